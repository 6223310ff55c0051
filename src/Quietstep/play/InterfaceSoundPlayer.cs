using Quietstep.Modes;
using Quietstep.Startup;

namespace Quietstep.Play;

/// <summary>
/// The one-shot rules both kinds of client share: nothing on a muted channel, spammy sounds at
/// most once a frame, overlap-sensitive sounds not while their previous play still sounds, and
/// a slightly random pitch for the default button.
/// </summary>
public sealed class InterfaceSoundPlayer
{
    readonly ClientContext context;
    readonly IAudioChannel channel;
    readonly Dictionary<InterfaceSound, DateTime> trackedInterfaceSounds = new();

    public InterfaceSoundPlayer(ClientContext context, IAudioChannel channel)
    {
        this.context = context;
        this.channel = channel;
    }

    public long lastInterfaceSoundPlayFrame { get; private set; } = -1;

    public static bool IsSpammy(InterfaceSound interfaceSound) =>
        interfaceSound is InterfaceSound.ButtonDefault or InterfaceSound.PlayerNudgeReceived;

    public static bool IsOverlapSensitive(InterfaceSound interfaceSound) =>
        interfaceSound is InterfaceSound.StatuesScratched or InterfaceSound.StatuesDamaged or InterfaceSound.StatuesDestroyed;

    /// <summary>Plays the clip once if the rules allow; true when it played.</summary>
    public bool Play(InterfaceSound interfaceSound, IAudioClip clip)
    {
        if (channel.Volume <= 0f || clip == null) return false;
        var frame = context.FrameClock.FrameCount;
        if (IsSpammy(interfaceSound) && lastInterfaceSoundPlayFrame == frame) return false;
        if (IsOverlapSensitive(interfaceSound))
        {
            var now = NTPTime.Of(context).now;
            if (trackedInterfaceSounds.TryGetValue(interfaceSound, out var end) && end >= now) return false;
            trackedInterfaceSounds[interfaceSound] = now.AddSecondsRounded(clip.Length);
        }
        var pitch = interfaceSound == InterfaceSound.ButtonDefault ? 0.95f + 0.1f * EngineRandom.Of(context).Value() : 1f;
        channel.PlayOneShot(LoadedAudioClip.Playable(clip), pitch);
        lastInterfaceSoundPlayFrame = frame;
        return true;
    }

    /// <summary>Puts the clip on the channel itself, so that <see cref="Stop"/> can end it.</summary>
    public bool PlayStoppable(IAudioClip clip)
    {
        if (channel.Volume <= 0f || clip == null) return false;
        channel.Pitch = 1f;
        channel.Clip = LoadedAudioClip.Playable(clip);
        channel.Time = 0f;
        channel.Play();
        return true;
    }

    public void Stop() => channel.Stop();
}
