using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The texts and choices of the Game carousel that follow from the party's state alone.</summary>
public static class GameModeSelection
{
    public static string PlayerRange(GameModeInstance mode) => mode.MinimumPlayers + "-" + mode.MaximumPlayers + " players";

    /// <summary>"player" for one, "players" otherwise.</summary>
    public static string Players(int count) => "player" + (count == 1 ? "" : "s");

    /// <summary>The card's warning in a party, or null when it has none.</summary>
    public static string Warning(GameModeInstance mode, int playerCount, MusicPackMetadata selectedPack, bool isMc)
    {
        if (playerCount < mode.MinimumPlayers)
        {
            var missing = mode.MinimumPlayers - playerCount;
            return "You need " + missing + " more " + Players(missing) + " to play " + mode.Name + ".";
        }
        if (playerCount > mode.MaximumPlayers)
        {
            var extra = playerCount - mode.MaximumPlayers;
            return "You have " + extra + " " + Players(extra) + " too many to play " + mode.Name + ".";
        }
        if (selectedPack != null && !selectedPack.IsAllowedForGameMode(mode.Mode))
            return (isMc ? "You can select this Game, but you'll have to select a Music Pack other than "
                         : "The MC can select this Game, but they'll have to select a Music Pack other than ") + selectedPack.PackName + ".";
        return null;
    }

    public static string SelectButtonText(bool inParty, bool isMc, GameMode centered, GameMode partyGame) =>
        !inParty ? "Back to previews" : isMc && centered != partyGame ? "Select" : "Back to lobby";

    /// <summary>
    /// The first pack of the catalogue that works with the Game, the packs named "musicpack…" first;
    /// "musicpack0" when none does.
    /// </summary>
    public static string FirstAllowedMusicPackId(IEnumerable<MusicPackMetadata> catalogue, GameMode mode)
    {
        var packs = catalogue.Where(p => p != null).ToList();
        var ordered = packs.Where(IsMainPack).Concat(packs.Where(p => !IsMainPack(p)));
        var name = mode.ToString();
        var found = ordered.FirstOrDefault(p => p.GameModes != null && (p.GameModes.Contains("All") || p.GameModes.Contains(name)));
        if (found != null) return found.PackId;
        Log.Error("Couldn't Find Allowed MusicPackId For GameMode " + GameModeInstance.GetGameMode(mode).Name);
        return "musicpack0";
    }

    static bool IsMainPack(MusicPackMetadata pack) => pack.PackId != null && pack.PackId.StartsWith("musicpack", StringComparison.Ordinal);
}
