using Quietstep.Party;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The state icons of a lobby row; exactly one shows.</summary>
public enum LobbyPlayerIcon
{
    Ready,
    Downloading,
    Loading,
    NotReady,
    Unplayable,
    Nudged,
    Tickled,
}

public static class LobbyPlayerIcons
{
    /// <summary>First match: downloading, loading, unplayable, nudged, tickled, ready, not ready.</summary>
    public static LobbyPlayerIcon For(Player p, bool unplayable, bool nudged, bool tickled)
    {
        if (p.Downloading) return LobbyPlayerIcon.Downloading;
        if (p.Loading) return LobbyPlayerIcon.Loading;
        if (unplayable) return LobbyPlayerIcon.Unplayable;
        if (nudged) return LobbyPlayerIcon.Nudged;
        if (tickled) return LobbyPlayerIcon.Tickled;
        return p.ReadyToPlay ? LobbyPlayerIcon.Ready : LobbyPlayerIcon.NotReady;
    }

    /// <summary>A short glyph and swatch for each icon (the artwork stands in as text).</summary>
    public static (string Glyph, string Swatch) Look(LobbyPlayerIcon icon) => icon switch
    {
        LobbyPlayerIcon.Ready => ("Ready", "Green"),
        LobbyPlayerIcon.Downloading => ("Downloading", "Violet"),
        LobbyPlayerIcon.Loading => ("Loading", "Violet"),
        LobbyPlayerIcon.Unplayable => ("Locked", "Red"),
        LobbyPlayerIcon.Nudged => ("Nudged!", "Purple"),
        LobbyPlayerIcon.Tickled => ("Nudged!", "Mint"),
        _ => ("Not ready", "Leather"),
    };
}

/// <summary>The three-second nudge look of a row: tickled when the player is ready, nudged otherwise.</summary>
public sealed class RowNudge
{
    public const double Seconds = 3;
    double endsAt = double.NegativeInfinity;

    public bool IsNudged;
    public bool IsTickled;

    public void Start(bool ready, double now)
    {
        IsNudged = !ready;
        IsTickled = ready;
        endsAt = now + Seconds;
    }

    /// <summary>True on the frame the look ends.</summary>
    public bool Tick(double now)
    {
        if (!(IsNudged || IsTickled) || now < endsAt) return false;
        IsNudged = IsTickled = false;
        return true;
    }
}
