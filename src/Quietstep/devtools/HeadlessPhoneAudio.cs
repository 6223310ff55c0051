/*
 * Keeps the playing position as an anchor, a clip position paired with the real time it was taken,
 * and works out the current position from the time elapsed since then and the speed of the current
 * state. No per-frame update is needed, but a change of speed must first move the anchor up to
 * now. Voice, countdown and lobby requests reach the music through the same state change. A clip
 * has to be set before music is played, and playing then takes its position from the game mode's
 * corrected music time.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.DevTools;

/// <summary>
/// A phone's sound without a sound device: the music channel's clip and position advance with
/// the real-time clock at the speed of the current mix (paused while interrupted, faster or
/// slower when pitched), music is placed from network time with the half-second rule, and
/// everything asked of it is recorded.
/// </summary>
public sealed class HeadlessPhoneAudio : IPhoneAudio
{
    public const float PitchUpSpeed = 1.25f;
    public const float PitchDownSpeed = 0.65f;

    readonly ClientContext context;
    double positionAt;
    double realAt;

    public HeadlessPhoneAudio(ClientContext context) => this.context = context;

    public AudioState CurrentAudioState { get; private set; } = AudioState.GameStart;
    public AudioClip MusicClip { get; private set; }
    public bool MusicPlaying { get; private set; }
    public LobbyMusic LobbyMusic { get; private set; }
    public VoiceSegment[] PlayingVoiceSegments { get; private set; }

    /// <summary>One line per request, in order.</summary>
    public readonly List<string> Requests = new();

    public readonly List<InterfaceSound> InterfaceSounds = new();

    /// <summary>Each start or move of the music: network time, clip and position.</summary>
    public readonly List<(DateTime NetworkTime, AudioClip Clip, double Position)> MusicStarts = new();

    double Real => context.RealTimeClock.RealtimeSinceStartup;

    /// <summary>
    /// Derived on each read, so a state change alters it at once: 4 s of real time moves the clip 5
    /// s in DancePitchUp and 2.6 s in DancePitchDown.
    /// </summary>
    double Speed => !MusicPlaying ? 0 : CurrentAudioState switch
    {
        AudioState.DanceInterruption => 0,
        AudioState.DancePitchUp => PitchUpSpeed,
        AudioState.DancePitchDown => PitchDownSpeed,
        _ => 1,
    };

    /// <summary>Where the music channel is now, in seconds of its clip.</summary>
    public double MusicPosition => positionAt + (Real - realAt) * Speed;

    /// <summary>
    /// Must run before the state or MusicPlaying changes, because MusicPosition applies the present
    /// speed to the whole time since the anchor. From 10 s, 2 s at normal speed settles at 12 s;
    /// pitching up without settling would give 12.5 s.
    /// </summary>
    void Settle()
    {
        positionAt = MusicPosition;
        realAt = Real;
    }

    public void TransitionToState(AudioState state, float fadeTime)
    {
        // A repeated state leaves no line in Requests.
        if (state == CurrentAudioState) return;
        Settle();
        CurrentAudioState = state;
        Requests.Add("state " + state);
    }

    public void SetAndTransitionToState(AudioState firstState, AudioState secondState, float fadeTime)
    {
        TransitionToState(firstState, 0f);
        TransitionToState(secondState, fadeTime);
    }

    public void SetMusicClip(AudioClip clip)
    {
        // Setting the same clip again lets it play on; a different one stops and rewinds until
        // PlayMusic is called.
        if (clip == MusicClip) return;
        MusicClip = clip;
        MusicPlaying = false;
        positionAt = 0;
        realAt = Real;
    }

    public void PlayMusic(AudioState audioState, float fadeTime)
    {
        if (MusicClip == null)
        {
            Log.Error("Tried to play dance audio but no clip was loaded.");
            return;
        }
        TransitionToState(audioState, fadeTime);
        var t = CorrectedMusicTime();
        if (!MusicPlaying)
        {
            MusicPlaying = true;
            positionAt = t;
            realAt = Real;
            MusicStarts.Add((Startup.NTPTime.Of(context).now, MusicClip, t));
            return;
        }
        var old = MusicPosition;
        // Music at 30.0 s stays put when 30.4 s is expected, but jumps when 30.5 s is.
        if (Math.Abs(old - t) >= 0.5)
        {
            Log.Info(string.Format("Setting playback to {0} (was {1}).", t, old));
            positionAt = t;
            realAt = Real;
            MusicStarts.Add((Startup.NTPTime.Of(context).now, MusicClip, t));
        }
    }

    double CorrectedMusicTime()
    {
        using var _ = context.Enter();
        var t = GameModeInstance.Current.GetCorrectedMusicTime(PlayerManager.Of(context));
        // The clip's length itself is already out of range: for a 180 s clip, both -0.2 and 180
        // give 0, the start of the clip.
        if (t < 0 || t >= MusicClip.Length)
        {
            Log.Info("correctedTime (" + t + ") invalid, so... ignoring it.");
            return 0;
        }
        return t;
    }

    public void StopMusic()
    {
        // Settled while the speed still counts; once MusicPlaying is false the speed is 0 and the
        // time since the anchor would be lost.
        Settle();
        MusicPlaying = false;
        Requests.Add("stop music");
    }

    public void PlayVoiceSegments(VoiceSegment[] segments, DateTime startTime, AudioState stateDuringSegments, AudioState stateAfterSegments)
    {
        PlayingVoiceSegments = segments;
        // Null segments are recorded as 0, and the state still changes.
        Requests.Add("voice " + (segments?.Length ?? 0) + " at " + startTime.ToString("HH:mm:ss.fff"));
        TransitionToState(stateDuringSegments, 0.2f);
    }

    public void PlayVoiceSegments(VoiceSegment[] segments, AudioState stateDuringSegments, AudioState stateAfterSegments)
    {
        PlayingVoiceSegments = segments;
        Requests.Add("voice " + (segments?.Length ?? 0));
        TransitionToState(stateDuringSegments, 0.2f);
    }

    public void StopVoiceSegments() => PlayingVoiceSegments = null;

    public void PlayCountdown(DateTime countdownEndTime)
    {
        Requests.Add("countdown to " + countdownEndTime.ToString("HH:mm:ss.fff"));
        TransitionToState(AudioState.Voice, 0.2f);
    }

    public void PlayInterfaceSound(InterfaceSound interfaceSound) => InterfaceSounds.Add(interfaceSound);

    public void PlayLobbyMusic(LobbyMusic lobbyMusic)
    {
        LobbyMusic = lobbyMusic;
        // LobbyVoice is left as it is, so a lobby music request does not end it.
        if (CurrentAudioState is not (AudioState.Lobby or AudioState.LobbyVoice)) TransitionToState(AudioState.Lobby, 1.5f);
    }

    public void StopLobbyAudio() => LobbyMusic = LobbyMusic.None;

    public void CorrectLobbyAudioTime() { }
}
