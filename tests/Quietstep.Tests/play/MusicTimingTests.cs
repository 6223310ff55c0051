/*
 * Checks that a phone's music stands where the shared round schedule puts it, whenever the phone
 * joins and however the game mode bends the speed. PhoneInGame builds a phone with stamped rounds,
 * DanceStart and After turn a song offset into a clock time, and ResumeAt jumps there and runs one
 * frame. The tests then call PlayMusic or TransitionToState, or let frames run, and compare the
 * music source, the recorded audio actions and the log with the expected position. Method calls on
 * phone.Audio and GameModeInstance run inside phone.In.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.Play;

public class MusicTimingTests
{
    static readonly string[] Ids = { "p1", "p2", "p3", "p4" };

    /// <summary>A phone of a four-player game of <paramref name="mode"/> whose rounds were stamped now and have arrived.</summary>
    static AudioPhone PhoneInGame(GameMode mode = GameMode.Split)
    {
        var phone = new AudioPhone("p1", Ids);
        var rounds = phone.In(() =>
        {
            // The mode has to be set first: AssignRoundTimes is not told the mode, so it can only
            // work with the one already set.
            GameModeInstance.SetGameMode(mode);
            var r = TestRounds.Make(3, Ids);
            GameModeInstance.AssignRoundTimes(r, Ids.Length, Array.Empty<string>());
            return r;
        });
        phone.ReceiveRounds(rounds);
        return phone;
    }

    /// <summary>
    /// Takes the audio start, not the visual one, because song positions are counted on the audio
    /// timeline.
    /// </summary>
    static DateTime DanceStart(AudioPhone phone, int round = 0) => phone.RoundManager.GetRoundSegmentFromRound(Dance, round).AudioStartTime;

    /// <summary>
    /// Rounds to whole ticks of 100 ns, so an offset such as 21.75 s reaches the clock without a
    /// rounding error that the three-decimal checks could notice.
    /// </summary>
    static DateTime After(DateTime time, double seconds) => time.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));

    /// <summary>Jumps the phone's clock (no frames in between, as after a resume) and runs one frame.</summary>
    static void ResumeAt(AudioPhone phone, DateTime time)
    {
        // The clock is only advanced by zero or more. The next line moves DeviceStart by whatever
        // is still missing, so Now ends up exactly at the wanted time even after rounding or when
        // that time lies in the past.
        phone.Clock.Advance(Math.Max(0, (time - phone.Now).TotalSeconds));
        phone.Clock.DeviceStart += time - phone.Now;
        phone.Frame(0);
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(7.3)]
    [InlineData(21.75)]
    public void A_phone_entering_the_dance_late_starts_the_song_where_the_others_are(double late)
    {
        var phone = PhoneInGame();
        ResumeAt(phone, After(DanceStart(phone), late));

        Assert.True(phone.Audio.MusicSource.IsPlaying);
        Assert.Equal(late, phone.Audio.MusicSource.Time, 3);
        // Single also proves that the song was not started at zero and then started again: the one
        // Play must already carry the late position.
        var start = Assert.Single(phone.Played(AudioChannelKind.Music, PlayedAudioAction.Play));
        Assert.Equal("song", start.Clip);
        Assert.Equal(late, start.Position, 3);
        Assert.Equal(AudioState.Dance.ToString(), phone.Audio.Mixer.Target.Name);
    }

    [Fact]
    public void Music_without_a_clip_plays_nothing_until_the_clip_arrives_then_joins_the_common_position()
    {
        var phone = PhoneInGame();
        ResumeAt(phone, After(DanceStart(phone), 3));
        phone.In(() => phone.Audio.SetMusicClip((IAudioClip)null));
        // Emptied so that the error looked for below can only come from the next PlayMusic.
        phone.Context.Logs.Clear();

        phone.In(() => phone.Audio.PlayMusic(AudioState.Dance, 0.1f));
        Assert.True(phone.Context.Logs.Contains(LogType.Error, "Tried to play dance audio but no clip was loaded."));
        Assert.False(phone.Audio.MusicSource.IsPlaying);

        phone.Frame(2.5);
        phone.In(() =>
        {
            phone.Audio.SetMusicClip(phone.Song("song"));
            phone.Audio.PlayMusic(AudioState.Dance, 0.1f);
        });
        // The phone was 3 s into the dance and one frame of 2.5 s passed in silence, so the song
        // joins at 5.5 s instead of at its beginning or at 3 s.
        Assert.Equal(5.5, phone.Audio.MusicSource.Time, 3);
    }

    [Fact]
    public void A_loaded_song_becomes_a_music_clip_of_its_length_once()
    {
        var phone = PhoneInGame();
        // The data is empty, so the length of 90 s can only come from the AudioInfo: 22050 * 90
        // divided by 22050.
        var song = new AudioClip("song 7", new AudioInfo("qoa", 1, 22050, 22050 * 90), Array.Empty<byte>());
        phone.In(() => phone.Audio.SetMusicClip(song));
        var clip = phone.Audio.MusicSource.Clip;
        Assert.Equal("song 7", clip.Name);
        Assert.Equal(90f, clip.Length);
        // Setting the same song again must keep the same clip object, which Assert.Same checks by
        // reference.
        phone.In(() => phone.Audio.SetMusicClip(song));
        Assert.Same(clip, phone.Audio.MusicSource.Clip);
    }

    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.45, false)]
    [InlineData(0.5, true)]
    [InlineData(-0.5, true)]
    [InlineData(2.0, true)]
    public void Drift_below_half_a_second_is_left_alone_and_from_half_a_second_corrected(double behind, bool corrected)
    {
        var phone = PhoneInGame();
        ResumeAt(phone, After(DanceStart(phone), 12.4));
        var music = phone.Audio.MusicSource;
        // Puts the source off by hand while the clock stays at 12.4 s. With 0.45 it stands at
        // 11.95 and is left there; with 0.5 it stands at 11.9 and is moved to 12.4; with -0.5 it
        // runs ahead at 12.9 and is moved back.
        music.Time = (float)(12.4 - behind);
        phone.Context.Logs.Clear();
        // Counted after the position was changed by hand, so that only a seek made by PlayMusic
        // can raise the number.
        var seeks = phone.Played(AudioChannelKind.Music, PlayedAudioAction.Seek).Count();

        phone.In(() => phone.Audio.PlayMusic(AudioState.Dance, 0.1f));

        Assert.Equal(corrected ? 12.4 : 12.4 - behind, music.Time, 3);
        Assert.Equal(corrected, phone.Context.Logs.Snapshot().Any(m => m.Text.StartsWith("Setting playback to 12.4 (was ", StringComparison.Ordinal)));
        Assert.Equal(seeks + (corrected ? 1 : 0), phone.Played(AudioChannelKind.Music, PlayedAudioAction.Seek).Count());
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(AudioPhone.SongLength + 1.0)]
    public void A_music_time_outside_the_clip_starts_the_song_from_its_beginning(double offset)
    {
        var phone = PhoneInGame();
        ResumeAt(phone, After(DanceStart(phone), 0.2));
        // The music is stopped so that PlayMusic has to choose a starting position afresh.
        phone.In(() => phone.Audio.StopMusic());
        // Moves the clock from 0.2 s to the offset without running a frame, so the round manager
        // does not leave the dance first. For -1 the shift is -1.2 s, which Advance is not used
        // for here because time goes backwards.
        phone.Clock.DeviceStart += TimeSpan.FromSeconds(offset - 0.2);
        phone.Context.Logs.Clear();

        phone.In(() => phone.Audio.PlayMusic(AudioState.Dance, 0.1f));

        Assert.Equal(0, phone.Audio.MusicSource.Time, 3);
        Assert.Contains(phone.Context.Logs.Snapshot(), m => m.Text.StartsWith("correctedTime (", StringComparison.Ordinal) && m.Text.EndsWith(") invalid, so... ignoring it.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AudioState.DancePitchUp, 0.25f, 4f)]
    [InlineData(AudioState.DancePitchUp, 0.25f, 8f)]
    [InlineData(AudioState.DancePitchDown, -0.35f, 4f)]
    [InlineData(AudioState.DancePitchDown, -0.35f, 8f)]
    public void Pitch_states_move_the_music_as_the_music_time_model_expects(AudioState pitch, float rate, float duration)
    {
        var phone = PhoneInGame();
        ResumeAt(phone, After(DanceStart(phone), 5));
        var music = phone.Audio.MusicSource;
        var p0 = music.Time;
        phone.In(() => phone.Audio.TransitionToState(pitch, 1f));

        var elapsed = 0.0;
        var back = false;
        while (elapsed < duration + 2)
        {
            phone.Frame(1.0 / 60);
            elapsed += 1.0 / 60;
            // Adding 1/60 repeatedly can end a hair below the duration; the small tolerance keeps
            // the way back from starting one frame late.
            if (!back && elapsed >= duration - 1e-9)
            {
                phone.In(() => phone.Audio.TransitionToState(AudioState.Dance, 1f));
                back = true;
            }
            // The model ramps the gained time linearly; a linear ramp of speed gains it along a parabola,
            // so the two meet whenever the speed is steady and differ by at most an eighth of the rate mid-ramp.
            var expected = p0 + elapsed + GameModeFakersPlus.PitchOffset(rate, duration, (float)elapsed);
            var ramping = elapsed < 1 || (elapsed > duration && elapsed < duration + 1);
            // Mid-ramp the allowed gap is 0.25 / 8 = 0.03125 s for the faster state and 0.35 / 8 =
            // 0.04375 s for the slower one, plus 3 ms; at steady speed only the 3 ms remain.
            Assert.InRange(music.Time - expected, -(ramping ? Math.Abs(rate) / 8 : 0) - 0.003, (ramping ? Math.Abs(rate) / 8 : 0) + 0.003);
        }
        // Each one-second ramp gains half the rate and the steady part gains rate * (duration -
        // 1), together rate * duration: 0.25 * 4 is 1 s gained, -0.35 * 8 is 2.8 s lost.
        Assert.Equal(p0 + elapsed + rate * duration, music.Time, 2);
    }

    [Fact]
    public void Through_a_whole_Fakers_plus_plus_dance_the_music_stays_on_the_shared_music_time()
    {
        var phone = PhoneInGame(GameMode.FakersPlus);
        var dance = phone.RoundManager.GetRoundSegmentFromRound(Dance, 0);
        // RoundNumber counts from 1, while GetRoundSegmentFromRound above takes an index from 0;
        // both mean the first round.
        var interruptions = phone.GameModeState.Interruptions.Where(i => i.RoundNumber == 1).ToList();
        Assert.NotEmpty(interruptions);
        phone.Context.Logs.Clear();

        var checkedFrames = 0;
        phone.RunUntil(dance.AudioEndTime, eachFrame: () =>
        {
            if (phone.RoundManager.GetCurrentInGameState(true) != Dance || !phone.Audio.MusicSource.IsPlaying) return;
            var expected = phone.In(() => GameModeInstance.Current.GetCorrectedMusicTime(phone.Client));
            // A pitch change begins on the frame after its start time; at 1.25× that is well under a tenth of a second.
            Assert.InRange(phone.Audio.MusicSource.Time - expected, -0.05, 0.05);
            checkedFrames++;
        });

        // Guards against an empty pass: the early return in the callback skips frames, so more
        // than 600 must really have been compared.
        Assert.True(checkedFrames > 60 * 10);
        // Without a logged correction, the music kept to the model by its speed alone and was not
        // pulled back by a seek.
        Assert.DoesNotContain(phone.Context.Logs.Snapshot(), m => m.Text.StartsWith("Setting playback to ", StringComparison.Ordinal));
        var transitions = phone.Device.Transitions.Select(t => t.Snapshot).ToList();
        Assert.Equal(interruptions.Count(i => i.Interruption == GameModeInterruption.InterruptionType.PitchUp), transitions.Count(s => s == "DancePitchUp"));
        Assert.Equal(interruptions.Count(i => i.Interruption == GameModeInterruption.InterruptionType.PitchDown), transitions.Count(s => s == "DancePitchDown"));
        Assert.Equal(interruptions.Count(i => i.Interruption == GameModeInterruption.InterruptionType.Freeze),
            phone.Played(AudioChannelKind.Interface, PlayedAudioAction.OneShot).Count(p => p.Clip == "FreezeAudio"));
    }
}
