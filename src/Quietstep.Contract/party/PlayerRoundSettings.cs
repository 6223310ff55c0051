namespace Quietstep.Party;

/// <summary>What one player hears and is in one round.</summary>
public sealed class PlayerRoundSettings
{
    public string? SongId;
    public PlayerRole Role;
}
