/*
 * Runs the player's audio on simulated phones and checks that voice clips, the countdown and lobby
 * music stay tied to a clock rather than to the moment of the call. The tests share one pattern: a
 * call enters the phone through In, Frame or RunUntil then moves time on, and the assertions read
 * the audio sources, the mixer target or the record of played clips. Nothing can be asserted about
 * a position before those frames have run. The lobby tests first give their phones a common party
 * start and a number of finished games through LobbyPhone.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Play;

public class VoiceAndLobbyTests
{
    static readonly string[] Ids = { "p1", "p2" };

    /// <summary>
    /// Goes through a tick count rounded to the nearest 100 ns, so 3.25 seconds becomes exactly
    /// 32,500,000 ticks. Negative seconds give an earlier time, which the countdown test relies on.
    /// </summary>
    static DateTime After(DateTime time, double seconds) => time.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));

    [Theory]
    [InlineData(0.25, true)]
    [InlineData(-0.25, true)]
    [InlineData(0.15, false)]
    [InlineData(-0.15, false)]
    public void A_timed_voice_clip_is_moved_only_when_more_than_a_fifth_of_a_second_off(double lag, bool moved)
    {
        var phone = new AudioPhone("p1", Ids);
        var clip = phone.Resources.FakersAudioObjective[5];
        // The clip has to outlast every position used below, up to 1.25 s, or the source would
        // have run out before the correction is checked.
        Assert.True(clip.Length > 2.5f);
        var start = phone.Now;
        phone.In(() => phone.Audio.PlayVoiceSegments(new[] { new VoiceSegment(clip) }, start, AudioState.Voice, AudioState.Dance));
        phone.RunUntil(After(start, 1.0));
        var voice = phone.Audio.VoiceSource;
        Assert.Equal(1.0, voice.Time, 2);

        // A positive lag puts the source behind and a negative one ahead: 0.25 leaves it at 0.75
        // s, -0.25 at 1.25 s.
        voice.Time -= (float)lag;
        // A frame of zero length lets the correction run while the clock stands still, so the
        // right position is still 1.0 s.
        phone.Frame(0);

        Assert.Equal(moved ? 1.0 : 1.0 - lag, voice.Time, 3);
    }

    /// <summary>
    /// A number is spoken only if its second still lies ahead: starting 2.1 s before the end is too
    /// late for "three", so just 2 and 1 are heard.
    /// </summary>
    [Theory]
    [InlineData(3.25, new[] { 3, 2, 1 })]
    [InlineData(2.1, new[] { 2, 1 })]
    [InlineData(1.5, new[] { 1 })]
    public void Countdown_numbers_fall_on_the_seconds_before_the_end_and_the_mix_turns_to_dance(double startedBefore, int[] spoken)
    {
        var phone = new AudioPhone("p1", Ids);
        var end = After(phone.Now, startedBefore);
        const double step = 0.01;
        phone.In(() => phone.Audio.PlayCountdown(end));
        phone.RunUntil(After(end, 0.5), step);

        var starts = phone.Played(AudioChannelKind.Voice, PlayedAudioAction.Play).ToList();
        // Clip names count from zero, so the number 3 is CountdownAudio_2 and the final 1 is
        // CountdownAudio_0.
        Assert.Equal(spoken.Select(n => "CountdownAudio_" + (n - 1)), starts.Select(p => p.Clip));
        for (var i = 0; i < spoken.Length; i++)
        {
            // Number n is due n seconds before the end. A frame can only notice that afterwards,
            // so the start may be late by up to one step but never early.
            var late = (phone.NetworkTimeAt(starts[i].RealTime) - After(end, -spoken[i])).TotalSeconds;
            Assert.InRange(late, 0, step + 1e-6);
            // A clip that starts late also starts that far into its audio, which keeps the spoken
            // number on the clock.
            Assert.Equal(late, starts[i].Position, 2);
        }

        // The mix stays on voice until the "one" has been said, then fades to the dance.
        var dance = Assert.Single(phone.Device.Transitions, t => t.Snapshot == "Dance");
        // "One" begins a second before the end, so it finishes at the end minus 1 s plus its own
        // length.
        var lastClipEnd = After(end, -1 + phone.Resources.CountdownAudio[0].Length);
        Assert.InRange((phone.NetworkTimeAt(dance.RealTime) - lastClipEnd).TotalSeconds, 0, step + 0.0011);
        Assert.Equal("Dance", phone.Audio.Mixer.Target.Name);
        Assert.False(phone.Audio.IsPlayingVoiceSegments());
    }

    [Fact]
    public void Untimed_voice_plays_clip_after_clip_and_pauses_for_their_length()
    {
        var phone = new AudioPhone("p1", Ids);
        var first = phone.Resources.LobbyWelcome;
        var second = phone.Resources.LobbyPressReady;
        var start = phone.Now;
        // This overload takes no start time, so the segments simply follow one another. The
        // segment built from 0.5f holds no clip and acts as a half-second pause, putting the
        // second clip at the first one's length plus 0.5 s.
        phone.In(() => phone.Audio.PlayVoiceSegments(new[] { new VoiceSegment(first), new VoiceSegment(0.5f), new VoiceSegment(second) }, AudioState.LobbyVoice, AudioState.Lobby));
        phone.RunUntil(After(start, first.Length + 0.5 + second.Length + 0.2), 0.01);

        var starts = phone.Played(AudioChannelKind.Voice, PlayedAudioAction.Play).ToList();
        Assert.Equal(new[] { first.Name, second.Name }, starts.Select(p => p.Clip));
        Assert.InRange(phone.NetworkTimeAt(starts[1].RealTime) - After(start, first.Length + 0.5), TimeSpan.Zero, TimeSpan.FromSeconds(0.04));
        Assert.Equal("Lobby", phone.Audio.Mixer.Target.Name);
    }

    [Fact]
    public void Empty_or_interrupting_voice_overs_are_logged()
    {
        var phone = new AudioPhone("p1", Ids);
        phone.In(() => phone.Audio.PlayVoiceSegments(Array.Empty<VoiceSegment>(), phone.Now, AudioState.Voice, AudioState.Voice));
        Assert.True(phone.Context.Logs.Contains(LogType.Error, "Tried to play empty segments. that's not good!"));

        // A five-second pause without a clip already counts as playing voice, so the next call is
        // an interruption. It is logged as an error, yet the new clip still takes over the source.
        phone.In(() => phone.Audio.PlayVoiceSegments(new[] { new VoiceSegment(5f) }, phone.Now, AudioState.Voice, AudioState.Voice));
        phone.In(() => phone.Audio.PlayVoiceSegments(new[] { new VoiceSegment(phone.Resources.LobbyWelcome) }, phone.Now, AudioState.Voice, AudioState.Voice));
        Assert.True(phone.Context.Logs.Contains(LogType.Error, "Tried to play an Interrupting Voice Segment while another is still playing. This should be avoided..."));
        Assert.Equal(phone.Resources.LobbyWelcome.Name, phone.Audio.VoiceSource.Clip.Name);
    }

    // ---- Lobby music ----

    static readonly DateTime PartyStart = new(2026, 3, 1, 19, 58, 20, 300, DateTimeKind.Utc);

    /// <summary>
    /// The state is set inside phone.In, before any music starts, because the song depends on the
    /// number of history entries and the position on the party start. Entries get distinct start
    /// times: 1000, 1001 and so on.
    /// </summary>
    static AudioPhone LobbyPhone(string id, float compensation, int gamesPlayed)
    {
        var phone = new AudioPhone(id, Ids, compensation);
        phone.In(() =>
        {
            FirebaseManager.instance.ConnectedGameStartTime = PartyStart;
            for (var i = 0; i < gamesPlayed; i++)
                GameHistory.OnGameHistoryEntryAdded(new GameHistoryEntry { GameStartTime = 1000 + i, GameModeName = "Split" });
        });
        return phone;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Two_phones_of_a_party_play_the_same_lobby_song_at_the_same_position(int gamesPlayed)
    {
        var a = LobbyPhone("p1", 0f, gamesPlayed);
        var b = LobbyPhone("p2", 0.2f, gamesPlayed);
        a.In(() => a.Audio.PlayLobbyMusic(PlayerAudio.LobbyMusic.InGameLobby));
        // The second phone reaches the lobby later, while the first one has long been playing.
        b.Clock.Advance(13.3);
        b.In(() => b.Audio.PlayLobbyMusic(PlayerAudio.LobbyMusic.InGameLobby));
        var until = After(a.Now, 20);
        a.RunUntil(until);
        b.RunUntil(until);

        Assert.False(a.Audio.IsTransitioningLobbyMusic);
        Assert.False(b.Audio.IsTransitioningLobbyMusic);
        var song = a.Audio.LobbySource.Clip;
        Assert.Same(song, b.Audio.LobbySource.Clip);
        Assert.Equal(a.In(() => a.Audio.GetPartyLobbySong()), song);
        Assert.Equal(1f, a.Audio.LobbySource.Volume);

        // The song is treated as if it had looped since the party start: 100 s into a 60 s song
        // would be position 40.
        var expected = ((until - PartyStart).TotalSeconds) % song.Length;
        Assert.Equal(expected, a.Audio.LobbySource.Time, 2);
        // The second phone's compensation of 0.2 s puts its source that much further on, wrapped
        // at the end of the song.
        Assert.Equal((expected + 0.2) % song.Length, b.Audio.LobbySource.Time, 2);
        Assert.Equal("Lobby", a.Audio.Mixer.Target.Name);
    }

    [Fact]
    public void The_lobby_song_follows_the_party_seed_and_the_games_played()
    {
        // The twelve phones differ only in their history, 0 to 11 games, so a change of song can
        // come only from that count.
        var picks = Enumerable.Range(0, 12).Select(g => LobbyPhone("p1", 0f, g)).Select(p => p.In(() => p.Audio.GetPartyLobbySong().Name)).ToList();
        Assert.True(picks.Distinct().Count() > 1);
        Assert.All(picks, name => Assert.StartsWith("LobbyMusic_", name));
    }

    [Fact]
    public void Stopping_the_lobby_fades_the_song_out_over_a_second_and_leaves_no_clip()
    {
        var phone = LobbyPhone("p1", 0f, 0);
        phone.In(() => phone.Audio.PlayLobbyMusic(PlayerAudio.LobbyMusic.Title));
        phone.RunUntil(After(phone.Now, 2));
        Assert.Equal(phone.Resources.TitleMusic, phone.Audio.LobbySource.Clip);
        Assert.InRange(phone.Audio.LobbySource.Time, 0, phone.Resources.TitleMusic.Length);

        phone.In(() => phone.Audio.StopLobbyAudio());
        phone.RunUntil(After(phone.Now, 0.5));
        // Halfway through a one-second linear fade the volume is about 0.5, and the source must
        // still be playing.
        Assert.InRange(phone.Audio.LobbySource.Volume, 0.45f, 0.55f);
        Assert.True(phone.Audio.LobbySource.IsPlaying);
        phone.RunUntil(After(phone.Now, 0.6));
        Assert.Null(phone.Audio.LobbySource.Clip);
        Assert.False(phone.Audio.LobbySource.IsPlaying);
        // The transition flag is read one frame after the clip has gone, at 1.1 s plus a sixtieth.
        phone.Frame(1.0 / 60);
        Assert.False(phone.Audio.IsTransitioningLobbyMusic);
    }
}
