/*
 * Compares element boxes to prove that the moving dance shapes and the simulator's hint leave
 * shown texts and buttons free, in each game mode, on a phone and on the big screen. Bed sets up
 * the round, LiveBoxes gathers what must stay readable, and AssertClear holds one decoration's box
 * against that list. Both tests move the clock frame by frame and gather the boxes anew each time,
 * since texts come and go during a segment.
 */
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI;

/// <summary>Decorations and the simulator's hint never cover what a player reads or presses, by element boxes.</summary>
public class LiveInformationTests
{
    /// <summary>
    /// Crosses the whole enum with both kinds of client, so a mode added to it is tested without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> GamesAndClients() =>
        from mode in Enum.GetValues<GameMode>()
        from phone in new[] { true, false }
        select new object[] { mode, phone };

    static ScreenBed Bed(GameMode mode, bool phone)
    {
        // Four players, or more where the mode demands it, so p2, the phone's own player, exists
        // beside the singled-out p1.
        var count = Math.Max(4, Quietstep.Modes.GameModeInstance.GetGameMode(mode).MinimumPlayers);
        var ids = Enumerable.Range(1, count).Select(i => "p" + i).ToArray();
        // A singled-out player with a long name gives the dance text its second line.
        var bed = new ScreenBed(mode, ownId: phone ? "p2" : "spectator", phone: phone, ids: ids,
            roleOf: (id, _) => id == "p1" ? mode switch
            {
                GameMode.Leader => PlayerRole.Leader,
                GameMode.Speaker => PlayerRole.Speaker,
                GameMode.Fakers or GameMode.FakersPlus => PlayerRole.Faker,
                GameMode.TreeHuggers => PlayerRole.Tree,
                _ => PlayerRole.Dancer,
            } : mode == GameMode.TreeHuggers ? PlayerRole.Hugger : PlayerRole.Dancer);
        // Twenty wide letters, a full-length name, so a text that holds it needs a lot of room.
        bed.Client.GetPlayer("p1").Name = "WWWWWWWWWWWWWWWWWWWW";
        return bed;
    }

    /// <summary>The boxes of the shown texts and buttons outside the element, as far as clipping lets them show.</summary>
    static List<(string Name, Rect Box)> LiveBoxes(Element root, Element except, IEnumerable<Element> alsoLive = null)
    {
        // Walks up the parents starting with the element itself, so the excepted element is left
        // out along with its contents.
        bool Inside(Element e, Element of)
        {
            for (var p = e; p != null; p = p.Parent)
                if (p == of) return true;
            return false;
        }
        // A label directly in a button is skipped because the button's box stands for it, and
        // blank labels have nothing to cover.
        var live = root.Descendants().Where(e => e.IsShown && !Inside(e, except)
                                                 && (e is Button || e is Label l && l.Parent is not Button && l.PlainText.Trim().Length > 0));
        // The extra elements count even while hidden. Distinct drops those already found as shown,
        // and boxes clipped away to nothing are left out.
        return live.Concat(alsoLive ?? Enumerable.Empty<Element>()).Distinct()
            .Select(e => (e.Name, SimulatorMask.VisibleBox(e))).Where(b => b.Item2.Width > 0 && b.Item2.Height > 0).ToList();
    }

    /// <summary>The box a turned element covers: its corners turned about its centre.</summary>
    static Rect TurnedBounds(Element e)
    {
        var r = e.Rect;
        var a = Math.Abs(e.Rotation) * MathF.PI / 180;
        // Holds for turns of up to 90 degrees either way. A box of 100 by 20 turned by 30 degrees
        // covers about 96.6 by 67.3, around the same centre.
        var w = r.Width * MathF.Cos(a) + r.Height * MathF.Sin(a);
        var h = r.Width * MathF.Sin(a) + r.Height * MathF.Cos(a);
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    static void AssertClear(Rect box, string what, List<(string Name, Rect Box)> live, string where)
    {
        foreach (var (name, l) in live)
        {
            // An overlap needs both width and height, so boxes that only share an edge pass.
            var overlap = box.Intersect(l);
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{where}: {what} {box} covers {name} {l}");
        }
    }

    [Theory]
    [MemberData(nameof(GamesAndClients))]
    public void Dance_shapes_stay_clear_of_every_text_and_of_the_end_game_button(GameMode mode, bool phone)
    {
        using var bed = Bed(mode, phone);
        var dance = bed.Segment(0, Dance);
        bed.At(dance.VisualStartTime.AddSeconds(0.05));
        Element screen;
        if (phone) { bed.Show(PlayerPanel.Dance); screen = bed.Phone.Dance; }
        else { bed.Show(SpectatorPanel.Dance); screen = bed.BigScreen.Screen(SpectatorPanel.Dance); }
        var shapes = screen.Get<Element>("Shapes");
        // The MC's button shows only for the MC: its place is kept clear for every phone.
        var buttons = screen.Descendants().OfType<Button>().ToList();
        for (var t = 0.05; t < 12; t += 0.05)
        {
            // Interrupts the dance between 6 and 8 seconds, so the shapes are checked before,
            // during and after the change.
            bed.Client.GameModeState.IsInterrupting = t is > 6 and < 8;
            bed.FrameAt(dance.VisualStartTime.AddSeconds(t));
            var live = LiveBoxes(bed.Root, shapes, buttons);
            foreach (var shape in shapes.Children)
                AssertClear(TurnedBounds(shape), shape.Name, live, $"{mode} {(phone ? "phone" : "big screen")} dance at {t:0.00} s");
        }
    }

    [Theory]
    [MemberData(nameof(GamesAndClients))]
    public void The_simulator_hint_on_an_inactive_client_covers_no_text_or_button(GameMode mode, bool phone)
    {
        using var bed = Bed(mode, phone);
        // The mask is also the excepted element below, or the hint would be found covering its own
        // label.
        var mask = bed.Root.Add(new SimulatorMask());
        foreach (var state in new[] { Dance, Quietstep.Play.RoundManager.InGameState.RevealCountdown, Reveal })
        {
            // Only the Fakers Games count down to their reveal.
            var segment = bed.Rounds.Rounds[0].Segments.FirstOrDefault(s => s.State == state);
            if (segment == null) continue;
            bed.At(segment.VisualStartTime.AddSeconds(0.05));
            // The panel is looked up by the state's name, so the three states need panels of the
            // same name in both enums; Enum.Parse throws otherwise.
            if (phone) bed.Show(Enum.Parse<PlayerPanel>(state.ToString()));
            else bed.Show(Enum.Parse<SpectatorPanel>(state.ToString()));
            var length = (segment.VisualEndTime - segment.VisualStartTime).TotalSeconds;
            // Looks near the start, in the middle and near the end: at 0.5, 5 and 9.5 seconds of a
            // segment lasting 10.
            foreach (var f in new[] { 0.05, 0.5, 0.95 })
            {
                bed.FrameAt(segment.VisualStartTime.AddSeconds(length * f));
                // Runs after the frame so that the hint's box and the boxes it is compared with
                // come from the same layout.
                bed.Root.PerformLayout();
                var where = $"{mode} {(phone ? "phone" : "big screen")} {state} at {length * f:0.0} s";
                // A hidden hint covers nothing and would prove nothing, so it must be shown before
                // its box is compared.
                Assert.True(mask.Hint.IsShown, where + ": the hint found no free place");
                AssertClear(mask.Hint.Rect, "the hint", LiveBoxes(bed.Root, mask), where);
            }
        }
    }
}
