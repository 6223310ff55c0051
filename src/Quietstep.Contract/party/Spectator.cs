/*
 * Extends a game client with a SpectatorId, which Init sets equal to Id.
 */
namespace Quietstep.Party;

public sealed class Spectator : GameClient
{
    public string? SpectatorId;

    public void Init(string? clientId)
    {
        Id = clientId;
        SpectatorId = clientId;
    }
}
