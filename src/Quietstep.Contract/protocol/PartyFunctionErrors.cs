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

    /// <summary>The caller's account, or its network address, already has as many parties as it may.</summary>
    public const string TooManyParties = "TooManyParties";

    /// <summary>Too many creates from the caller's network address just now.</summary>
    public const string TooManyPartyCreations = "TooManyPartyCreations";

    /// <summary>Too many joins with unknown codes from this connection or its network address: it waits before trying again.</summary>
    public const string TooManyFailedJoins = "TooManyFailedJoins";
}
