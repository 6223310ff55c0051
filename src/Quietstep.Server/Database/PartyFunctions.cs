using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Protocol;

namespace Quietstep.Server.Database;

/// <summary>
/// The two callable functions: create a party under a free 4-digit code, and join one,
/// storing the caller's record and returning the whole party.
/// </summary>
public sealed class PartyFunctions
{
    public const string CreateGame = PartyFunctionNames.CreateGame;
    public const string JoinGame = PartyFunctionNames.JoinGame;
    public const int CodeCount = 10_000;

    readonly PartyDatabase db;
    readonly Func<HashSet<string>>? codesElsewhere;

    /// <param name="codesElsewhere">The codes other servers on the local network hold, asked for each new party.</param>
    public PartyFunctions(PartyDatabase db, Func<HashSet<string>>? codesElsewhere = null) => (this.db, this.codesElsewhere) = (db, codesElsewhere);

    /// <summary>The function's result as JSON text, or a <see cref="DbError"/>.</summary>
    public string Call(DbCaller caller, string name, JObject data) => CallAsync(caller, name, data).GetAwaiter().GetResult();

    /// <summary>
    /// The same without holding a thread while a shared store answers: a burst of creates or first joins would
    /// otherwise take every pool thread, and with them the threads that read the store's replies.
    /// </summary>
    public Task<string> CallAsync(DbCaller caller, string name, JObject data) => name switch
    {
        CreateGame => CreateAmongPeersAsync(caller, data),
        JoinGame => JoinAnywhereAsync(caller, data),
        _ => Task.FromException<string>(new DbError(DbError.NotFound, "No function '" + name + "'.")),
    };

    /// <summary>A party another server node holds is loaded before the transaction, which must stay short.</summary>
    async Task<string> JoinAnywhereAsync(DbCaller caller, JObject data)
    {
        if (data["GameId"] is JValue { Type: JTokenType.String, Value: string code } && code.Length == 4 && code.All(char.IsAsciiDigit)) await db.HoldPartyAsync(code);
        return db.Transaction(view => Join(view, caller, data));
    }

    /// <summary>
    /// Codes other servers on the local network hold are not given out here; they are asked, and the code is
    /// claimed in the store (a round trip when the store is shared), outside the transactions, which must stay short.
    /// </summary>
    async Task<string> CreateAmongPeersAsync(DbCaller caller, JObject data)
    {
        var takenElsewhere = codesElsewhere?.Invoke() ?? [];
        // Checked and counted first, so that a refused create claims no code.
        var (metadata, inUse) = db.Transaction(view => Admit(view, caller, data));
        while (true)
        {
            var code = await FreeCodeAsync(db, inUse, takenElsewhere) ?? throw DbError.FunctionFailed(PartyFunctionErrors.NoFreeGameIds);
            // Another create here may have taken it since the codes were read.
            var created = db.Transaction(view => view.Exists(DbPath.Of(AccessRules.Games, code)) ? null : Create(view, caller, code, metadata));
            if (created != null) return created;
            inUse.Add(code);
        }
    }

    static (JObject Metadata, HashSet<string> InUse) Admit(PartyDatabase.ServerView view, DbCaller caller, JObject data)
    {
        var overriding = Bool(data, "OverrideMaintenanceMode") == true;
        if (view.Settings.MaintenanceMode && !overriding)
            throw DbError.FunctionFailed(PartyFunctionErrors.MaintenanceModeEnabled);
        var metadata = new JObject
        {
            ["GameStartTime"] = Long(data, "GameStartTime") ?? 0,
            ["GameVersion"] = Version(data, "GameVersion"),
            ["MultiplayerVersion"] = Version(data, "MultiplayerVersion"),
            ["ManifestVersion"] = Long(data, "ManifestVersion") ?? 0,
        };
        // Read for their types only: who creates a party does not change it.
        Bool(data, "ClientIsPlayer");
        Bool(data, "IsSimulatorGame");
        Text(data, "PlayerId");
        Text(data, "SpectatorId");
        view.Limits.AllowCreate(caller, view.PartyOwners, view.Now);
        var inUse = view.Get(DbPath.Of(AccessRules.Games)) is JObject games ? games.Properties().Select(p => p.Name).ToHashSet(StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
        return (metadata, inUse);
    }

    static string Create(PartyDatabase.ServerView view, DbCaller caller, string code, JObject metadata)
    {
        var game = new JObject
        {
            ["Metadata"] = metadata,
            // No MC yet: the first phone to join claims the seat.
            ["GameSettings"] = new JObject
            {
                ["HostId"] = "",
                ["HostChangeFileTime"] = PartyDatabase.ServerView.FileTimeOf(view.UtcNow.AddMinutes(-5)),
            },
            ["GameOptions"] = JObject.FromObject(new GameOptions()),
        };
        view.CreateParty(code, game, caller);
        Log.Info("Created party '" + code + "'.");
        return Newtonsoft.Json.JsonConvert.ToString(code);
    }

    /// <summary>A random code not in use, claimed in the store, or null when all are taken.</summary>
    static async Task<string?> FreeCodeAsync(PartyDatabase db, HashSet<string> inUse, HashSet<string> takenElsewhere)
    {
        string Code(int n) => n.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var code = Code(RandomNumberGenerator.GetInt32(CodeCount));
            // The store claims it too, last: servers sharing one store never hand out the same code.
            if (!inUse.Contains(code) && !takenElsewhere.Contains(code) && await db.TryClaimPartyCodeAsync(code)) return code;
        }
        // Nearly full: walk every code from a random start, asking the store about a stretch of codes at
        // once so that only codes nobody seems to hold cost a claim attempt each.
        const int stretch = 1000;
        var start = RandomNumberGenerator.GetInt32(CodeCount);
        for (var from = 0; from < CodeCount; from += stretch)
        {
            var codes = Enumerable.Range(from, Math.Min(stretch, CodeCount - from)).Select(i => Code((start + i) % CodeCount))
                .Where(c => !inUse.Contains(c) && !takenElsewhere.Contains(c)).ToList();
            var claimed = await db.ClaimedPartyCodesAsync(codes);
            foreach (var code in codes)
                if (!claimed.Contains(code) && await db.TryClaimPartyCodeAsync(code)) return code;
        }
        return null;
    }

    static string Join(PartyDatabase.ServerView view, DbCaller caller, JObject data)
    {
        view.Limits.AllowJoin(caller, view.Now);
        var code = Text(data, "GameId");
        var partyPath = code is { Length: 4 } && code.All(char.IsAsciiDigit) ? DbPath.Of(AccessRules.Games, code) : null;
        if (code == null || partyPath == null || view.Get(partyPath.Child("Metadata")) is not JObject metadata)
        {
            // Every unknown code counts, so that trying codes one after another slows down.
            view.Limits.JoinFailed(caller, view.Now);
            throw DbError.FunctionFailed(PartyFunctionErrors.NoGameWithThisId);
        }

        if (VersionRefusal(metadata, data) is string refusal) throw DbError.FunctionFailed(refusal);

        var playerId = Text(data, "PlayerId");
        var spectatorId = Text(data, "SpectatorId");
        var clientId = (playerId, spectatorId) switch
        {
            (string id, null) => id,
            (null, string id) => id,
            _ => throw new DbError(DbError.BadShape, "Join as a player (PlayerId and Player) or as a spectator (SpectatorId and Spectator)."),
        };
        if (!caller.Owns(clientId))
            throw new DbError(DbError.PermissionDenied, "Permission denied: " + DbError.NoPermissionText + " to join as '" + clientId + "'.");

        var recordPath = playerId != null ? partyPath.Child("Players").Child(playerId) : partyPath.Child("Spectator");
        // A party has one big-screen record: another big screen would take it from the one showing the party.
        if (spectatorId != null && view.Get(recordPath)?["SpectatorId"] is JValue { Type: JTokenType.String } held && (string?)held != spectatorId)
            throw DbError.FunctionFailed(PartyFunctionErrors.SpectatorAlreadyInParty);
        if (DbPath.KeyProblem(clientId) is string keyProblem) throw new DbError(DbError.BadPath, "Client id: " + keyProblem);
        var record = RecordFrom(data, playerId != null ? "Player" : "Spectator");
        if (view.Problem(recordPath, record) is string problem) throw new DbError(DbError.BadShape, "Refused join: " + problem);
        if (spectatorId != null && (string?)record["SpectatorId"] != spectatorId)
            throw new DbError(DbError.BadShape, "Refused join: the record's SpectatorId must be '" + spectatorId + "'.");

        view.Set(recordPath, record);
        caller.Joined(code, clientId);
        return Newtonsoft.Json.JsonConvert.ToString(PartyDatabase.ServerView.Serialize(view.Get(partyPath)));
    }

    /// <summary>
    /// Game and multiplayer versions must be equal; manifest versions too when both sides have
    /// one. The id says which side is newer: "Higher" when the party's is.
    /// </summary>
    static string? VersionRefusal(JObject metadata, JObject data)
    {
        var game = VersionComparison.Compare((string?)metadata["GameVersion"], Text(data, "GameVersion") ?? "");
        if (game != 0) return game > 0 ? PartyFunctionErrors.PartyGameVersionHigher : PartyFunctionErrors.PartyGameVersionLower;
        var multiplayer = VersionComparison.Compare((string?)metadata["MultiplayerVersion"], Text(data, "MultiplayerVersion") ?? "");
        if (multiplayer != 0) return multiplayer > 0 ? PartyFunctionErrors.PartyMultiplayerVersionHigher : PartyFunctionErrors.PartyMultiplayerVersionLower;
        var partyManifest = metadata["ManifestVersion"]?.Value<long>() ?? 0;
        var callerManifest = Long(data, "ManifestVersion") ?? 0;
        if (partyManifest != 0 && callerManifest != 0 && partyManifest != callerManifest)
            return partyManifest > callerManifest ? PartyFunctionErrors.PartyManifestVersionHigher : PartyFunctionErrors.PartyManifestVersionLower;
        return null;
    }

    static JToken RecordFrom(JObject data, string field)
    {
        var text = Text(data, field) ?? throw new DbError(DbError.BadShape, "'" + field + "' must be the record as JSON text.");
        try
        {
            return JToken.Parse(text);
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            throw new DbError(DbError.BadShape, "'" + field + "' is not JSON: " + e.Message);
        }
    }

    static string Version(JObject data, string field)
    {
        var v = Text(data, field) ?? "";
        return v.Length <= RecordShapes.MaxIdLength ? v : throw new DbError(DbError.BadShape, "'" + field + "' is longer than " + RecordShapes.MaxIdLength + " characters.");
    }

    static string? Text(JObject data, string field) => data[field] switch
    {
        null => null,
        JValue { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.String, Value: string v } => v,
        _ => throw new DbError(DbError.BadShape, "'" + field + "' must be a string."),
    };

    static long? Long(JObject data, string field) => data[field] switch
    {
        null => null,
        JValue { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.Integer, Value: long n } => n,
        _ => throw new DbError(DbError.BadShape, "'" + field + "' must be a whole number."),
    };

    static bool? Bool(JObject data, string field) => data[field] switch
    {
        null => null,
        JValue { Type: JTokenType.Null } => null,
        JValue { Type: JTokenType.Boolean } v => (bool)v,
        _ => throw new DbError(DbError.BadShape, "'" + field + "' must be true or false."),
    };
}
