using System.Globalization;
using Quietstep.Party;

namespace Quietstep.DevTools;

/// <summary>The measurements of a headless party that went through.</summary>
public sealed record HeadlessPartyResult(GameMode Game, int Players, int Rounds, double MaxPhaseSkewMs, double MaxMusicOffsetMs, double GenerateMs, double CpuMsPerFrame)
{
    /// <summary>The one line the headless mode ends with.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"party ok: game={Game} players={Players} rounds={Rounds} max_phase_skew_ms={MaxPhaseSkewMs:0.0} max_music_offset_ms={MaxMusicOffsetMs:0.0}");
}
