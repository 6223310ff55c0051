using System.Globalization;
using Quietstep.Party;

namespace Quietstep.DevTools;

/// <summary>The measurements of a headless party that went through.</summary>
public sealed record HeadlessPartyResult(GameMode Game, int Players, int Rounds, double MaxPhaseSkewMs, double MaxMusicOffsetMs, double GenerateMs, double CpuMsPerFrame)
{
    /// <summary>Frames of the game, one per boundary of the frame rate.</summary>
    public long Frames { get; init; }

    /// <summary>Frames of the game that began over a millisecond after their boundary.</summary>
    public long LateFrames { get; init; }

    /// <summary>The widest spread of the clients' network clocks at one instant during the game.</summary>
    public double MaxClockSkewMs { get; init; }

    /// <summary>The one line the headless mode ends with.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"party ok: game={Game} players={Players} rounds={Rounds} max_phase_skew_ms={MaxPhaseSkewMs:0.0} max_music_offset_ms={MaxMusicOffsetMs:0.0}");
}
