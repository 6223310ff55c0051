using Quietstep.Party;

namespace Quietstep.UI;

/// <summary>What the spectator manager tells the big-screen lobby.</summary>
public interface ISpectatorLobbyState
{
    /// <summary>A nudge between players, which the lobby animates on the addressed row.</summary>
    void ShowPlayerMessage(PlayerMessage message);
}
