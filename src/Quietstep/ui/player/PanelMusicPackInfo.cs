/*
 * Shows one Music Pack in detail and lets a party's MC select it. Init takes the pack and fills
 * the texts that stay fixed; Refresh then works out the lock reason, colours, marker, warning and
 * button, and can run again whenever the party or the selection changes. ButtonSelect acts on the
 * lock reason that Refresh stored. The party state and the selected id come through functions
 * given by the owner, so the panel keeps no copy of them that could go stale.
 */
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// A pack's detail view, shown in the options popup: name, description, songs not heard yet,
/// why it cannot be selected, and a select button.
/// </summary>
public sealed class PanelMusicPackInfo : Panel
{
    public const string LockedPopup = "MusicPackLocked";

    readonly ClientContext context;
    readonly Func<MusicPackSelection.PartyView> party;
    readonly Func<string> selectedPackId;

    /// <summary>
    /// The pack on show, or null when there is none; Refresh and ButtonSelect do nothing while it
    /// is null.
    /// </summary>
    public MusicPackMetadata myMetadata;
    public MusicPackLockReason lockReason;
    public readonly Label NameText;
    public readonly Label DescriptionText;
    public readonly Label UnheardSongsText;
    public readonly Panel SelectedMarker;
    public readonly Panel Warning;
    public readonly Label WarningText;
    public readonly Button SelectButton;

    /// <summary>
    /// Raised after the pack is forgotten; the owner has to listen and take the popup down, as this
    /// panel does not hide itself.
    /// </summary>
    public event Action Closed;

    public PanelMusicPackInfo(ClientContext context, Func<MusicPackSelection.PartyView> party, Func<string> selectedPackId) : base("PanelMusicPackInfo")
    {
        this.context = context;
        this.party = party;
        this.selectedPackId = selectedPackId;
        Layout = Layout.Sized(0, 900);
        CornerRadius = 28;
        SetSwatch("White");
        NameText = this.Text("Name", "", "Title", "Dark", Layout.TopBand(100, 40, 40));
        SelectedMarker = Add(new Panel("SelectedMarker") { CornerRadius = 30 }.WithSwatch("Mint").WithLayout(Layout.At(Anchor.Top, 0, 150, 240, 66)));
        SelectedMarker.Text("SelectedText", "Selected", "Small", "Dark", Layout.Fill());
        DescriptionText = this.Text("Description", "", "Body", "Dark", Layout.TopBand(260, 230, 50));
        UnheardSongsText = this.Text("UnheardSongs", "", "Body Bold", "Purple", Layout.TopBand(70, 500, 50));
        Warning = Add(new Panel("Warning") { CornerRadius = 24 }.WithSwatch("Beige").WithLayout(Layout.TopBand(130, 580, 40)));
        WarningText = Warning.Text("WarningText", "", "Small", "Dark", Layout.Fill(15));
        SelectButton = Add(new Button("ButtonSelect", "Select").WithSwatch("Mint").WithLayout(Layout.BottomBand(120, 40, 60)));
        SelectButton.Label.WithStyle("Button").WithSwatch("Dark");
        SelectButton.Pressed += ButtonSelect;
    }

    PlayerManager Manager => PlayerManager.Of(context);
    DateTime LocalNow => DeviceTime.LocalNow(context);

    public void Init(MusicPackMetadata metadata)
    {
        myMetadata = metadata;
        NameText.Text = metadata.PackName;
        DescriptionText.Text = metadata.PackDescription;
        // The count of heard songs is read here and not in Refresh, so the number stays as it was
        // when the pack was opened. One left reads "1 song", none reads "0 songs".
        var unheard = MusicPackSelection.UnheardSongs(metadata, Manager.GetHeardSongs(metadata.PackId).Count);
        UnheardSongsText.Text = unheard + " song" + (unheard == 1 ? "" : "s") + " you haven't heard yet";
        Refresh();
    }

    public void Refresh()
    {
        if (myMetadata == null) return;
        var view = party();
        lockReason = MusicPackSelection.LockReason(myMetadata, view);
        // Only a locked pack inside a party is toned down: out of season it is Suede in a party
        // but Dark in the previews, where nothing can be selected anyway.
        var textSwatch = lockReason == MusicPackLockReason.None ? "Dark" : view.InParty ? "Suede" : "Dark";
        NameText.SetSwatch(textSwatch);
        DescriptionText.SetSwatch(textSwatch);
        var selected = myMetadata.PackId == selectedPackId();
        SelectedMarker.Visible = selected;
        var warning = MusicPackSelection.InfoWarning(myMetadata, lockReason, view.LocalNow);
        Warning.Visible = warning != null;
        WarningText.Text = warning ?? "";
        // A pack locked by Game or date keeps its button, so that pressing it can explain the
        // lock.
        SelectButton.Visible = view.InParty && lockReason != MusicPackLockReason.NotHost && !selected;
    }

    public void ButtonSelect()
    {
        if (myMetadata == null) return;
        var view = party();
        switch (lockReason)
        {
            case MusicPackLockReason.None:
                // The pack is already the party's choice, so there is nothing to send and the view
                // just closes.
                if (Manager.GetGameOptions()?.MusicPackId == myMetadata.PackId)
                {
                    ButtonClose();
                    return;
                }
                Manager.HostManager.SetMusicPack(myMetadata.PackId);
                Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonSelectMusicPack);
                Refresh();
                return;
            // The note tells why the pack is locked. A player who is not MC stops there, while the
            // MC's choice is still sent on to HostManager.
            case MusicPackLockReason.WrongGameMode or MusicPackLockReason.WrongDate:
                Manager.Popups.AddNotePopup(LockedPopup, null, MusicPackSelection.LockedNote(myMetadata, lockReason, view.LocalNow), "OK");
                if (!view.IsMc) return;
                Manager.Audio?.PlayInterfaceSound(InterfaceSound.ButtonSelectMusicPack);
                Manager.HostManager.SetMusicPack(myMetadata.PackId);
                return;
            default:
                MusicPackSelection.LockedNote(myMetadata, lockReason, view.LocalNow);
                return;
        }
    }

    /// <summary>Forgets the pack and closes the popup.</summary>
    public void ButtonClose()
    {
        myMetadata = null;
        Closed?.Invoke();
    }
}
