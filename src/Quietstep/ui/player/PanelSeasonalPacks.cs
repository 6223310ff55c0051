/*
 * Lists the date-bound music packs whose season has not ended, in order of start. OnShown builds
 * the rows from the device's local time, and OnHidden takes them out again, so the two must
 * alternate or rows would pile up. The list header is made once and stays in place throughout.
 */
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The seasonal packs whose season is running or lies ahead, soonest first; built afresh on every showing.</summary>
public sealed class PanelSeasonalPacks : EntryScreenPlayer
{
    public const int MaxRows = 100;

    public readonly ScrollList List;
    public readonly Panel ListHeader;
    /// <summary>
    /// The rows now in List, kept so that OnHidden can remove just those and leave ListHeader.
    /// </summary>
    public readonly List<ListItemSeasonalPack> Rows = new();

    public PanelSeasonalPacks(ClientContext context) : base("PanelSeasonalPacks", context)
    {
        List = Add(new ScrollList("SeasonalPackList") { Spacing = 24 }.WithLayout(Layout.Fill(new Insets(0, 60, 0, 230))));
        ListHeader = List.Add(new Panel("ListHeader").WithLayout(Layout.Sized(0, 300)));
        ListHeader.Text("HeaderTitle", "Seasonal Music Packs", "Title", "Dark", Layout.TopBand(110, 60, 40));
        ListHeader.Text("HeaderBody", "Some packs can only be played in their season, every year.", "Body", "Dark", Layout.TopBand(120, 170, 60));
        AddButton(this, "ButtonBack", "Back", ButtonBack, Layout.BottomBand(150, 50, 120), "Dark");
    }

    protected override void OnShown()
    {
        base.OnShown();
        var now = DeviceTime.LocalNow(Context);
        var seasons = MusicPackManager.Of(Context).GetAllMusicPackMetadatas()
            .Where(p => p.IsOnlyAvailableDuringDateRange())
            .Select(p =>
            {
                p.GetAvailableDateRangeInDateTime(now, out var start, out var end);
                return (Pack: p, Start: start, End: end);
            })
            .OrderBy(s => s.Start);
        // Packs arrive sorted by start, so the MaxRows limit drops those that start latest.
        foreach (var (pack, start, end) in seasons)
        {
            // Skips a season only when both its ends are past. For 1 to 31 December, 10 December
            // is kept and a now of 10 January, against those same dates, is skipped.
            if (now > start && now > end) continue;
            var row = new ListItemSeasonalPack("ListItemSeasonalPack " + pack.PackId);
            row.Bind(pack, start, end, now);
            Rows.Add(row);
            if (Rows.Count >= MaxRows) break;
        }
        // ToList has to run before Rows.Clear: OrderBy is lazy and would otherwise read the
        // emptied list.
        var ordered = Rows.OrderBy(r => r.StartDateTime).ToList();
        Rows.Clear();
        Rows.AddRange(ordered);
        foreach (var row in Rows) List.Add(row);
        List.ScrollTo(0);
    }

    protected override void OnHidden()
    {
        foreach (var row in Rows) List.Remove(row);
        Rows.Clear();
        base.OnHidden();
    }

    public override void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }
}
