using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The reveal's list of players: one header with the mode's title, or in Statues one header per
/// crack level that has players, in level order. Header rows are keyed by their text, player
/// rows by player id.
/// </summary>
public sealed class RevealPlayerList : StackPanel
{
    public static readonly StatueCrackLevel[] LevelOrder =
    {
        StatueCrackLevel.NoCracks, StatueCrackLevel.SmallCracks, StatueCrackLevel.LargeCracks,
        StatueCrackLevel.CompletelyBroken, StatueCrackLevel.Cheater, StatueCrackLevel.Undetermined,
    };

    readonly Dictionary<string, Element> headers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Element> rows = new(StringComparer.Ordinal);
    readonly float rowWidth;

    public RevealPlayerList(string name, float rowWidth) : base(name)
    {
        this.rowWidth = rowWidth;
        Spacing = 12;
    }

    /// <summary>Swatch of the header texts; a card style sets it so that later headers match.</summary>
    public string HeaderSwatch = "White";

    /// <summary>Swatch of the player rows' texts.</summary>
    public string RowSwatch = "White";

    public IReadOnlyDictionary<string, Element> Headers => headers;
    public IReadOnlyDictionary<string, Element> Rows => rows;

    /// <summary>The texts of the list from top to bottom, headers and names alike.</summary>
    public IEnumerable<string> Lines => Children.Select(c => c.Find<Label>("Text")?.Text ?? "");

    /// <summary>The crack level a player's round data names; empty or unknown is undetermined.</summary>
    public static StatueCrackLevel CrackLevelOf(Player player) =>
        player != null && !string.IsNullOrEmpty(player.RoundData) && !int.TryParse(player.RoundData, out _)
        && Enum.TryParse(player.RoundData, false, out StatueCrackLevel level) && Enum.IsDefined(level)
            ? level
            : StatueCrackLevel.Undetermined;

    /// <summary>Lays the players out under one header.</summary>
    public void Show(string title, IEnumerable<Player> players, string ownId)
    {
        ClearRows();
        AddHeader(title);
        foreach (var p in players) AddRow(p, ownId);
    }

    /// <summary>Lays the players out by crack level, a header for every level that has players.</summary>
    public void ShowByCrackLevel(IEnumerable<Player> players, string ownId)
    {
        ClearRows();
        var list = players.ToList();
        foreach (var level in LevelOrder)
        {
            var atLevel = list.Where(p => CrackLevelOf(p) == level).ToList();
            if (atLevel.Count == 0) continue;
            AddHeader(level.ToReadableString());
            foreach (var p in atLevel) AddRow(p, ownId);
        }
    }

    public void ClearRows()
    {
        ClearChildren();
        headers.Clear();
        rows.Clear();
    }

    void AddHeader(string text)
    {
        var header = Add(new Element("Header").WithLayout(Layout.Sized(rowWidth, 90)));
        var label = header.Text("Text", text, "Heading", HeaderSwatch, Layout.Fill());
        label.Align = TextAlign.Left;
        headers[text] = header;
    }

    void AddRow(Player player, string ownId)
    {
        if (player == null || rows.ContainsKey(player.Id ?? "")) return;
        // Dark names sit straight on the card; light ones on a darkened row.
        var row = Add(new Panel("ListItemPlayer") { CornerRadius = 24 }.WithSwatch(RowSwatch == "Dark" ? "Transparent" : "Dark transparent").WithLayout(Layout.Sized(rowWidth, 90)));
        var name = row.Text("Text", PlayerNames.Display(player.Name), "Body Bold", RowSwatch, Layout.Fill(new Insets(30, 0, 200, 0)));
        name.Align = TextAlign.Left;
        var you = row.Text("YouLabel", "You", "Small", RowSwatch, Layout.At(Anchor.Right, -30, 0, 160, 60));
        you.Align = TextAlign.Right;
        you.Visible = player.Id == ownId;
        rows[player.Id ?? ""] = row;
    }
}
