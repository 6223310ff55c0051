/*
 * Covers the parts that all game modes share: choosing a mode per client, looking modes up,
 * matching modifiers, and the small types for crack levels, interruptions and voice segments.
 * GameModeInstance works on whichever ClientContext is currently entered, so the tests of mode
 * choice, lookup and number clips enter one first. Errors are checked through that context's log,
 * since the code under test reports them there and returns a fallback.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.Tests.Modes;

public class FrameworkTests
{
    [Fact]
    public void Each_client_starts_on_Split_and_follows_its_own_choice()
    {
        var a = new ClientContext("a");
        var b = new ClientContext("b");
        // The block ends the use of client a, so the checks below show that its choice is kept in
        // its context and does not reach b.
        using (a.Enter())
        {
            Assert.Equal(GameMode.Split, GameModeInstance.CurrentMode);
            GameModeInstance.SetGameMode(GameMode.Leader);
            Assert.IsType<GameModeLeader>(GameModeInstance.Current);
        }
        using (b.Enter()) Assert.Equal(GameMode.Split, GameModeInstance.CurrentMode);
        using (a.Enter()) Assert.Equal(GameMode.Leader, GameModeInstance.CurrentMode);
    }

    [Fact]
    public void Modes_are_single_objects_and_an_undefined_value_is_reported()
    {
        var context = new ClientContext("registry");
        using var _ = context.Enter();
        Assert.Same(GameModeInstance.GetGameMode(GameMode.FakersPlus), GameModeInstance.GetGameMode(GameMode.FakersPlus));
        Assert.IsType<GameModeFakers>(GameModeInstance.GetGameMode(GameMode.Fakers));
        Assert.IsType<GameModeSpeaker>(GameModeInstance.GetGameMode(GameMode.Speaker));

        // A value outside the enum does not throw. It logs an error and yields the Split mode.
        var fallback = GameModeInstance.GetGameMode((GameMode)42);
        Assert.True(context.Logs.Contains(LogType.Error, "Tried to get an undefined GameMode instance for 42"));
        Assert.Equal(GameModeInstance.GetGameMode(GameMode.Split), fallback);
    }

    /// <summary>
    /// Case and a trailing space both count, and a null array is treated as having no modifiers.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ShorterRounds", "MoreRounds" }, "MoreRounds", true)]
    [InlineData(new[] { "morerounds" }, "MoreRounds", false)]
    [InlineData(new[] { "MoreRounds " }, "MoreRounds", false)]
    [InlineData(new string[0], "SkipIntro", false)]
    [InlineData(null, "SkipIntro", false)]
    public void Modifiers_match_exactly(string[] modifiers, string modifier, bool expected) =>
        Assert.Equal(expected, GameModeInstance.ModifiersContain(modifiers, modifier));

    /// <summary>
    /// The no-break spaces allow the first text to wrap only between "Even" and "A". A value
    /// outside the enum reads as its number.
    /// </summary>
    [Theory]
    [InlineData(StatueCrackLevel.NoCracks, "Not\u00A0Even A\u00A0Scratch")]
    [InlineData(StatueCrackLevel.SmallCracks, "Small Cracks")]
    [InlineData(StatueCrackLevel.LargeCracks, "Large Cracks")]
    [InlineData(StatueCrackLevel.CompletelyBroken, "Completely Broken")]
    [InlineData(StatueCrackLevel.Cheater, "Cheater")]
    [InlineData(StatueCrackLevel.Undetermined, "Undetermined")]
    [InlineData((StatueCrackLevel)9, "9")]
    public void Crack_levels_read_as_text(StatueCrackLevel level, string text) => Assert.Equal(text, level.ToReadableString());

    [Fact]
    public void An_interruption_ends_its_duration_after_its_start_to_the_millisecond()
    {
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var i = new GameModeInterruption(start, 4.0005f);
        // 4.0005 seconds is 4000.5 ms, which is rounded to 4001.
        Assert.Equal(start.AddMilliseconds(4001), i.EndTime);
        // A new interruption belongs to no round yet: RoundNumber stays −1 until it is set.
        Assert.Equal((-1, StatueCrackLevel.NoCracks, GameModeInterruption.InterruptionType.Freeze), (i.RoundNumber, i.CrackLevel, i.Interruption));
        Assert.False(i.PassedCheatThreshold || i.PassedThreshold || i.PlayingPristineSound);
    }

    [Fact]
    public void Voice_segments_sum_their_lengths_and_copies_keep_the_clip()
    {
        var clip = new FixedLengthClip("x", 1.25f);
        var recorded = new VoiceSegment(clip);
        var copy = new VoiceSegment(recorded);
        Assert.True(copy.HasAudio);
        Assert.Same(clip, copy.AudioClip);
        Assert.False(new VoiceSegment(0.5f).HasAudio);
        Assert.Equal(DateTime.MinValue, new VoiceSegment(0.5f).StartTime);
        // The two clips and the silence add up to 1.25 + 1.25 + 0.5 = 3.
        Assert.Equal(3f, VoiceSegment.GetDuration(new[] { recorded, copy, new VoiceSegment(0.5f) }));
        Assert.Empty(VoiceSegment.ClipsToSegments(null));
        Assert.Empty(VoiceSegment.ClipsToSegments(new List<IAudioClip>()));
    }

    /// <summary>
    /// The phone reports a missing clip and the big screen a missing clip time, as the two look up
    /// different resources.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "Missing audio clip for number 0")]
    [InlineData(true, 21, "Missing audio clip for number 21")]
    [InlineData(false, 0, "Missing audio clip time for number 0")]
    [InlineData(false, 99, "Missing audio clip time for number 99")]
    public void A_missing_number_is_a_second_of_silence(bool phone, int number, string log)
    {
        var context = new ClientContext("numbers");
        using var _ = context.Enter();
        // The resources must be installed in the context before a number is looked up.
        new FixedLengthAudioResources(phone).Install(context);
        var segment = GameModeInstance.GetGameMode(GameMode.Fakers).GetNumberVoiceSegment(number);
        Assert.Equal((1f, false), (segment.Duration, segment.HasAudio));
        Assert.True(context.Logs.Contains(LogType.Error, log));
    }
}
