using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;

using static Quietstep.Modes.GameModeInterruption;

namespace Quietstep.Tests.Play;

/// <summary>A phone whose frames stall keeps step with the interruptions of the phones whose frames do not.</summary>
public class StalledFrameTests
{
    static readonly string[] Ids = { "p1", "p2", "p3", "p4" };
    const double Frame = 1.0 / 60;

    static Dictionary<string, Round> Rounds(AudioPhone phone, GameMode mode) => phone.In(() =>
    {
        GameModeInstance.SetGameMode(mode);
        var rounds = TestRounds.Make(3, Ids);
        // The phone under test dances; in Fakers++ someone else fakes.
        foreach (var round in rounds.Values) round.PlayerRoundSettings["p4"].Role = mode == GameMode.FakersPlus ? PlayerRole.Faker : PlayerRole.Dancer;
        GameModeInstance.AssignRoundTimes(rounds, Ids.Length, Array.Empty<string>());
        return rounds;
    });

    /// <summary>What another phone of the party can tell about this one: where it is in the schedule and what it plays.</summary>
    static (int Index, bool Interrupting, bool MusicPlaying, string Mix) State(AudioPhone phone) =>
        (phone.Client.GameModeState.CurrentInterruption, phone.Client.GameModeState.IsInterrupting, phone.Audio.MusicSource.IsPlaying, phone.Audio.Mixer.Target?.Name);

    [Theory]
    [InlineData(GameMode.Statues)]
    [InlineData(GameMode.FakersPlus)]
    public void A_frame_that_spans_a_whole_freeze_lands_where_the_other_phones_are(GameMode mode)
    {
        // Games start at different times draw different schedules: take one with a freeze followed by another interruption in the same dance.
        AudioPhone steady = null, stalled = null;
        var k = -1;
        for (var game = 0; k < 0; game++)
        {
            var start = AudioPhone.Start.AddSeconds(game * 613.5);
            steady = new AudioPhone("p1", Ids, start: start);
            stalled = new AudioPhone("p1", Ids, start: start);
            var rounds = Rounds(steady, mode);
            steady.ReceiveRounds(rounds);
            stalled.In(() => GameModeInstance.SetGameMode(mode));
            stalled.ReceiveRounds(rounds);
            var found = steady.Client.GameModeState.Interruptions;
            k = Enumerable.Range(0, found.Count - 1).FirstOrDefault(i => found[i].Interruption == InterruptionType.Freeze && found[i + 1].RoundNumber == found[i].RoundNumber, -1);
        }
        var list = steady.Client.GameModeState.Interruptions;
        var skipped = list[k];
        var next = list[k + 1];
        Assert.True((next.StartTime - skipped.EndTime).TotalSeconds > 1, "the test needs dancing between the two");

        var before = skipped.StartTime.AddSeconds(-0.2);
        var after = skipped.EndTime.AddSeconds(0.3);
        steady.RunUntil(before, Frame);
        stalled.RunUntil(before, Frame);
        steady.RunUntil(after, Frame);
        stalled.Frame((after - stalled.Now).TotalSeconds);

        Assert.Equal(State(steady), State(stalled));
        Assert.Equal((k + 1, false, true, "Dance"), State(stalled));
        // The music stands where the Game's clock puts it, as on the phone that froze.
        Assert.Equal(steady.Audio.MusicSource.Time, stalled.Audio.MusicSource.Time, 1);

        var inside = next.StartTime.AddSeconds(0.5);
        steady.RunUntil(inside, Frame);
        stalled.RunUntil(inside, Frame);
        Assert.Equal(State(steady), State(stalled));
        Assert.True(stalled.Client.GameModeState.IsInterrupting);
    }
}
