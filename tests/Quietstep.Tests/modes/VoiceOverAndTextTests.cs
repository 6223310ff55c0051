/*
 * Checks the words and voice-overs of the Fakers, FakersPlus, Leader and Speaker modes. The
 * voice-over tests enter a new ClientContext, install FixedLengthAudioResources in it, ask a mode
 * for its objective segments with rounds from RoundsFor, and mostly compare the short text that
 * Describe makes of them. The other tests compare texts, limits and reveal lists with fixed
 * values, so a change of wording in a mode has to be made here too.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Tests.Play;

namespace Quietstep.Tests.Modes;

public class VoiceOverAndTextTests
{
    /// <summary>
    /// Ids run from p1 upwards; the reveal test relies on this when it picks p2 by name.
    /// </summary>
    static string[] Ids(int n) => Enumerable.Range(1, n).Select(i => "p" + i).ToArray();

    /// <summary>
    /// Makes three rounds and sets the start of the first. IntroCases repeats the default start
    /// time to stand for the history entry of the running game, so the two numbers must stay the
    /// same.
    /// </summary>
    static Dictionary<string, Round> RoundsFor(int players, long startFileTime = 133000000000000000)
    {
        var rounds = TestRounds.Make(3, Ids(players));
        rounds["Round0"].StartFileTime = startFileTime;
        return rounds;
    }

    /// <summary>Clip names ("c3") and pauses ("0.2") of a voice-over.</summary>
    static string Describe(VoiceSegment[] segments, GameMode mode) => string.Join(" ", segments.Select(s =>
        !s.HasAudio ? s.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : s.AudioClip.Name.StartsWith("Number") ? "n" + s.AudioClip.Name.Substring(6)
        : "c" + s.AudioClip.Name.Substring((mode + "AudioObjective").Length)));

    /// <summary>
    /// For Fakers the number clip gives the amount of fakers: 1 of 4 players, 2 of 8 and 4 of 21.
    /// One faker selects c3 and c7, several select c4 and c8. FakersPlus names no number but
    /// changes its last clip from c4 to c5 between 6 and 7 players.
    /// </summary>
    public static TheoryData<GameMode, int, string> Sequences => new()
    {
        { GameMode.Fakers, 4, "c0 0.2 c1 0.5 c2 n1 c3 c5 0.5 c6 0.2 c7" },
        { GameMode.Fakers, 8, "c0 0.2 c1 0.5 c2 n2 c4 c5 0.5 c6 0.2 c8" },
        { GameMode.Fakers, 21, "c0 0.2 c1 0.5 c2 n4 c4 c5 0.5 c6 0.2 c8" },
        { GameMode.FakersPlus, 6, "c0 0.2 c1 0.5 c2 0.4 c3 0.2 c4" },
        { GameMode.FakersPlus, 7, "c0 0.2 c1 0.5 c2 0.4 c3 0.2 c5" },
        { GameMode.Leader, 5, "c0 0.2 c1 0.75 c2" },
        { GameMode.Speaker, 5, "c0 0.2 c1 0.75 c2" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Objective_voice_overs_follow_the_player_count_of_the_first_round(GameMode mode, int players, string expected)
    {
        var context = new ClientContext("phone");
        using var _ = context.Enter();
        new FixedLengthAudioResources(true).Install(context);
        // No client is passed, so the player count has to come from the rounds.
        var segments = GameModeInstance.GetGameMode(mode).GetGameModeObjectiveSegments(RoundsFor(players), Array.Empty<string>());
        Assert.Equal(expected, Describe(segments, mode));
    }

    [Theory]
    [InlineData(GameMode.Fakers)]
    [InlineData(GameMode.FakersPlus)]
    [InlineData(GameMode.Leader)]
    [InlineData(GameMode.Speaker)]
    public void The_big_screen_lays_out_voice_overs_of_the_same_length(GameMode mode)
    {
        var rounds = RoundsFor(9);
        // Lays out the voice-over as one kind of device, in a context of its own so that the two
        // sets of resources don't mix.
        float Total(bool phone)
        {
            var context = new ClientContext(phone ? "phone" : "screen");
            using var _ = context.Enter();
            new FixedLengthAudioResources(phone).Install(context);
            var segments = GameModeInstance.GetGameMode(mode).GetGameModeObjectiveSegments(rounds, Array.Empty<string>());
            // Makes sure the two sides really differ: the phone has clips, while the big screen
            // has lengths without any clip.
            Assert.Equal(phone, segments.Any(s => s.AudioClip != null));
            return VoiceSegment.GetDuration(segments);
        }
        // Compared without a tolerance, so both devices must arrive at exactly the same length
        // although one of them has no audio.
        Assert.Equal(Total(true), Total(false));
    }

    /// <summary>
    /// Without the simulator switch, two things are needed: the modifier spelled exactly SkipIntro,
    /// and a Fakers entry whose start time differs from this game's. The switch alone is enough,
    /// with no modifier or history.
    /// </summary>
    public static TheoryData<string, long[], bool, bool> IntroCases => new()
    {
        // modifiers, earlier Fakers games by start file time, simulator switch → shortened
        { "", new long[] { 5 }, false, false },
        { "SkipIntro", new long[0], false, false },
        { "SkipIntro", new long[] { 133000000000000000 }, false, false }, // only this game's own entry
        { "SkipIntro", new long[] { 5 }, false, true },
        { "skipintro", new long[] { 5 }, false, false },
        { "", new long[0], true, true },
    };

    [Theory]
    [MemberData(nameof(IntroCases))]
    public void The_introduction_is_cut_short_after_an_earlier_game_or_in_the_simulator(string modifiers, long[] earlier, bool shorten, bool shortened)
    {
        // The cases without earlier games rely on a history that holds just what is added below,
        // hence a new context for each case.
        var context = new ClientContext("phone");
        using var _ = context.Enter();
        new FixedLengthAudioResources(true).Install(context);
        DeveloperSwitches.Current.ShortenRounds = shorten;
        foreach (var start in earlier) GameHistory.OnGameHistoryEntryAdded(new GameHistoryEntry { GameModeName = "Fakers", GameStartTime = start });
        // Added in every case, so SkipIntro with no earlier Fakers game also shows that a Leader
        // game doesn't count for Fakers.
        GameHistory.OnGameHistoryEntryAdded(new GameHistoryEntry { GameModeName = "Leader", GameStartTime = 77 });
        var mods = modifiers.Length == 0 ? Array.Empty<string>() : new[] { modifiers };

        var fakers = GameModeInstance.GetGameMode(GameMode.Fakers).GetGameModeObjectiveSegments(RoundsFor(4), mods);
        // The short form stops after c1, before the first 0.5 s pause, and so leaves out the
        // number of fakers as well.
        Assert.Equal(shortened ? "c0 0.2 c1" : "c0 0.2 c1 0.5 c2 n1 c3 c5 0.5 c6 0.2 c7", Describe(fakers, GameMode.Fakers));
        // An earlier game of another mode never shortens this one.
        var speaker = GameModeInstance.GetGameMode(GameMode.Speaker).GetGameModeObjectiveSegments(RoundsFor(4), mods);
        // Speaker has no history entry in any case, so only the simulator switch cuts it, from
        // five segments (c0 0.2 c1 0.75 c2) to the first three.
        Assert.Equal(shorten ? 3 : 5, speaker.Length);
    }

    [Fact]
    public void Voice_overs_are_fresh_copies_of_the_clips()
    {
        var context = new ClientContext("phone");
        using var _ = context.Enter();
        new FixedLengthAudioResources(true).Install(context);
        var mode = GameModeInstance.GetGameMode(GameMode.Leader);
        var first = mode.GetGameModeObjectiveSegments(RoundsFor(4), Array.Empty<string>());
        // WasPlayed belongs to the segment. If a mode handed out the same objects again, the next
        // voice-over would begin with segments already marked as played.
        first[0].WasPlayed = true;
        var second = mode.GetGameModeObjectiveSegments(RoundsFor(4), Array.Empty<string>());
        Assert.NotSame(first[0], second[0]);
        Assert.False(second[0].WasPlayed);
        // Only the segment is made anew; the clip itself is shared between both copies.
        Assert.Same(first[0].AudioClip, second[0].AudioClip);
    }

    /// <summary>
    /// The endings change with the number of fakers: FakersPlus says "the faker" for 6 players and
    /// "at least one faker" for 7, as its voice-over does. Fakers also gives the number itself, 3
    /// for 13 players.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Fakers, 4, "Everyone will dance to the same music, except for 1 player, who won't hear anything, but instead act like they hear the music. Get ready to fake it, or find the faker.")]
    [InlineData(GameMode.Fakers, 13, "Everyone will dance to the same music, except for 3 players, who won't hear anything, but instead act like they hear the music. Get ready to fake it, or find at least one faker.")]
    [InlineData(GameMode.FakersPlus, 6, "Fakers only act like they hear the music, which is extra hard as the music will often pause, speed up, or slow down. Get ready to fake it, or find the faker.")]
    [InlineData(GameMode.FakersPlus, 7, "Fakers only act like they hear the music, which is extra hard as the music will often pause, speed up, or slow down. Get ready to fake it, or find at least one faker.")]
    [InlineData(GameMode.Leader, 4, "Each round, one player is selected to become the leader and show everyone else how to dance.")]
    [InlineData(GameMode.Speaker, 4, "Each round, one player is selected to become the speaker, who will shout the music to all other players to they can dance to it.")]
    public void Objective_texts(GameMode mode, int players, string expected)
    {
        using var _ = new ClientContext("screen").Enter();
        // The client is given players but no rounds, so the text must take its count from the
        // client, unlike the voice-overs, which take it from the first round.
        var client = FakeGameClient.BigScreen("screen").WithPlayers(Ids(players)).Build();
        Assert.Equal(expected, GameModeInstance.GetGameMode(mode).GetGameModeObjectiveText(client));
    }

    [Theory]
    [InlineData(GameMode.Fakers, "Fakers", "Spot the player who doesn't\u00A0hear\u00A0any\u00A0music.", "Spot the player who doesn't\u00A0hear\u00A0any\u00A0music.", "Clever with Fakers", 4)]
    [InlineData(GameMode.FakersPlus, "Fakers++", "Spot the player who doesn't hear the\u00A0music\u00A0breaks and\u00A0time\u00A0warps.", "Spot the player who doesn't\u00A0hear\u00A0any\u00A0music.", "Nearly impossible with Fakers++", 4)]
    [InlineData(GameMode.Leader, "Leader", "One player shows everyone else how\u00A0to\u00A0dance.", "Dance like the leader.", "Whimsical with Leader", 3)]
    [InlineData(GameMode.Speaker, "Speaker", "Dance to one player shouting\u00A0the\u00A0music.", "Dance to what the speaker is shouting.", "Surprising with Speaker", 2)]
    public void Names_descriptions_and_limits(GameMode value, string name, string description, string inGame, string label, int minimum)
    {
        var mode = GameModeInstance.GetGameMode(value);
        Assert.Equal((value, name, description, inGame, label), (mode.Mode, mode.Name, mode.Description, mode.DescriptionInGame, mode.MusicPackRecommendationLabel));
        // The list order is the numeric value of the enum, so renumbering GameMode would also
        // reorder the modes.
        Assert.Equal((int)value, mode.ListOrder);
        Assert.Equal((minimum, 60), (mode.MinimumPlayers, mode.MaximumPlayers));
        // Both limits are inclusive. With a minimum of 4, a count of 3 is refused, 4 and 60 are
        // allowed and 61 is refused.
        Assert.False(mode.IsAllowedForPlayerCount(minimum - 1));
        Assert.True(mode.IsAllowedForPlayerCount(minimum));
        Assert.True(mode.IsAllowedForPlayerCount(60));
        Assert.False(mode.IsAllowedForPlayerCount(61));
    }

    [Fact]
    public void Reveal_texts_keep_their_order_and_characters()
    {
        var fakers = (GameModeFakers)GameModeInstance.GetGameMode(GameMode.Fakers);
        // The lengths together with a few entries by index catch a line that was added, lost or
        // moved. Indexes count from 0, so [3] is the fourth text.
        Assert.Equal(17, fakers.RevealTextsSpectator.Length);
        Assert.Equal("The betrayal… the\u00A0pain…", fakers.RevealTextsSpectator[3]);
        Assert.Equal("Yeeaahh, how 'bout you try that again.", fakers.RevealTextsSpectator[^1]);
        Assert.Equal(14, fakers.RevealTextsCountdownSpectator.Length);
        Assert.Equal("A faker is among\u00A0us…", fakers.RevealTextsCountdownSpectator[6]);
        // Both modes must return the very same array, not merely one with equal texts.
        Assert.Same(fakers.RevealTextsSpectator, GameModeInstance.GetGameMode(GameMode.FakersPlus).RevealTextsSpectator);
        Assert.Equal(15, GameModeInstance.GetGameMode(GameMode.Leader).RevealTextsSpectator.Length);
        Assert.Equal("Yeah. Almost.", GameModeInstance.GetGameMode(GameMode.Leader).RevealTextsSpectator[^1]);
        Assert.Equal(11, GameModeInstance.GetGameMode(GameMode.Speaker).RevealTextsSpectator.Length);
        Assert.Equal("That was… something.", GameModeInstance.GetGameMode(GameMode.Speaker).RevealTextsSpectator[4]);
    }

    /// <summary>
    /// Just one player is made a faker in both cases, yet seven players give the plural title. The
    /// title therefore follows the player count and not the roles dealt.
    /// </summary>
    [Theory]
    [InlineData(6, "Faker")]
    [InlineData(7, "Fakers")]
    public void Fakers_reveal_lists_the_fakers_of_the_round_on_screen(int players, string title)
    {
        var device = new Device("p1", true, Ids(players));
        using var _ = device.Context.Enter();
        GameModeInstance.SetGameMode(GameMode.Fakers);
        var rounds = TestRounds.Make(3, Ids(players));
        // Changed in the first round only, which is the one on screen because the clock isn't
        // moved after stamping.
        rounds["Round0"].PlayerRoundSettings["p2"].Role = PlayerRole.Faker;
        // Times have to be in place before OnRoundsReceived, since the reveal depends on which
        // round is running.
        GameModeInstance.AssignRoundTimes(rounds, players, Array.Empty<string>());
        device.Client.RoundManager.OnRoundsReceived(rounds, Array.Empty<string>());

        var mode = GameModeInstance.Current;
        Assert.Equal(title, mode.GetRevealPlayerListTitle(device.Client));
        Assert.Equal(new[] { "p2" }, mode.GetRevealPlayerList(device.Client).Select(p => p.Id));
        Assert.Equal("This round,\nyou are a…", mode.GetRoundObjectiveTitle(device.Client));
        Assert.Equal("Dance!", mode.GetDanceText(device.Client));
    }
}
