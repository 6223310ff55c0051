namespace Quietstep.UI;

/// <summary>The phone's screen router: the one way to change the phone's screen.</summary>
public interface IPlayerScreenRouter
{
    /// <summary>Shows that one screen and hides every other; the action goes to the name entry screen.</summary>
    void EnablePanel(PlayerPanel panel, Action continueAction = null);

    /// <summary>The screen shown now; <see cref="PlayerPanel.None"/> before the first.</summary>
    PlayerPanel CurrentPanel { get; }

    /// <summary>True when the player touched the screen fewer than <paramref name="recent"/> seconds ago.</summary>
    bool HasRecentInput(float recent);
}
