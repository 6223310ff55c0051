/*
 * Compares a JSON value with a fixed table of fields and answers with null when it fits, or with
 * the text of the first mismatch found. Problem picks the table from the third key of a party path
 * and passes both to Check. Rounds go through CheckRounds instead, because they nest settings per
 * player that one flat table cannot describe. PartyRecordDepth tells how many leading keys name
 * the record, and Problem expects a path of that length. The tables are only read, so no call
 * depends on an earlier one.
 */
using Newtonsoft.Json.Linq;

namespace Quietstep.Server.Database;

/// <summary>
/// The shape each party record must have when written: an object with only its own members,
/// each of its type. Refusing anything else keeps every reader's parse clean.
/// </summary>
public static class RecordShapes
{
    public const int MaxNameLength = 64;
    public const int MaxIdLength = 128;
    public const int MaxTextLength = 1024;

    enum Kind { Text, Int32, Int64, Bool }

    /// <summary>
    /// MaxLength counts only for Text fields; one that names no limit, such as RoundData, gets
    /// MaxTextLength.
    /// </summary>
    sealed record Field(string Name, Kind Kind, bool Required, int MaxLength = MaxTextLength);

    static readonly Field[] player =
    {
        new("Name", Kind.Text, true, MaxNameLength),
        new("State", Kind.Int32, true),
        new("RoundData", Kind.Text, true),
    };

    static readonly Field[] spectator = { new("SpectatorId", Kind.Text, true, MaxIdLength) };

    static readonly Field[] gameSettings =
    {
        new("HostId", Kind.Text, false, MaxIdLength),
        new("HostChangeFileTime", Kind.Int64, true),
    };

    static readonly Field[] gameOptions =
    {
        new("MusicPackId", Kind.Text, false, MaxIdLength),
        new("GameMode", Kind.Int32, true),
        new("MoreRounds", Kind.Bool, true),
        new("LongerRounds", Kind.Bool, true),
        new("SkipIntro", Kind.Bool, true),
    };

    static readonly Field[] round =
    {
        new("StartFileTime", Kind.Int64, true),
        new("EndFileTime", Kind.Int64, true),
    };

    static readonly Field[] playerRoundSettings =
    {
        new("SongId", Kind.Text, false, MaxIdLength),
        new("Role", Kind.Int32, true),
    };

    static readonly Field[] message =
    {
        new("ToPlayerId", Kind.Text, true, MaxIdLength),
        new("SentFileTime", Kind.Int64, true),
    };

    static readonly Field[] historyEntry =
    {
        new("GameStartTime", Kind.Int64, true),
        new("PlayerCount", Kind.Int32, true),
        new("GameModeName", Kind.Text, false, MaxIdLength),
        new("MusicPackId", Kind.Text, false, MaxIdLength),
        new("MoreRounds", Kind.Bool, true),
        new("LongerRounds", Kind.Bool, true),
        new("SkipIntro", Kind.Bool, true),
    };

    /// <summary>How many keys make the record that a party path writes into, or 0 for none.</summary>
    public static int PartyRecordDepth(DbPath path) =>
        path.Count < 3 ? 0 : path[2] switch
        {
            "Players" or "Messages" or "GameHistory" => path.Count >= 4 ? 4 : 0,
            "Spectator" or "GameSettings" or "GameOptions" or "Rounds" => 3,
            _ => 0,
        };

    /// <summary>Why the record at <paramref name="recordPath"/> may not take this value, or null when it may.</summary>
    public static string? Problem(DbPath recordPath, JToken? value)
    {
        // No value means nothing is left to check, so this passes even for paths the switch below
        // refuses. A JSON null is a token, not this null, and goes on to be checked.
        if (value == null) return null;
        if (recordPath[0] == AccessRules.Logs) return value.Type == JTokenType.String ? null : "a log must be a string.";
        // Needs at least three keys here, which a party path cut to a nonzero PartyRecordDepth
        // has.
        switch (recordPath[2])
        {
            case "Players": return Check("player", value, player);
            case "Spectator": return Check("spectator", value, spectator);
            case "GameSettings": return Check("game settings", value, gameSettings);
            case "GameOptions": return Check("game options", value, gameOptions);
            case "Messages": return Check("message", value, message);
            case "GameHistory": return Check("history entry", value, historyEntry);
            case "Rounds": return CheckRounds(value);
            default: return "no record may be written here.";
        }
    }

    static string? CheckRounds(JToken value)
    {
        if (value is not JObject rounds) return "rounds must be an object keyed by round.";
        // An empty object passes, and the round keys themselves are not checked.
        foreach (var r in rounds.Properties())
        {
            if (r.Value is not JObject roundObject) return "round '" + r.Name + "' must be an object.";
            var settings = roundObject["PlayerRoundSettings"];
            // PlayerRoundSettings is not in the round table, so Check would refuse it as an
            // unknown member. The rest is copied into a new object, which leaves the caller's
            // value unchanged.
            var rest = new JObject(roundObject.Properties().Where(p => p.Name != "PlayerRoundSettings").Select(p => new JProperty(p)));
            var problem = Check("round '" + r.Name + "'", rest, round);
            if (problem != null) return problem;
            // A round may lack player settings, but an explicit JSON null is not absent and fails
            // the next test.
            if (settings == null) continue;
            if (settings is not JObject perPlayer) return "PlayerRoundSettings of round '" + r.Name + "' must be an object.";
            foreach (var s in perPlayer.Properties())
            {
                problem = Check("settings of player '" + s.Name + "' in round '" + r.Name + "'", s.Value, playerRoundSettings);
                if (problem != null) return problem;
            }
        }
        return null;
    }

    static string? Check(string what, JToken value, Field[] fields)
    {
        if (value is not JObject o) return "a " + what + " must be an object.";
        // Names must match exactly, so "name" is refused where the table has "Name".
        foreach (var p in o.Properties())
            if (Array.FindIndex(fields, f => f.Name == p.Name) < 0) return "a " + what + " has no member '" + p.Name + "'.";
        foreach (var f in fields)
        {
            var v = o[f.Name];
            // Only an absent member is null here. An optional field sent as JSON null goes on to
            // the type test and is refused, so it must be left out instead.
            if (v == null)
            {
                if (f.Required) return "a " + what + " needs '" + f.Name + "'.";
                continue;
            }
            // Json.NET parses whole numbers as long and larger ones as BigInteger, so the long
            // test also refuses what exceeds 64 bits. For example, 2147483648 passes as Int64 but
            // not as Int32, and 3.0 is a float and passes as neither.
            var ok = f.Kind switch
            {
                Kind.Text => v is JValue { Type: JTokenType.String, Value: string text } && text.Length <= f.MaxLength,
                Kind.Int32 => v.Type == JTokenType.Integer && ((JValue)v).Value is long n && n is >= int.MinValue and <= int.MaxValue,
                Kind.Int64 => v.Type == JTokenType.Integer && ((JValue)v).Value is long,
                Kind.Bool => v.Type == JTokenType.Boolean,
                _ => false,
            };
            if (!ok) return "'" + f.Name + "' of a " + what + " must be " + Describe(f) + ".";
        }
        return null;
    }

    static string Describe(Field f) => f.Kind switch
    {
        Kind.Text => "a string of at most " + f.MaxLength + " characters",
        Kind.Int32 => "a whole number",
        Kind.Int64 => "a whole number",
        _ => "true or false",
    };
}
