/*
 * Builds a bed of rounds for each game mode, steps through every segment that has a positive
 * length, and measures each painted text against the colours below it. Bed sets up roles, crack
 * levels and freezes, Walk moves the time and picks the panel, Check paints into a PaintRecorder
 * and yields the failures, and Report drops repeats and fails the test. A second test skips the
 * walk and puts each reveal card style in turn on a reveal screen. Time, panel and freeze flag
 * must be set before Check, which judges only what is painted at that instant.
 */
using System.Numerics;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI;

/// <summary>
/// Every in-game and reveal screen of every Game, on the phone and on the big screen, at
/// several moments of each phase (the countdown's colour sweep frame by frame): each text that
/// is painted must stand out from every colour painted behind it by a contrast ratio of at
/// least 3:1, the WCAG 2 threshold for large text.
/// </summary>
public class ContrastWalkTests
{
    /// <summary>
    /// The comparison in Check is strict, so a text at exactly 3.0 passes.
    /// </summary>
    public const double MinimumRatio = 3.0;

    readonly ITestOutputHelper output;

    public ContrastWalkTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The own player's special role in the Games that hand out roles.</summary>
    static PlayerRole? SpecialRole(GameMode mode) => mode switch
    {
        GameMode.Fakers or GameMode.FakersPlus => PlayerRole.Faker,
        GameMode.TreeHuggers => PlayerRole.Tree,
        GameMode.Leader => PlayerRole.Leader,
        GameMode.Speaker => PlayerRole.Speaker,
        _ => null,
    };

    /// <summary>
    /// Position matters here: round r of a bed uses entry r % 6 for its freezes, and the player at
    /// index i gets entry i % 6 as round data. The length is also the number of Statues rounds, so
    /// an added level gets a round of its own.
    /// </summary>
    static readonly StatueCrackLevel[] Levels =
    {
        StatueCrackLevel.NoCracks, StatueCrackLevel.SmallCracks, StatueCrackLevel.LargeCracks,
        StatueCrackLevel.CompletelyBroken, StatueCrackLevel.Cheater, StatueCrackLevel.Undetermined,
    };

    /// <summary>A bed for the Game: rounds in which the own player alternates roles, groups or crack levels.</summary>
    static ScreenBed Bed(GameMode mode, bool phone)
    {
        var game = GameModeInstance.GetGameMode(mode);
        // With at least four players, the four songs s0 to s3 are all in use in each round, even
        // in a mode that needs fewer players.
        var count = Math.Max(4, game.MinimumPlayers);
        var ids = Enumerable.Range(1, count).Select(i => "p" + i).ToArray();
        var special = SpecialRole(mode);
        // TreeHuggers has no dancers: everyone is a tree or a hugger.
        var other = mode == GameMode.TreeHuggers ? PlayerRole.Hugger : PlayerRole.Dancer;
        var rounds = mode == GameMode.Statues ? Levels.Length : 4;
        // The role rule compares two conditions: p1 has the special role in rounds 0 and 2, and in
        // rounds 1 and 3 all the others have it while p1 gets the ordinary one. A mode without a
        // special role gives everyone the ordinary one. Songs shift by one each round, so p1 gets
        // s0, s1, s2, s3.
        var bed = new ScreenBed(mode, rounds, phone ? "p1" : "spectator", phone, ids,
            songOf: (id, r) => "s" + ((Array.IndexOf(ids, id) + r) % 4),
            roleOf: (id, r) => special is PlayerRole role && (id == "p1") == (r % 2 == 0) ? role : other);
        foreach (var p in bed.Client.Players)
            p.RoundData = Levels[Array.IndexOf(ids, p.Id) % Levels.Length].ToString();
        // One freeze in the middle of every dance, with the own player's crack level of the round.
        for (var r = 0; r < rounds; r++)
        {
            var dance = bed.Segment(r, Dance);
            // A dance of 10 s is frozen from 4 s to 6 s. Moments looks at 0.45, 0.5 and 0.55 of
            // the phase, which fall inside this window, and at 0.3 and 0.7, which fall outside, so
            // the window and those fractions must change together.
            var start = dance.VisualStartTime.AddSeconds((dance.VisualEndTime - dance.VisualStartTime).TotalSeconds * 0.4);
            var length = (float)((dance.VisualEndTime - dance.VisualStartTime).TotalSeconds * 0.2);
            var level = Levels[r % Levels.Length];
            // A Cheater round splits the window into two freezes that touch: with a length of 2 s
            // they run from 4 s to 5 s and from 5 s to 6 s.
            var freezes = level == StatueCrackLevel.Cheater ? 2 : 1;
            for (var f = 0; f < freezes; f++)
                bed.Client.GameModeState.Interruptions.Add(new GameModeInterruption(start.AddSeconds(f * length / 2), length / freezes)
                    { RoundNumber = r + 1, CrackLevel = level == StatueCrackLevel.Undetermined ? StatueCrackLevel.NoCracks : level });
        }
        return bed;
    }

    /// <summary>The moments of a phase to look at: its start, its end, a few in between, the sweep of a countdown frame by frame.</summary>
    static IEnumerable<double> Moments(RoundManager.InGameState state, double length)
    {
        if (state == Countdown)
        {
            // At 30 steps a second, a countdown of 3 s gives 90 moments, from 0.01 s to just under
            // 3 s.
            for (var t = 0.01; t < length; t += 1.0 / 30) yield return t;
            yield break;
        }
        // The clamp keeps both ends inside the phase: in one of 10 s, 0.0 becomes 0.01 s and 1.0
        // becomes 9.99 s. The length must be at least 0.02 s, because Math.Clamp throws when its
        // lower bound exceeds its upper one.
        foreach (var f in new[] { 0.0, 0.3, 0.45, 0.5, 0.55, 0.7, 1.0 })
            yield return Math.Clamp(f * length, 0.01, length - 0.01);
    }

    internal sealed record Failure(string Where, string Text, string TextColour, string Behind, double Ratio);

    /// <summary>Paints the client's interface and checks every text against what lies behind it.</summary>
    internal static IEnumerable<Failure> Check(UIRoot root, string where)
    {
        // This is an iterator, so it paints only when the result is enumerated. Callers pass it
        // straight to AddRange; a result kept for later would judge whatever the interface shows
        // by then.
        var recorder = new PaintRecorder();
        root.Render(recorder);
        var screen = new Rect(0, 0, root.Rect.Width, root.Rect.Height);
        for (var i = 0; i < recorder.Paints.Count; i++)
        {
            var paint = recorder.Paints[i];
            if (paint.Kind != PaintRecorder.PaintKind.Text || string.IsNullOrWhiteSpace(paint.Text) || paint.Color.A <= 0) continue;
            // Only the part of the text box that lies on the screen and inside its clip is judged,
            // so a text scrolled or slid fully out of view is passed over.
            var box = paint.Rect.Intersect(screen);
            if (paint.Clip is Rect clip) box = box.Intersect(clip);
            if (box.Width <= 0 || box.Height <= 0) continue;
            Failure worst = null;
            // Samples the centres of an 8 by 3 grid rather than one point, since the background
            // can change along a text. In a box 80 wide the columns lie at 5, 15 and so on up to
            // 75.
            for (var sx = 0; sx < 8; sx++)
                for (var sy = 0; sy < 3; sy++)
                {
                    var p = new Vector2(box.X + box.Width * (sx + 0.5f) / 8, box.Y + box.Height * (sy + 0.5f) / 3);
                    if (recorder.HiddenAfter(i, p)) continue;
                    foreach (var below in recorder.ColoursBelow(i, p, Rgba.Black))
                    {
                        // The text colour is first laid over the colour below, so a half
                        // transparent text is rated by the mix that is seen and not by its own
                        // full colour.
                        var ratio = Contrast.Ratio(Contrast.Over(paint.Color, below), below);
                        // Keeps the lowest ratio of all points and colours, so a text gives at
                        // most one failure per paint.
                        if (ratio < MinimumRatio && (worst == null || ratio < worst.Ratio))
                            worst = new Failure(where, paint.Text, paint.Color.ToHexRgb(), below.ToHexRgb(), ratio);
                    }
                }
            if (worst != null) yield return worst;
        }
    }

    /// <summary>
    /// Relies on panels having the same names as the states, with Loading as the one exception.
    /// Enum.Parse throws for a state without such a panel, so a new state needs a panel of its name
    /// or a case here and in BigScreenPanel.
    /// </summary>
    static PlayerPanel PhonePanel(RoundManager.InGameState state) => state == Loading ? PlayerPanel.WaitBeforeGame : Enum.Parse<PlayerPanel>(state.ToString());
    static SpectatorPanel BigScreenPanel(RoundManager.InGameState state) => state == Loading ? SpectatorPanel.WaitBeforeGame : Enum.Parse<SpectatorPanel>(state.ToString());

    static List<Failure> Walk(GameMode mode, bool phone)
    {
        var failures = new List<Failure>();
        using var bed = Bed(mode, phone);
        var client = phone ? "phone" : "big screen";
        for (var r = 0; r < bed.Rounds.Rounds.Count; r++)
        {
            foreach (var segment in bed.Rounds.Rounds[r].Segments)
            {
                var length = (segment.VisualEndTime - segment.VisualStartTime).TotalSeconds;
                if (length <= 0) continue;
                var first = true;
                foreach (var t in Moments(segment.State, length))
                {
                    var at = segment.VisualStartTime.AddSeconds(t);
                    // The start counts and the end does not, so where two freezes touch only the
                    // later one matches. The flag is written anew at every moment, which also
                    // clears it once the freeze is over.
                    var freeze = bed.Client.GameModeState.Interruptions.Any(f => f.RoundNumber == r + 1 && at >= f.StartTime && at < f.EndTime);
                    bed.Client.GameModeState.IsInterrupting = segment.State == Dance && freeze;
                    if (first)
                    {
                        // The timeline shows a phase's screen as it begins.
                        bed.At(at);
                        if (phone) bed.Show(PhonePanel(segment.State));
                        else bed.Show(BigScreenPanel(segment.State));
                        first = false;
                    }
                    bed.FrameAt(at);
                    failures.AddRange(Check(bed.Root, $"{mode} {client} round {r + 1} {segment.State} at {t:0.00} s{(bed.Client.GameModeState.IsInterrupting ? " (freeze)" : "")}"));
                }
            }
        }
        if (phone)
        {
            // A phone that joined late waits out the game in the mid-game lobby.
            bed.Show(PlayerPanel.MidgameLobby);
            bed.FrameAt(bed.Segment(0, Dance).VisualStartTime);
            failures.AddRange(Check(bed.Root, $"{mode} phone mid-game lobby"));
        }
        return failures;
    }

    public static IEnumerable<object[]> Games() => Enum.GetValues<GameMode>().Select(m => new object[] { m });

    [Theory]
    [MemberData(nameof(Games))]
    public void Every_text_of_every_in_game_and_reveal_screen_stands_out_from_what_is_behind_it(GameMode mode)
    {
        var failures = Walk(mode, true).Concat(Walk(mode, false)).ToList();
        Report(failures);
    }

    [Fact]
    public void Every_reveal_card_style_keeps_its_texts_readable()
    {
        var failures = new List<Failure>();
        var styles = new PanelRevealPlayer();
        var all = styles.RevealCombinationsDefault.Concat(styles.RevealCombinationsStatues).Concat(new[]
        {
            styles.RevealCombinationFaker, styles.RevealCombinationNonfaker, styles.RevealCombinationTree, styles.RevealCombinationHugger,
            styles.RevealCombinationLeader, styles.RevealCombinationFollower, styles.RevealCombinationSpeaker, styles.RevealCombinationSpeakerDancer,
        }).ToList();
        for (var i = 0; i < all.Count; i++)
        {
            // A fresh bed for each style, with p1 and p2 as Fakers. The style is put in the Faker
            // slot before the panel is shown, so styles meant for other roles are painted through
            // that slot too.
            using var bed = new ScreenBed(GameMode.Fakers, roleOf: (id, _) => id is "p1" or "p2" ? PlayerRole.Faker : PlayerRole.Dancer);
            bed.Phone.Reveal.RevealCombinationFaker = all[i];
            bed.At(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.5));
            bed.Show(PlayerPanel.Reveal);
            bed.FrameAt(bed.Segment(0, Reveal).VisualStartTime.AddSeconds(0.6));
            failures.AddRange(Check(bed.Root, "reveal card on " + all[i].backgroundColor));
        }
        Report(failures);
    }

    void Report(List<Failure> failures)
    {
        // The same text in the same two colours counts once, however many moments showed it, and
        // keeps the place where it was first seen. The lines are written before the assert, which
        // throws and would otherwise cut them off.
        var distinct = failures.GroupBy(f => (f.Text, f.TextColour, f.Behind)).Select(g => g.First()).ToList();
        foreach (var f in distinct.Take(60))
            output.WriteLine($"{f.Where}: \"{f.Text}\" #{f.TextColour} on #{f.Behind}: {f.Ratio:0.00}:1");
        Assert.True(distinct.Count == 0, distinct.Count + " texts are hard to read, first: "
                                         + string.Join("; ", distinct.Take(8).Select(f => $"{f.Where}: \"{f.Text}\" #{f.TextColour} on #{f.Behind} {f.Ratio:0.00}:1")));
    }
}
