namespace Quietstep.Protocol;

/// <summary>
/// The error ids of the functions' refusals. For the version ids, "Higher" means the party's
/// version is newer than the caller's.
/// </summary>
public static class PartyFunctionErrors
{
    public const string MaintenanceModeEnabled = "MaintenanceModeEnabled";
    public const string NoFreeGameIds = "NoFreeGameIds";
    public const string NoGameWithThisId = "NoGameWithThisId";
    public const string PartyGameVersionHigher = "PartyGameVersionHigher";
    public const string PartyGameVersionLower = "PartyGameVersionLower";
    public const string PartyMultiplayerVersionHigher = "PartyMultiplayerVersionHigher";
    public const string PartyMultiplayerVersionLower = "PartyMultiplayerVersionLower";
    public const string PartyManifestVersionHigher = "PartyManifestVersionHigher";
    public const string PartyManifestVersionLower = "PartyManifestVersionLower";

    /// <summary>Another big screen's record already holds the party: the record has room for one.</summary>
    public const string SpectatorAlreadyInParty = "SpectatorAlreadyInParty";
}
