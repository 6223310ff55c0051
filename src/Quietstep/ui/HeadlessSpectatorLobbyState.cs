using Quietstep.Party;

namespace Quietstep.UI;

/// <summary>The big-screen lobby without a window: it keeps the nudges it would animate.</summary>
public sealed class HeadlessSpectatorLobbyState : ISpectatorLobbyState
{
    public readonly List<PlayerMessage> Messages = new();

    public void ShowPlayerMessage(PlayerMessage message) => Messages.Add(message);
}
