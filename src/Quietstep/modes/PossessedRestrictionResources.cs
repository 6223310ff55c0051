using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Modes;

/// <summary>
/// The restrictions the Possessed Game draws from. A phone holds them with their spoken clips,
/// the big screen only their titles; both lists must hold the same restrictions in the same
/// order, because the seeded shuffle of equal-length lists is what keeps all clients agreeing.
/// </summary>
public interface IPossessedRestrictionResources
{
    /// <summary>Phone: every restriction with its title and clips.</summary>
    List<GameModePossessed.Restriction> GetPlayerRestrictions();

    /// <summary>Big screen: the titles alone, in the same order.</summary>
    List<string> GetSpectatorRestrictionTitles();
}

/// <summary>Finds this client's restriction resources; the built-in set until others are registered.</summary>
public static class PossessedRestrictionResources
{
    public static IPossessedRestrictionResources Current => Of(ClientContext.Current);

    public static IPossessedRestrictionResources Of(ClientContext context) =>
        context.Get<IPossessedRestrictionResources>() ?? BuiltInPossessedRestrictions.Instance;
}

/// <summary>
/// The game's own restrictions. Clips are looked up by name in the client's audio resources:
/// each restriction speaks its "Restriction{n}" clip.
/// </summary>
public sealed class BuiltInPossessedRestrictions : IPossessedRestrictionResources
{
    public static readonly BuiltInPossessedRestrictions Instance = new();

    static IReadOnlyList<string> titles => PossessedRestrictionTitles.All;

    public List<GameModePossessed.Restriction> GetPlayerRestrictions()
    {
        var audio = GameAudioResources.Current;
        var list = new List<GameModePossessed.Restriction>(titles.Count);
        for (var i = 0; i < titles.Count; i++)
        {
            var restriction = new GameModePossessed.Restriction { Title = titles[i] };
            var clip = audio?.GetClip("Restriction" + i);
            if (clip != null) restriction.Clips.Add(clip);
            list.Add(restriction);
        }
        return list;
    }

    public List<string> GetSpectatorRestrictionTitles() => titles.ToList();
}
