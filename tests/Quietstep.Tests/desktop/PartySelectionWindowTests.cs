using System.Text.RegularExpressions;
using Quietstep.Party;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Xunit.Abstractions;
using static Quietstep.Tests.Desktop.WindowProcesses;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The MC chooses what the party plays through the screens: three phones, each its own process,
/// and three headless players make a party of six; the MC swipes the Game carousel with the
/// mouse to Pairs, selects it past the first-game advice, and picks a Music Pack that nobody has
/// yet. Every phone's lobby shows its download fill until it is ready again; everyone gets
/// ready and the reveal names a song of that pack. Screenshots of the in-party selection
/// screens go to TestResults/screenshots (those outside a party, the preview and the seasonal
/// screens are taken by <see cref="SelectionWindowTests"/>). Without a display or xdotool the
/// test is skipped.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public sealed class PartySelectionWindowTests : IDisposable
{
    const string PickedPack = "musicpack1";
    readonly ITestOutputHelper output;
    readonly WindowParty party;

    public PartySelectionWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        party = new WindowParty(output, "party-selection-window");
    }

    [SkippableFact]
    public void The_MC_swipes_to_Pairs_and_picks_a_pack_the_others_download_before_the_game_plays_it()
    {
        Skip.IfNot(WindowParty.CanRun(out var reason), reason);
        party.StartServer();
        const int Step = WindowParty.PhoneWidth + 20;
        var ada = party.StartPhone("Ada's phone", 0);
        var bo = party.StartPhone("Bo's phone", Step);
        var cy = party.StartPhone("Cy's phone", 2 * Step);
        var windows = new[] { ada, bo, cy };
        var mc = party.McLayout;
        var player = party.PlayerLayout;
        party.EnterAsNewUser(ada, "Ada");
        party.CreateParty(ada);
        party.EnterAsNewUser(bo, "Bo");
        party.JoinParty(bo);
        party.EnterAsNewUser(cy, "Cy");
        party.JoinParty(cy);
        party.AddHeadlessPlayers("Eve", "Fay", "Gus");
        foreach (var p in windows) party.UntilListed(p, "Ada", "Bo", "Cy", "Eve", "Fay", "Gus");
        party.DismissReadyHint(ada, mc);
        party.DismissReadyHint(bo, player);
        party.DismissReadyHint(cy, player);
        // Nobody has the pack yet: only the shipped one is on every phone.
        Assert.DoesNotContain(windows.SelectMany(p => p.Lines), l => l.Contains("Successfully downloaded music pack with id '" + PickedPack + "'", StringComparison.Ordinal));

        // The carousel, swiped by the mouse from Split past Fakers to Pairs.
        party.Click(ada, mc, "ButtonOpenGameModeSelect");
        party.Until("the MC's Game carousel", () => WindowParty.Shown(ada, "GameMode"));
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.GameMode));
        mc.Frame();
        Pause(1);
        party.Drag(ada, mc, "GameModeCarousel", -180);
        party.Until("the carousel to centre Fakers", () => ada.Logged("Game centred: Fakers"));
        Pause(1);
        party.Drag(ada, mc, "GameModeCarousel", -180);
        party.Until("the carousel to centre Pairs", () => ada.Logged("Game centred: Pairs"));
        Pause(1);
        party.Shot(ada, "selection-party-games");

        // Pairs in a party's first game: the advice to start with Split, declined.
        party.Click(ada, mc, "ButtonSelect");
        party.Until("the first-game advice", () => ada.Logged("Popup shown: first-game-recommendation"));
        party.Shot(ada, "selection-party-first-game-advice");
        mc.Do(() => mc.Phone.OverlayPopup.AddQuestionPopup("first-game-recommendation", "", null, null, "Select Pairs anyway", "Select Split"));
        party.Click(ada, mc, "ConfirmButton");
        mc.Do(() => mc.Phone.OverlayPopup.ButtonCancel());
        party.Until("the MC's lobby after the Game", () => WindowParty.Count(ada, "Screen: Lobby") >= 2);
        // The laid-out MC plays Pairs too, so that its Music Pack list is grouped as the window's.
        mc.Do(() => mc.Player.HostManager.SetGameMode(GameMode.Pairs));
        party.LayoutParty.Until(() => mc.Player.GetGameOptions()?.GameMode == GameMode.Pairs, "the laid-out party to play Pairs");

        // The Music Pack list: the pack recommended for Pairs, which no phone has yet.
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.Lobby));
        party.Click(ada, mc, "ButtonOpenMusicSelect");
        party.Until("the MC's Music Pack list", () => WindowParty.Shown(ada, "MusicPack"));
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.MusicPack));
        Pause(1);
        party.Shot(ada, "selection-party-music-packs");
        var music = mc.Panel<PanelMusicSelect>();
        var row = music.Rows.First(r => r.IsShown && r.myMetadata.PackId == PickedPack);
        Assert.Same(music.Recommended, music.Categories.First(c => c.Rows.Contains(row)));
        var before = windows.ToDictionary(p => p, p => p.Lines.Count);
        party.ClickElement(ada, mc, row.SelectButton, PickedPack + "'s row");

        // Each other phone's lobby: the download fill, then ready to be pressed again.
        foreach (var p in new[] { bo, cy })
        {
            party.Until(p.Name + " to finish the download", () => After(p, before[p], "Ready panel: Downloading", "Download fill: 100%", "Ready panel: Ready"));
            var fills = p.Lines.Skip(before[p]).Select(l => Regex.Match(l, @"Download fill: (\d+)%")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
            fills = fills.Take(fills.IndexOf(100) + 1).ToList();
            Assert.Equal(fills.OrderBy(f => f), fills);
            output.WriteLine(p.Name + "'s download fill: " + string.Join(", ", fills.Select(f => f + "%")));
        }

        // The pack's details, as the MC sees the chosen one, and back to the lobby.
        party.ClickElement(ada, mc, row.SelectButton, PickedPack + "'s row again");
        party.Until("the details of " + PickedPack, () => ada.Logged("Music Pack details: " + PickedPack));
        Pause(0.5);
        party.Shot(ada, "selection-party-music-pack-detail");
        WindowParty.Focus(ada);
        WindowParty.Key("Escape");
        party.Click(ada, mc, "ButtonBackToLobby");
        party.Until("the MC's lobby after the pack", () => WindowParty.Count(ada, "Screen: Lobby") >= 3);
        mc.Do(() => mc.Phone.EnablePanel(PlayerPanel.Lobby));
        party.Until("the MC's pack to load", () => ada.Lines.LastOrDefault(l => l.Contains("Ready panel: ", StringComparison.Ordinal))?.EndsWith("Ready panel: Ready", StringComparison.Ordinal) == true);

        // Everyone gets ready; the game plays the picked pack.
        foreach (var (phone, layout) in new[] { (ada, mc), (bo, player), (cy, player) })
        {
            party.Click(phone, layout, "ButtonSetReady");
            party.Until(phone.Name + " to be waiting", () => phone.Logged("Ready panel: Waiting"));
        }
        foreach (var bot in party.Bots.All)
        {
            party.Until(bot.Name + " to have the pack", () => party.Bots.HasPartyPack(bot));
            party.Bots.SetReady(bot);
        }
        var songs = SongNames(PickedPack);
        foreach (var p in windows)
            party.Until(p.Name + "'s first reveal", () => p.Lines.Any(l => l.Contains("Reveal song: ", StringComparison.Ordinal)));
        party.Until("the MC's reveal screen", () => WindowParty.Shown(ada, "Reveal"));
        Pause(1);
        party.Shot(ada, "selection-party-reveal");
        foreach (var p in windows)
        {
            var shown = Regex.Match(p.Lines.First(l => l.Contains("Reveal song: ", StringComparison.Ordinal)), @"Reveal song: (.*) \((\w+)\)$");
            Assert.Equal(PickedPack, shown.Groups[2].Value);
            Assert.Contains(shown.Groups[1].Value, songs);
        }
    }

    /// <summary>Whether the texts appear in this order among the program's lines from that line on.</summary>
    static bool After(RunningProgram program, int from, params string[] texts)
    {
        var next = 0;
        foreach (var line in program.Lines.Skip(from))
            if (next < texts.Length && line.Contains(texts[next], StringComparison.Ordinal)) next++;
        return next == texts.Length;
    }

    /// <summary>The song names of the pack as the server publishes them.</summary>
    List<string> SongNames(string packId)
    {
        using var http = new HttpClient();
        var metadata = http.GetStringAsync(party.Url + "/Linux/" + packId + "_metadata.json").GetAwaiter().GetResult();
        var names = Regex.Matches(metadata, "\"SongName\"\\s*:\\s*\"([^\"]*)\"").Select(m => Regex.Unescape(m.Groups[1].Value)).ToList();
        Assert.NotEmpty(names);
        return names;
    }

    public void Dispose() => party.Dispose();
}
