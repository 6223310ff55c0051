namespace Quietstep.UI;

/// <summary>The big screen's screen router.</summary>
public interface ISpectatorScreenRouter
{
    void EnablePanel(SpectatorPanel panel);

    SpectatorPanel CurrentPanel { get; }
}
