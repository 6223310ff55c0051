using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Why a pack's detail view cannot simply select it.</summary>
public enum MusicPackLockReason
{
    None,
    NotHost,
    WrongGameMode,
    WrongDate,
}

/// <summary>The rules and texts of the Music Pack list and its detail view, from a pack and the party's state.</summary>
public static class MusicPackSelection
{
    /// <summary>What the list's rows and the detail view need to know of the party (outside one: not in a party).</summary>
    public readonly record struct PartyView(bool InParty, bool IsMc, GameMode Game, DateTime LocalNow);

    public static bool IsSelectable(MusicPackMetadata pack, PartyView party) =>
        pack.IsAllowedForToday(false, party.LocalNow) && (!party.InParty || pack.IsAllowedForGameMode(party.Game));

    public static string GameName(GameMode mode) => GameModeInstance.GetGameMode(mode).Name;

    /// <summary>A row's warning, or null when it has none.</summary>
    public static string RowWarning(MusicPackMetadata pack, PartyView party)
    {
        if (!pack.IsAllowedForToday(false, party.LocalNow)) return "Can only be played between " + pack.DateRangeToReadable(party.LocalNow) + ".";
        if (party.InParty && !pack.IsAllowedForGameMode(party.Game))
            return (party.IsMc ? "Select a Game other than " : "The MC has to select a Game other than ") + GameName(party.Game) + ".";
        return null;
    }

    public static MusicPackLockReason LockReason(MusicPackMetadata pack, PartyView party)
    {
        if (!pack.IsAllowedForToday(false, party.LocalNow)) return MusicPackLockReason.WrongDate;
        if (party.InParty && !pack.IsAllowedForGameMode(party.Game)) return MusicPackLockReason.WrongGameMode;
        if (party.InParty && !party.IsMc) return MusicPackLockReason.NotHost;
        return MusicPackLockReason.None;
    }

    /// <summary>"a", "a, and b", "a, b, and c".</summary>
    public static string JoinGames(IReadOnlyList<string> games)
    {
        if (games == null || games.Count == 0) return "";
        if (games.Count == 1) return games[0];
        return string.Join(", ", games.Take(games.Count - 1)) + ", and " + games[^1];
    }

    static string Games(MusicPackMetadata pack) =>
        "Game" + ((pack.GameModes?.Count ?? 0) >= 2 ? "s" : "") + ": " + JoinGames(pack.GameModes ?? new List<string>()) + ".";

    /// <summary>The detail view's warning for the lock reason, or null for none.</summary>
    public static string InfoWarning(MusicPackMetadata pack, MusicPackLockReason reason, DateTime localNow) => reason switch
    {
        MusicPackLockReason.WrongDate => "This Music Pack can only be played between " + pack.DateRangeToReadable(localNow) + ".",
        MusicPackLockReason.WrongGameMode => "This " + pack.GetLabel() + " only works with " + Games(pack),
        MusicPackLockReason.NotHost => "Only the MC can select a Music Pack.",
        _ => null,
    };

    /// <summary>The note shown when a locked pack's select button is tapped; null (after logging) for a reason without one.</summary>
    public static string LockedNote(MusicPackMetadata pack, MusicPackLockReason reason, DateTime localNow)
    {
        switch (reason)
        {
            case MusicPackLockReason.WrongGameMode:
                return "The " + pack.GetLabel() + " " + pack.PackName + " only works with " + Games(pack);
            case MusicPackLockReason.WrongDate:
                return "You can only play the " + pack.GetLabel() + " " + pack.PackName + " between " + pack.DateRangeToReadable(localNow) + ".";
            default:
                Log.Error("Didn't include popup text for lock reason: " + reason);
                return null;
        }
    }

    /// <summary>The pack's songs this phone has not heard yet, never below 0.</summary>
    public static int UnheardSongs(MusicPackMetadata pack, int heard) => Math.Max(0, pack.SongAmount - heard);

    /// <summary>Megabytes of 2^20 bytes with one decimal, always with a digit before the point ("0.0 MB").</summary>
    public static string SizeText(long bytes) =>
        (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
