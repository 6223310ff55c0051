/*
 * Builds a fixed row from one pack's metadata, all in the constructor. Nothing updates the texts
 * later, so a changed name or size needs a new row. The row deletes nothing itself: a press of its
 * button only calls the owner's callback.
 */
using Quietstep.Music;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>One downloaded pack: its name, its size and a delete button.</summary>
public sealed class ListItemDownloadedPack : Panel
{
    public const float RowHeight = 130;

    public readonly MusicPackMetadata connectedPackMetadata;
    public readonly Label PackName;
    public readonly Label PackSize;
    public readonly Button DeleteButton;

    public ListItemDownloadedPack(MusicPackMetadata pack, Action<ListItemDownloadedPack> delete) : base("ListItemDownloadedPack" + pack.PackId)
    {
        connectedPackMetadata = pack;
        CornerRadius = 24;
        this.WithSwatch("White").WithLayout(Layout.Sized(0, RowHeight));
        // The wide right inset keeps a long name out of the space used by the size label and the
        // delete button.
        PackName = this.Text("PackName", pack.PackName, "Heading", "Dark", Layout.Fill(new Insets(40, 10, 420, 10)));
        PackName.Align = TextAlign.Left;
        PackSize = this.Text("PackSize", SettingsText.RowSize(pack.PackSize), "Body", "Suede", Layout.At(Anchor.Right, -230, 0, 200, 80));
        PackSize.Align = TextAlign.Right;
        DeleteButton = Add(new Button("ButtonDelete", "Delete").WithSwatch("Pink").WithLayout(Layout.At(Anchor.Right, -20, 0, 190, 90)));
        DeleteButton.Label.WithStyle("Button").WithSwatch("Dark");
        // Hands over the whole row, so the owner gets the metadata to delete by and the element to
        // take out of its list.
        DeleteButton.Pressed += () => delete(this);
    }
}
