/*
 * Announces one seasonal music pack, the current or the next one, with its icon, cassette colour
 * and availability. The constructor builds every icon up front, and OnShown then picks the pack
 * for the device's local time and fills or hides the prepared elements. Pack and Kind keep the
 * result of the latest showing. Continue and Back both lead to the title.
 */
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The current or next seasonal pack on its own, with when it can be played; Continue goes on to the title.</summary>
public sealed class PanelSeasonalPack : EntryScreenPlayer
{
    public readonly Label HeaderLabel;
    public readonly Label HeaderText;
    public readonly Label DetailLabel;
    public readonly Label DetailText;
    public readonly Element MusicPackIcons;
    public readonly Element GameModeIcons;
    public readonly Image MusicPackIconDefault;
    /// <summary>
    /// Holds one image for each SeasonalPackKind, all at the same centre position, so OnShown must
    /// hide all but the matching one.
    /// </summary>
    public readonly Dictionary<SeasonalPackKind, Image> KindIcons = new();
    public readonly Image MusicPackCassette;

    public PanelSeasonalPack(ClientContext context) : base("PanelSeasonalPack", context)
    {
        this.Background("SeasonalBackground", "Dark");
        HeaderLabel = this.Text("HeaderLabel", "", "Body Bold", "Sky", Layout.TopBand(70, 150, 60));
        HeaderText = this.Text("HeaderText", "", "Display", "White", Layout.TopBand(170, 230, 60));
        MusicPackIcons = Add(new Element("MusicPackIcons").WithLayout(Layout.At(Anchor.Top, 0, 450, 560, 560)));
        MusicPackCassette = MusicPackIcons.Add(new Image("MusicPackCassette", new Sprite("MusicPackCassette", 560, 560)).WithLayout(Layout.Fill()));
        MusicPackIconDefault = MusicPackIcons.Add(new Image("MusicPackIconDefault", new Sprite("MusicPackIconDefault", 300, 300)).WithLayout(Layout.At(Anchor.Center, 0, 0, 300, 300)));
        foreach (var kind in Enum.GetValues<SeasonalPackKind>())
        {
            // The sprite name is built from the enum member's name, so renaming or adding a
            // SeasonalPackKind member also calls for a sprite called "MusicPackIcon" plus that
            // name.
            var name = "MusicPackIcon" + kind;
            KindIcons[kind] = MusicPackIcons.Add(new Image(name, new Sprite(name, 300, 300)).WithLayout(Layout.At(Anchor.Center, 0, 0, 300, 300)));
        }
        GameModeIcons = Add(new Element("GameModeIcons").WithLayout(Layout.At(Anchor.Top, 0, 450, 560, 560)));
        DetailLabel = this.Text("DetailLabel", "", "Title", "Mint", Layout.TopBand(100, 1060, 60));
        DetailText = this.Text("DetailText", "", "Body", "White", Layout.TopBand(360, 1180, 80));
        AddButton(this, "ButtonContinue", "Continue", ButtonContinue, Layout.BottomBand(150, 110, 120), "Mint", "Dark");
    }

    public MusicPackMetadata Pack { get; private set; }
    public SeasonalPackKind Kind { get; private set; }

    protected override void OnShown()
    {
        base.OnShown();
        var packs = MusicPackManager.Of(Context);
        // Read once and reused for the pack lookup, the date range and the label, so that all
        // three agree even if midnight passes meanwhile.
        var now = DeviceTime.LocalNow(Context);
        var id = AsClient(() => packs.CurrentOrNextSeasonalMusicPackId(now));
        // When there is no metadata for the id, a placeholder named after the id keeps Pack
        // non-null for the lines below.
        Pack = packs.GetMusicPackMetadata(id) ?? new MusicPackMetadata { PackId = id, PackName = id, PackDescription = "" };
        HeaderLabel.Text = "Seasonal Music Pack";
        HeaderText.Text = Pack.PackName;
        MusicPackIcons.Visible = true;
        // Both icon groups have the same layout, 560 by 560 at 450 from the top, so one has to be
        // hidden while the other is shown.
        GameModeIcons.Visible = false;
        // The kind comes from the pack's name, not its id, so a changed name can change both the
        // icon and the cassette colour.
        Kind = SeasonalDates.Kind(Pack.PackName);
        MusicPackIconDefault.Visible = false;
        foreach (var (kind, icon) in KindIcons) icon.Visible = kind == Kind;
        MusicPackCassette.Tint = SeasonalDates.CassetteColor(Kind);
        if (!Pack.IsOnlyAvailableDuringDateRange())
        {
            // Not a seasonal pack (none is in the catalogue): it has no season to announce.
            DetailLabel.Text = "";
            DetailText.Text = Pack.PackDescription;
            return;
        }
        Pack.GetAvailableDateRangeInDateTime(now, out var start, out var end);
        var label = SeasonalDates.ProspectiveLabel(now, start, end);
        DetailLabel.Text = label;
        // The label stands alone in DetailLabel and also inside this sentence, so its wording must
        // suit both. A pack named "Winter" gives "The Winter Pack is available ", then the label,
        // a full stop and the description.
        DetailText.Text = "The " + Pack.PackName + " Pack is available " + label + ". " + Pack.PackDescription;
    }

    public void ButtonContinue()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }

    public override void ButtonBack() => ButtonContinue();
}
