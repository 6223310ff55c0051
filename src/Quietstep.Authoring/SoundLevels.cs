namespace Quietstep.Music.Authoring;

/// <summary>
/// The loudness each kind of committed clip is levelled to: taps quiet, notices and game cues
/// louder, speech and music at the songs' level, so nothing jumps out over the rest.
/// </summary>
public static class SoundLevels
{
    public const double Speech = -16;
    public const double Tap = -24;
    public const double Notice = -20;
    public const double Cue = -18;

    /// <summary>The target of an interface sound or menu loop, by its clip name.</summary>
    public static double For(string clipName) =>
        MenuLoops.All.Any(l => l.Name == clipName) ? Mastering.SongLufs
        : clipName.StartsWith("Button", StringComparison.Ordinal) || clipName.StartsWith("ListScroll", StringComparison.Ordinal) ? Tap
        : clipName is "PlayerBecameMC" or "PlayerNudgeReceived" or "ShowcaseModeEnabled" or "ShowcaseModeDisabled" ? Notice
        : Cue;
}
