namespace Quietstep.Party;

/// <summary>Lobby state bits of a player; <see cref="NotReady"/> is always set.</summary>
[Flags]
public enum PlayerState
{
    NotReady = 1,
    Loading = 2,
    Downloading = 4,
    ReadyToPlay = 8,
}
