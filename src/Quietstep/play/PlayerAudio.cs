using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Rounds;
using Quietstep.Startup;

namespace Quietstep.Play;

/// <summary>
/// A phone's sound: five channels under a mixer of named mixes. Whatever must sound alike on
/// every phone (the round's music, the countdown, timed voice-overs, the party's lobby song) is
/// positioned from network time and pulled back into step whenever it has drifted too far.
/// </summary>
public sealed class PlayerAudio : IPlayerAudio
{
    public enum LobbyMusic
    {
        None = 0,
        Title = 1,
        InGameLobby = 2,
    }

    /// <summary>The music is moved only once it is this far off.</summary>
    public const float MusicCorrectionThreshold = 0.5f;

    /// <summary>A timed voice clip is moved once it is more than this far off.</summary>
    public const float VoiceCorrectionThreshold = 0.2f;

    public readonly IRoundPhone PlayerManager;
    readonly ClientContext context;
    readonly PlayerAudioResources resources;
    readonly IMixer mixer;
    readonly IAudioDevice device;
    readonly IAudioChannel interfaceSource, videoSource, lobbySource, voiceSource, musicSource;
    readonly InterfaceSoundPlayer interfaceSounds;

    AudioState currentAudioState;
    bool ignoreAudioStateTransitions;

    VoiceSegment[] playingVoiceSegments;
    int playingVoiceSegmentIndex;
    int playingVoiceSegmentLastIndex;
    AudioState stateDuringVoiceSegments, stateAfterVoiceSegments;

    bool transitionLobbyMusic;
    LobbyMusic transitionLobbyMusicToEnum;
    IAudioClip transitionLobbyMusicToClip;

    bool hasPendingTransition;
    AudioState pendingTransitionState;
    float pendingTransitionFadeTime;

    /// <summary>
    /// Takes the five channels of the device (the phone's registered one when none is given),
    /// adds the phone's mixes to its mixer, and runs every frame of the phone's client.
    /// The host updates the device itself once a frame.
    /// </summary>
    public PlayerAudio(IRoundPhone playerManager, PlayerAudioResources resources, IAudioDevice device = null)
    {
        PlayerManager = playerManager;
        this.resources = resources;
        context = playerManager.Context;
        this.device = device ??= context.Require<IAudioDevice>();
        mixer = device.Mixer;
        foreach (var snapshot in PlayerAudioMixes.Create()) mixer.AddSnapshot(snapshot);
        interfaceSource = device.Channel(AudioChannelKind.Interface);
        videoSource = device.Channel(AudioChannelKind.Video);
        lobbySource = device.Channel(AudioChannelKind.Lobby);
        voiceSource = device.Channel(AudioChannelKind.Voice);
        musicSource = device.Channel(AudioChannelKind.Music);
        interfaceSounds = new InterfaceSoundPlayer(context, interfaceSource);

        // Lobby songs loop, as if they had played since the party began; silent until a song is chosen.
        lobbySource.Loop = true;
        lobbySource.Volume = 0f;

        var start = mixer.FindSnapshot(AudioState.GameStart.ToString());
        if (start != null) mixer.TransitionTo(start, 0f);
        currentAudioState = AudioState.GameStart;
        PartyStartTime = () => context.Firebase().ConnectedGameStartTime;
        HapticSink = type => context.Require<IHaptics>().Play(type);
        context.OnUpdate += Update;
    }

    /// <summary>The start of the party the phone is in (network time); the lobby song is aligned to it.</summary>
    public Func<DateTime> PartyStartTime { get; set; }

    /// <summary>Where haptic feedback goes; the player manager routes it through its own vibration setting.</summary>
    public Action<HapticType> HapticSink { get; set; }

    public AudioState CurrentAudioState => currentAudioState;
    public IAudioChannel InterfaceSource => interfaceSource;
    public IAudioChannel VideoSource => videoSource;
    public IAudioChannel LobbySource => lobbySource;
    public IAudioChannel VoiceSource => voiceSource;
    public IAudioChannel MusicSource => musicSource;
    public IMixer Mixer => mixer;
    public long LastInterfaceSoundPlayFrame => interfaceSounds.lastInterfaceSoundPlayFrame;

    // To the tick: phones that play together must agree on the music's position below a millisecond.
    DateTime Now => NTPTime.Of(context).PreciseNow;

    float FrameDuration => (float)context.FrameClock.DeltaTime;

    /// <summary>Stops following the client's frames.</summary>
    public void Detach() => context.OnUpdate -= Update;

    /// <summary>One frame: a pending second fade, the voice-over, the lobby music.</summary>
    public void Update()
    {
        if (hasPendingTransition)
        {
            hasPendingTransition = false;
            TransitionToState(pendingTransitionState, pendingTransitionFadeTime);
        }
        if (playingVoiceSegments != null) StepVoiceSegments(FrameDuration);
        if (transitionLobbyMusic) StepLobbyTransition(FrameDuration);
    }

    // ---- Mix ----

    public void TransitionToState(AudioState state, float fadeTime)
    {
        if (ignoreAudioStateTransitions || state == currentAudioState) return;
        var name = state.ToString();
        var snapshot = mixer.FindSnapshot(name);
        if (snapshot == null)
        {
            Log.Error("Couldn't find a snapshot with name '" + name + "' to transition to...");
            return;
        }
        mixer.TransitionTo(snapshot, fadeTime);
        currentAudioState = state;
    }

    public void SetAndTransitionToState(AudioState firstState, AudioState secondState, float fadeTime)
    {
        TransitionToState(firstState, 0f);
        hasPendingTransition = true;
        pendingTransitionState = secondState;
        pendingTransitionFadeTime = fadeTime;
    }

    // ---- Music ----

    public void SetMusicClip(IAudioClip clip)
    {
        var playable = LoadedAudioClip.Playable(clip);
        if (!ReferenceEquals(musicSource.Clip, playable)) musicSource.Clip = playable;
    }

    AudioClip lastDecodedSong;
    IAudioClip lastDecodedSongClip;

    /// <summary>
    /// Makes a loaded song the music clip: the device's playable copy when it plays sound, else a
    /// silent clip of the song's length. The same song is not loaded twice in a row.
    /// </summary>
    public void SetMusicClip(AudioClip song)
    {
        if (song == null)
        {
            SetMusicClip((IAudioClip)null);
            return;
        }
        if (!ReferenceEquals(song, lastDecodedSong))
        {
            var playable = device.IsAudible ? device.LoadClip(song.Name, "." + song.Info.Format, song.Data) : null;
            lastDecodedSongClip = playable ?? new SilentClip(song.Name, (float)song.Length);
            lastDecodedSong = song;
        }
        SetMusicClip(lastDecodedSongClip);
    }

    /// <summary>Where the music should be now by the current Game's clock, or 0 when that is no place in the clip.</summary>
    public float GetCorrectedMusicTime()
    {
        var t = PlayerManager.Rules.GetCorrectedMusicTime(PlayerManager);
        var clip = musicSource.Clip;
        if (clip == null)
        {
            Log.Info("Returning corrected time '0' because musicSource.clip is null.");
            return 0f;
        }
        if (t < 0 || t >= clip.Length)
        {
            Log.Info("correctedTime (" + t + ") invalid, so... ignoring it.");
            return 0f;
        }
        return t;
    }

    public void PlayMusic(AudioState audioState, float fadeTime)
    {
        if (musicSource.Clip == null)
        {
            Log.Error("Tried to play dance audio but no clip was loaded.");
            return;
        }
        TransitionToState(audioState, fadeTime);
        var t = GetCorrectedMusicTime();
        if (!musicSource.IsPlaying)
        {
            musicSource.Time = t;
            musicSource.Play();
            return;
        }
        var old = musicSource.Time;
        if (Math.Abs(old - t) >= MusicCorrectionThreshold)
        {
            Log.Info(string.Format("Setting playback to {0} (was {1}).", t, old));
            musicSource.Time = t;
        }
    }

    public void StopMusic() => musicSource.Stop();

    // ---- Voice-over ----

    public void PlayVoiceSegments(VoiceSegment[] segments, DateTime startTime, AudioState stateDuringSegments, AudioState stateAfterSegments)
    {
        if (segments != null)
        {
            var t = startTime;
            foreach (var segment in segments)
            {
                segment.StartTime = t;
                segment.EndTime = t.AddSecondsRounded(segment.Duration);
                segment.HasStartEndTimes = true;
                t = segment.EndTime;
            }
        }
        StartVoiceSegments(segments, stateDuringSegments, stateAfterSegments);
    }

    public void PlayVoiceSegments(VoiceSegment[] segments, AudioState stateDuringSegments, AudioState stateAfterSegments)
    {
        if (segments != null)
            foreach (var segment in segments)
            {
                segment.HasStartEndTimes = false;
                segment.WasPlayed = false;
                segment.ActiveTime = 0f;
            }
        StartVoiceSegments(segments, stateDuringSegments, stateAfterSegments);
    }

    void StartVoiceSegments(VoiceSegment[] segments, AudioState stateDuringSegments, AudioState stateAfterSegments)
    {
        if (segments == null || segments.Length == 0)
        {
            Log.Error("Tried to play empty segments. that's not good!");
            return;
        }
        if (IsPlayingVoiceSegments())
        {
            Log.Error("Tried to play an Interrupting Voice Segment while another is still playing. This should be avoided...");
            StopVoiceSegments();
        }
        playingVoiceSegments = segments;
        playingVoiceSegmentIndex = 0;
        playingVoiceSegmentLastIndex = -1;
        stateDuringVoiceSegments = stateDuringSegments;
        stateAfterVoiceSegments = stateAfterSegments;
        TransitionToState(stateDuringSegments, 0.2f);
        StepVoiceSegments(0f);
    }

    public void StopVoiceSegments()
    {
        playingVoiceSegments = null;
        voiceSource.Stop();
    }

    public bool IsPlayingVoiceSegments() => playingVoiceSegments != null;

    public VoiceSegment[] PlayingVoiceSegments => playingVoiceSegments;

    static bool IsFinished(VoiceSegment segment, DateTime now) =>
        segment.HasStartEndTimes ? now >= segment.EndTime : segment.WasPlayed;

    void StepVoiceSegments(float frameDuration)
    {
        var segments = playingVoiceSegments;
        var now = Now;
        // A phone that resumes late skips everything already over.
        for (var i = playingVoiceSegmentIndex; i < segments.Length; i++)
            if (IsFinished(segments[i], now)) playingVoiceSegmentIndex = i + 1;

        if (playingVoiceSegmentIndex >= segments.Length)
        {
            playingVoiceSegments = null;
            if (currentAudioState == stateDuringVoiceSegments) TransitionToState(stateAfterVoiceSegments, 1f);
            return;
        }

        var segment = segments[playingVoiceSegmentIndex];
        if (playingVoiceSegmentIndex != playingVoiceSegmentLastIndex)
        {
            voiceSource.Stop();
            if (segment.HasAudio && segment.AudioClip != null)
            {
                voiceSource.Clip = LoadedAudioClip.Playable(segment.AudioClip);
                if (!segment.HasStartEndTimes)
                {
                    voiceSource.Time = 0f;
                    voiceSource.Play();
                }
            }
            playingVoiceSegmentLastIndex = playingVoiceSegmentIndex;
        }

        if (segment.HasAudio && segment.AudioClip != null)
        {
            if (segment.HasStartEndTimes) AlignTimedClip(segment, now);
            else if (!voiceSource.IsPlaying) segment.WasPlayed = true;
            return;
        }
        if (!segment.HasStartEndTimes)
        {
            segment.ActiveTime += frameDuration;
            if (segment.ActiveTime > segment.Duration) segment.WasPlayed = true;
        }
    }

    void AlignTimedClip(VoiceSegment segment, DateTime now)
    {
        var a = (float)(now - segment.StartTime).TotalSeconds;
        if (a < 0) return;
        var length = segment.AudioClip.Length;
        // A clip that has already sounded to its end is not started again for the last instant of its slot.
        if (!voiceSource.IsPlaying)
        {
            if (a >= length) return;
            voiceSource.Time = 0f;
            voiceSource.Play();
        }
        if (Math.Abs(a - voiceSource.Time) > VoiceCorrectionThreshold)
        {
            if (a < length) voiceSource.Time = a;
            else
                Log.Warning(string.Format(
                    "Voice Segment correction tried to set playback position to an invalid position, but we're ignoring it. Wanted position: {0} - with clip length: {1}.",
                    a, length));
        }
    }

    /// <summary>Three, two, one: each number spoken exactly on the seconds 3, 2 and 1 before the end.</summary>
    public void PlayCountdown(DateTime countdownEndTime)
    {
        PlayVoiceSegments(CountdownSegments(), countdownEndTime.AddSecondsRounded(-3), AudioState.Voice, AudioState.Dance);
    }

    VoiceSegment[] CountdownSegments()
    {
        VoiceSegment Number(int n)
        {
            var clip = resources?.GetCountdownAudio(n);
            return clip != null ? new VoiceSegment(clip) : new VoiceSegment(0f);
        }
        var three = Number(3);
        var two = Number(2);
        return new[] { three, new VoiceSegment(1f - three.Duration), two, new VoiceSegment(1f - two.Duration), Number(1) };
    }

    // ---- Lobby music ----

    public void PlayLobbyMusic(LobbyMusic lobbyMusic)
    {
        if (currentAudioState != AudioState.Lobby && currentAudioState != AudioState.LobbyVoice)
            TransitionToState(AudioState.Lobby, 1.5f);
        var clip = lobbyMusic switch
        {
            LobbyMusic.Title => resources?.TitleMusic,
            LobbyMusic.InGameLobby => GetPartyLobbySong(),
            _ => null,
        };
        StartLobbyTransition(lobbyMusic, clip);
    }

    public void StopLobbyAudio() => StartLobbyTransition(LobbyMusic.None, null);

    void StartLobbyTransition(LobbyMusic target, IAudioClip clip)
    {
        transitionLobbyMusic = true;
        transitionLobbyMusicToEnum = target;
        transitionLobbyMusicToClip = LoadedAudioClip.Playable(clip);
    }

    public bool IsTransitioningLobbyMusic => transitionLobbyMusic;

    /// <summary>The party's lobby song: the same on every phone of the party, a new one after each game.</summary>
    public IAudioClip GetPartyLobbySong()
    {
        var songs = resources?.LobbyMusic;
        if (songs == null || songs.Count == 0) return null;
        var seed = unchecked((int)(PartyStartTime().Ticks % int.MaxValue) + PlayerManager.GetGameHistoryCount());
        return songs[new SeededRandom(seed).Next(0, songs.Count)];
    }

    void StepLobbyTransition(float frameDuration)
    {
        if (!ReferenceEquals(lobbySource.Clip, transitionLobbyMusicToClip))
        {
            lobbySource.Volume = Math.Max(0f, lobbySource.Volume - frameDuration);
            if (lobbySource.Volume > 0f) return;
            lobbySource.Clip = transitionLobbyMusicToClip;
            lobbySource.Time = 0f;
            switch (transitionLobbyMusicToEnum)
            {
                case LobbyMusic.InGameLobby:
                    lobbySource.Play();
                    CorrectLobbyAudioTime();
                    break;
                case LobbyMusic.None:
                    lobbySource.Stop();
                    break;
                case LobbyMusic.Title:
                    var clip = lobbySource.Clip;
                    if (clip != null) lobbySource.Time = EngineRandom.Of(context).Value() * Math.Max(0f, clip.Length - 5f);
                    lobbySource.Play();
                    break;
            }
            return;
        }
        var playing = lobbySource.IsPlaying;
        if (playing && !ignoreAudioStateTransitions) lobbySource.Volume = Math.Min(1f, lobbySource.Volume + frameDuration);
        if (lobbySource.Volume >= 1f || !playing) transitionLobbyMusic = false;
    }

    /// <summary>Puts the lobby song where it would be had it looped since the party began.</summary>
    public void CorrectLobbyAudioTime()
    {
        var clip = lobbySource.Clip;
        if (clip == null || clip.Length <= 0) return;
        var compensation = resources?.AudioDelayCompensation ?? 0f;
        var position = (Now - PartyStartTime()).TotalSeconds + compensation;
        if (position < 0) position = 0;
        if (position > clip.Length) position %= clip.Length;
        lobbySource.Time = (float)position;
    }

    // ---- Interface sounds ----

    public static bool IsSpammy(InterfaceSound interfaceSound) => InterfaceSoundPlayer.IsSpammy(interfaceSound);

    public static bool IsOverlapSensitive(InterfaceSound interfaceSound) => InterfaceSoundPlayer.IsOverlapSensitive(interfaceSound);

    public void PlayInterfaceSound(InterfaceSound interfaceSound)
    {
        if (interfaceSource.Volume <= 0f || resources == null) return;
        var (clip, haptic) = resources.GetClipAndHaptic(interfaceSound);
        if (interfaceSounds.Play(interfaceSound, clip)) HapticVibrate(haptic);
    }

    public void PlayStoppableInterfaceSound(InterfaceSound interfaceSound)
    {
        if (interfaceSource.Volume <= 0f || resources == null) return;
        var (clip, haptic) = resources.GetClipAndHaptic(interfaceSound);
        if (interfaceSounds.PlayStoppable(clip)) HapticVibrate(haptic);
    }

    public void StopStoppableInterfaceSound() => interfaceSounds.Stop();

    public void HapticVibrate(HapticType type) => HapticSink?.Invoke(type);

    // ---- Developer simulator ----

    public void MuteInSimulator() => SetSimulatorMute(true);

    public void UnmuteInSimulator() => SetSimulatorMute(false);

    void SetSimulatorMute(bool mute)
    {
        var volume = mute ? 0f : 1f;
        interfaceSource.Volume = volume;
        lobbySource.Volume = volume;
        voiceSource.Volume = volume;
        musicSource.Volume = volume;
        ignoreAudioStateTransitions = mute;
    }
}
