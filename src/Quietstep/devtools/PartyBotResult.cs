using System.Globalization;

namespace Quietstep.DevTools;

/// <summary>What one device of a party saw of a whole game.</summary>
public sealed record PartyBotResult(string Role, string PartyCode, int Rounds, int RoundsWithMusic, bool Audible)
{
    /// <summary>The one line a device in its own process ends with.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"bot ok: role={Role} party={PartyCode} rounds={Rounds} rounds_with_music={RoundsWithMusic} audible={(Audible ? "yes" : "no")}");
}
