/*
 * Lists the downloaded packs, one row each, and deletes them singly or together. OnShown fills the
 * rows and a matching list of metadata from MusicPackManager, and OnHidden empties both, so a
 * showing starts from a fresh read. A row's button calls DeleteRow, while the delete-all button
 * only opens a question whose first answer runs DeleteAll. Rows and listedMusicPacks have to
 * change together, because the description is chosen by the list's count and not by the rows.
 */
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The downloaded Music Packs with their sizes; each can be deleted, or all at once after a question.</summary>
public sealed class PanelDownloadedPacks : EntryScreenPlayer
{
    public const string DescriptionWithPacks =
        "You can free up storage space on your device by deleting the downloaded Music Packs below. Note that a Music Pack will be redownloaded if you select it in a game of Quietstep.";
    public const string DescriptionWithoutPacks =
        "Music Packs you've downloaded will be listed here. You can free up storage space on your device by deleting the downloaded Music Packs below. Note that a Music Pack will be redownloaded if you select it in a game of Quietstep.";

    public readonly Label Description;
    public readonly ScrollList Rows;
    public readonly List<MusicPackMetadata> listedMusicPacks = new();

    public PanelDownloadedPacks(ClientContext context) : base("PanelDownloadedPacks", context)
    {
        this.Text("DownloadsTitle", "Downloads", "Title", "Dark", Layout.TopBand(140, 100, 60));
        Description = this.Text("Description", DescriptionWithoutPacks, "Body", "Dark", Layout.TopBand(260, 260, 70));
        Rows = Add(new ScrollList("Rows") { Spacing = 20 }.WithLayout(Layout.Fill(new Insets(60, 560, 60, 330))));
        AddButton(this, "ButtonDeleteAllPacks", "Delete all downloads", ButtonDeleteAllPacks, Layout.BottomBand(130, 180, 60), "Pink", "Dark");
        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.BottomBand(120, 40, 60), "Violet");
    }

    MusicPackManager Packs => MusicPackManager.Of(Context);

    public IEnumerable<ListItemDownloadedPack> RowItems => Rows.Children.OfType<ListItemDownloadedPack>();

    protected override void OnShown()
    {
        base.OnShown();
        // Rows are appended without clearing first; this relies on OnHidden having emptied both
        // collections after the last showing.
        foreach (var pack in AsClient(() => Packs.GetDownloadedMusicPackMetadatas()))
        {
            listedMusicPacks.Add(pack);
            Rows.Add(new ListItemDownloadedPack(pack, DeleteRow));
        }
        Rows.ScrollTo(0);
        RefreshDescription();
    }

    protected override void OnHidden()
    {
        ClearRows();
        base.OnHidden();
    }

    void ClearRows()
    {
        Rows.ClearChildren();
        listedMusicPacks.Clear();
    }

    /// <summary>
    /// Must run after each change to the list: deleting the only listed pack brings the count to 0
    /// and switches the text.
    /// </summary>
    void RefreshDescription() => Description.Text = listedMusicPacks.Count > 0 ? DescriptionWithPacks : DescriptionWithoutPacks;

    /// <summary>A row's delete button: the row goes, and so do the pack's files.</summary>
    public void DeleteRow(ListItemDownloadedPack row)
    {
        Rows.Remove(row);
        listedMusicPacks.Remove(row.connectedPackMetadata);
        // AsClient is used with a function that returns a value, so the lambda ends with a true
        // that nobody reads.
        AsClient(() =>
        {
            Packs.DeleteMusicPack(row.connectedPackMetadata.PackId);
            return true;
        });
        Play(InterfaceSound.ButtonDeleteListItem);
        RefreshDescription();
    }

    public void ButtonDeleteAllPacks()
    {
        Play(InterfaceSound.ButtonDefault);
        // The null is the action for "Never mind": declining changes nothing here.
        Popups.AddQuestionPopup("deletealldownloads",
            "Are you sure you want to delete all downloads? The game will redownload the necessary packs when you're in a party again.",
            DeleteAll, null, "Delete all downloads", "Never mind");
    }

    void DeleteAll()
    {
        AsClient(() =>
        {
            Packs.DeleteAllMusicPacks();
            return true;
        });
        // The rows go only after the delete call has returned, and before RefreshDescription,
        // which would otherwise still count the old packs.
        ClearRows();
        Play(InterfaceSound.ButtonDeleteListItem);
        RefreshDescription();
    }

    public override void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }
}
