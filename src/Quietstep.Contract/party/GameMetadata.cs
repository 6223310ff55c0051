namespace Quietstep.Party;

/// <summary>Set once by the server when the party is created.</summary>
public sealed class GameMetadata
{
    public long GameStartTime;
    public string? GameVersion;
    public string? MultiplayerVersion;
    public long ManifestVersion;
}
