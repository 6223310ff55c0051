using Quietstep.UI.Toolkit;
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

    /// <summary>The sprite and swatch of each icon.</summary>
    public static (string Sprite, string Swatch) Look(LobbyPlayerIcon icon) => (SpriteName(icon), icon switch
    {
        LobbyPlayerIcon.Ready => "Green",
        LobbyPlayerIcon.Downloading => "Violet",
        LobbyPlayerIcon.Loading => "Violet",
        LobbyPlayerIcon.Unplayable => "Red",
        LobbyPlayerIcon.Nudged => "Purple",
        LobbyPlayerIcon.Tickled => "Mint",
        _ => "Leather",
    });

    public static string SpriteName(LobbyPlayerIcon icon) => "LobbyIcon" + icon;

    /// <summary>The crown beside the MC's name.</summary>
    public const string McSprite = "LobbyIconMc";

    /// <summary>An image of the icon, square, at the layout given.</summary>
    public static Image NewImage(Element parent, string name, string sprite, string swatch, Layout layout)
    {
        var image = parent.Add(new Image(name, new Sprite(sprite, layout.Size.X, layout.Size.Y)) { PreserveAspect = true }.WithSwatch(swatch).WithLayout(layout));
        return image;
    }

    public static void Show(Image image, LobbyPlayerIcon icon)
    {
        var (sprite, swatch) = Look(icon);
        image.Sprite = new Sprite(sprite, image.Layout.Size.X, image.Layout.Size.Y);
        image.WithSwatch(swatch);
    }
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
