using Quietstep.Platform;

namespace Quietstep.UI;

/// <summary>The screens of a client without a window: hosts and tests choose them explicitly.</summary>
public static class HeadlessScreens
{
    /// <summary>
    /// Registers the recording screen routers, popup queues and lobby states of both roles (the
    /// client's role uses its own three). Register a real part afterwards to replace one of these.
    /// </summary>
    public static ClientContext UseHeadlessScreens(this ClientContext context) => context
        .Set<IPlayerScreenRouter>(new HeadlessPlayerInterface(context))
        .Set<IPlayerPopups>(new HeadlessPlayerPopups())
        .Set<IPlayerLobbyState>(new HeadlessPlayerLobbyState())
        .Set<ISpectatorScreenRouter>(new HeadlessSpectatorInterface(context))
        .Set<ISpectatorPopups>(new HeadlessSpectatorPopups())
        .Set<ISpectatorLobbyState>(new HeadlessSpectatorLobbyState());
}
