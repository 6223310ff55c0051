/*
 * Checks the clip catalogues that phones and big screens build from the audio library: which slots
 * are filled, how long clips last, and what happens when a clip or file is missing. Phones use
 * PlayerAudioResources and big screens SpectatorAudioResources. Several tests build both and
 * compare durations, since both kinds of client have to lay out a round on the same times. Tests
 * that draw random clips or read the error log enter a ClientContext first, because random picks
 * and log entries go to the client that is current.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Play;

public class AudioResourceTests
{
    [Fact]
    public void Every_clip_slot_is_filled_from_the_shipped_files()
    {
        // Random picks among a sound's clips come from the client's random source.
        using var _ = new ClientContext("phone").Enter();
        var resources = new PlayerAudioResources(AudioLibrary.Shared, new MemoryPreferences());
        // Catches a null field as well as an empty clip list, and collects names instead of a
        // count so that a failure lists the slots left unfilled.
        var empty = PlayerAudioResources.SlotFields()
            .Where(f => f.GetValue(resources) is null or List<IAudioClip> { Count: 0 })
            .Select(f => f.Name).ToList();
        Assert.Empty(empty);
        Assert.Equal(60, resources.NumberAudioClips.Count);
        Assert.Equal(3, resources.CountdownAudio.Count);
        Assert.All(Enum.GetValues<InterfaceSound>(), s => Assert.NotNull(resources.GetClip(s)));
        // Restriction clips are looked up by name, from Restriction0 to Restriction9.
        Assert.All(Enumerable.Range(0, 10), i => Assert.NotNull(resources.GetClip("Restriction" + i)));
    }

    [Theory]
    [InlineData(GameMode.Split, 4)]
    [InlineData(GameMode.Pairs, 6)]
    [InlineData(GameMode.Groups, 6)]
    [InlineData(GameMode.Possessed, 4)]
    [InlineData(GameMode.Fakers, 9)]
    [InlineData(GameMode.FakersPlus, 6)]
    [InlineData(GameMode.TreeHuggers, 3)]
    [InlineData(GameMode.Statues, 3)]
    [InlineData(GameMode.Leader, 3)]
    [InlineData(GameMode.Speaker, 3)]
    public void Each_Game_has_every_objective_clip_it_speaks(GameMode mode, int clips)
    {
        var resources = new PlayerAudioResources(AudioLibrary.Shared, new MemoryPreferences());
        // Only the number of clips is compared, so a line added to or removed from a Game's
        // objective needs its row above changed too.
        Assert.Equal(clips, resources.GetGameModeObjectiveClips(mode).Count);
    }

    [Fact]
    public void Countdown_clips_are_shorter_than_the_second_they_start()
    {
        var resources = new PlayerAudioResources(AudioLibrary.Shared, new MemoryPreferences());
        // A countdown clip has to be over before the next second begins, hence the limit of 0.9; a
        // spoken number may run to 1.5 seconds. The lower bound of 0.1 catches clips that load as
        // nearly nothing.
        Assert.All(resources.CountdownAudio, c => Assert.InRange(c.Length, 0.1f, 0.9f));
        Assert.All(resources.NumberAudioClips, c => Assert.InRange(c.Length, 0.1f, 1.5f));
    }

    /// <summary>
    /// Pairs each Game with an even party of 8 and an odd one of 9, then adds two larger parties
    /// for Fakers and Groups. No row uses modifiers.
    /// </summary>
    public static TheoryData<GameMode, int, string[]> Layouts()
    {
        var data = new TheoryData<GameMode, int, string[]>();
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            data.Add(mode, 8, Array.Empty<string>());
            data.Add(mode, 9, Array.Empty<string>());
        }
        data.Add(GameMode.Fakers, 13, Array.Empty<string>());
        data.Add(GameMode.Groups, 20, Array.Empty<string>());
        return data;
    }

    /// <summary>The objective voice-over of a Game as one client builds it from its own resources.</summary>
    static float ObjectiveLength(ClientContext context, GameMode mode, Dictionary<string, Round> rounds, string[] modifiers)
    {
        GameModeInstance.SetGameMode(context, mode);
        // The context is entered for this one build and left on return, so the phone's and the
        // screen's builds, run one after the other, each have their own client as the current one.
        using var _ = context.Enter();
        return VoiceSegment.GetDuration(GameModeInstance.Of(context).GetGameModeObjectiveSegments(rounds, modifiers));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_big_screen_lays_out_the_objective_exactly_as_long_as_a_phone_speaks_it(GameMode mode, int players, string[] modifiers)
    {
        var phone = new ClientContext("phone", new ManualClock()).UseHeadlessDevices();
        PlayerAudioResources.Install(phone);
        var screen = new ClientContext("screen", new ManualClock());
        SpectatorAudioResources.Install(screen);
        // Both clients get this same dictionary, so a difference in length has to come from their
        // own resources or set-up.
        var rounds = TestRounds.Make(3, Enumerable.Range(1, players).Select(i => "p" + i));

        var onPhone = ObjectiveLength(phone, mode, rounds, modifiers);
        var onScreen = ObjectiveLength(screen, mode, rounds, modifiers);
        // Without this check, two empty objectives would pass the comparison below, as 0 equals 0.
        Assert.True(onPhone > 1f);
        // No tolerance is given: both clients must arrive at the identical float.
        Assert.Equal(onPhone, onScreen);
        // A number without a clip becomes a silence with a logged error, and the same silence on
        // both sides would still compare equal, so the phone's log must hold no errors.
        Assert.DoesNotContain(phone.Logs.Snapshot(), m => m.Type == LogType.Error);
    }

    /// <summary>
    /// Numbers have clips from 1 to 60, so 0 and 61 are the nearest values outside that range and
    /// -3 is a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(61)]
    public void A_number_without_a_clip_is_a_one_second_silence_on_both_kinds_of_client(int number)
    {
        var phone = new PlayerAudioResources(AudioLibrary.Shared, new MemoryPreferences());
        var screen = new SpectatorAudioResources(AudioLibrary.Shared);
        var context = new ClientContext("c", new ManualClock());
        using var _ = context.Enter();

        foreach (var segment in new[] { phone.GetNumberVoiceSegment(number), screen.GetNumberVoiceSegment(number) })
        {
            Assert.False(segment.HasAudio);
            Assert.Equal(1f, segment.Duration);
        }
        // The lookups log while the context is entered, so both messages, one about the clip and
        // one about its time, end up in this log.
        Assert.True(context.Logs.Contains(LogType.Error, "Missing audio clip for number " + number));
        Assert.True(context.Logs.Contains(LogType.Error, "Missing audio clip time for number " + number));
    }

    [Fact]
    public void Spoken_numbers_have_the_same_length_on_both_kinds_of_client()
    {
        var phone = new PlayerAudioResources(AudioLibrary.Shared, new MemoryPreferences());
        var screen = new SpectatorAudioResources(AudioLibrary.Shared);
        // The upper bound is inclusive: the 60 number clips stand for 1 to 60, not 0 to 59.
        for (var n = 1; n <= 60; n++)
        {
            var spoken = phone.GetNumberVoiceSegment(n);
            Assert.True(spoken.HasAudio);
            Assert.Equal(spoken.Duration, screen.GetNumberVoiceSegment(n).Duration);
        }
    }

    [Fact]
    public void The_audio_delay_compensation_is_stored_and_read_back_at_start()
    {
        // Both instances share this object, which is what carries 0.2 from the first to the
        // second; with fresh preferences the value starts at 0.
        var preferences = new MemoryPreferences();
        var first = new PlayerAudioResources(AudioLibrary.Shared, preferences);
        Assert.Equal(0f, first.AudioDelayCompensation);
        first.SetAudioDelayCompensation(0.2f);
        Assert.Equal(0.2f, new PlayerAudioResources(AudioLibrary.Shared, preferences).AudioDelayCompensation);
    }

    [Fact]
    public void Scratches_pick_their_clip_at_random()
    {
        var context = new ClientContext("c", new ManualClock());
        // A fixed seed makes the 40 picks below the same on each run.
        EngineRandom.Install(context, 3);
        using var _ = context.Enter();
        var resources = new PlayerAudioResources(AudioLibrary.Shared, new MemoryPreferences());
        // The 40 draws must hit each scratch clip at least once. Distinct and Order reduce them to
        // a sorted set, so the sequence and repeats of the picks don't matter.
        var picked = Enumerable.Range(0, 40).Select(_ => resources.GetClip(InterfaceSound.StatuesScratched).Name).Distinct().Order().ToList();
        Assert.Equal(resources.StatuesScratchedAudio.Select(c => c.Name).Order(), picked);
    }

    [Fact]
    public void Files_that_are_not_audio_are_logged_and_left_out()
    {
        // The Guid keeps runs from sharing a folder, and the finally block deletes it with its
        // content even when an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "quietstep-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.Copy(Path.Combine(AudioLibrary.DefaultFolder, "sounds", "ButtonDefault.qoa"), Path.Combine(folder, "ButtonDefault.qoa"));
            // The extension says audio but the content doesn't decode, so loading has to log an
            // error naming this file and still take in the other one.
            File.WriteAllText(Path.Combine(folder, "Broken.wav"), "not audio");
            var context = new ClientContext("c", new ManualClock());
            using var _ = context.Enter();
            var library = AudioLibrary.Load(folder);
            // Comparing the whole list, not just looking for the good name, also shows that Broken
            // was left out.
            Assert.Equal(new[] { "ButtonDefault" }, library.Names);
            Assert.Contains(context.Logs.Snapshot(), m => m.Type == LogType.Error && m.Text.Contains("Broken.wav"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
