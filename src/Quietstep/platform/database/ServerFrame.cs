using System.Text;
using System.Text.Json;
using Newtonsoft.Json.Linq;
using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Platform.Database;

/// <summary>
/// One message from the party server, read field by field from its UTF-8 bytes: the members the
/// client dispatches on, and the value as the JSON text it was sent as (no tree is built for it).
/// </summary>
sealed class ServerFrame
{
    /// <summary>The answered request's id when "re" is a whole number.</summary>
    public long? Re;

    /// <summary>The listener's number when "ev" is a whole number.</summary>
    public long? Ev;

    /// <summary>"ok" when it is a boolean.</summary>
    public bool? Ok;

    /// <summary>The event's "type" when it is a string.</summary>
    public string Type;

    /// <summary>The child event's "key" when it is a string.</summary>
    public string Key;

    /// <summary>The "value" member as JSON text; null when the frame has none.</summary>
    public string ValueJson;

    /// <summary>The "error" object; null when absent or not an object.</summary>
    public DatabaseError Error;

    /// <summary>The value as a token, for the few callers that want one (replies); null when the frame has none.</summary>
    public JToken ValueToken() => ValueJson == null ? null : JsonText.Parse(ValueJson) ?? JValue.CreateNull();

    /// <summary>Reads one frame; throws <see cref="JsonException"/> when it is not one JSON object of strict JSON.</summary>
    public static ServerFrame Read(ReadOnlySpan<byte> bytes) => Read(bytes, new ServerFrame());

    /// <summary>Reads one frame into <paramref name="frame"/>, whose earlier fields are all replaced; returns it.</summary>
    public static ServerFrame Read(ReadOnlySpan<byte> bytes, ServerFrame frame)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 256 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A frame must be one JSON object.");
        frame.Re = null;
        frame.Ev = null;
        frame.Ok = null;
        frame.Type = null;
        frame.Key = null;
        frame.ValueJson = null;
        frame.Error = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = MemberOf(ref reader);
            if (!reader.Read()) break;
            switch (name)
            {
                case Member.Re:
                    frame.Re = WholeNumber(ref reader);
                    break;
                case Member.Ev:
                    frame.Ev = WholeNumber(ref reader);
                    break;
                case Member.Ok:
                    frame.Ok = reader.TokenType switch
                    {
                        JsonTokenType.True => true,
                        JsonTokenType.False => false,
                        _ => null,
                    };
                    break;
                case Member.Type:
                    frame.Type = reader.TokenType == JsonTokenType.String ? EventType(ref reader) : null;
                    break;
                case Member.Key:
                    frame.Key = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    break;
                case Member.Value:
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    frame.ValueJson = Encoding.UTF8.GetString(bytes[start..(int)reader.BytesConsumed]);
                    break;
                case Member.Error:
                    if (reader.TokenType == JsonTokenType.StartObject) frame.Error = ReadError(ref reader);
                    else reader.Skip();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("The frame's object is not closed.");
        return frame;
    }

    /// <summary>The same fields from an already parsed object (JSON the strict reader refuses, such as NaN).</summary>
    public static ServerFrame From(JObject o) => new()
    {
        Re = o[Fields.Re] is JValue { Type: JTokenType.Integer } re ? re.Value<long>() : null,
        Ev = o[Fields.Ev] is JValue { Type: JTokenType.Integer } ev ? ev.Value<long>() : null,
        Ok = o[Fields.Ok] is JValue { Type: JTokenType.Boolean } ok ? (bool)ok : null,
        Type = o[Fields.Type] is JValue { Type: JTokenType.String } type ? (string)type : null,
        Key = o[Fields.Key] is JValue { Type: JTokenType.String } key ? (string)key : null,
        ValueJson = o.TryGetValue(Fields.Value, StringComparison.Ordinal, out var value) ? value.ToString(Newtonsoft.Json.Formatting.None) : null,
        Error = o[Fields.Error] is JObject e ? new DatabaseError(e.Value<string>(Fields.Code), e.Value<string>(Fields.Message)) : null,
    };

    enum Member
    {
        Other,
        Re,
        Ev,
        Ok,
        Type,
        Key,
        Value,
        Error,
    }

    static readonly (byte[] Name, Member Member)[] members =
    {
        (Encoding.UTF8.GetBytes(Fields.Re), Member.Re),
        (Encoding.UTF8.GetBytes(Fields.Ev), Member.Ev),
        (Encoding.UTF8.GetBytes(Fields.Ok), Member.Ok),
        (Encoding.UTF8.GetBytes(Fields.Type), Member.Type),
        (Encoding.UTF8.GetBytes(Fields.Key), Member.Key),
        (Encoding.UTF8.GetBytes(Fields.Value), Member.Value),
        (Encoding.UTF8.GetBytes(Fields.Error), Member.Error),
    };

    static Member MemberOf(ref Utf8JsonReader reader)
    {
        foreach (var (name, member) in members)
            if (reader.ValueTextEquals(name))
                return member;
        return Member.Other;
    }

    static readonly string[] eventTypes = { Events.Value, Events.ChildAdded, Events.ChildChanged, Events.ChildRemoved, Events.Cancelled };

    // The known types as their constants: one string less per event.
    static string EventType(ref Utf8JsonReader reader)
    {
        foreach (var type in eventTypes)
            if (reader.ValueTextEquals(type))
                return type;
        return reader.GetString();
    }

    static long? WholeNumber(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var n) ? n : null;

    static DatabaseError ReadError(ref Utf8JsonReader reader)
    {
        string code = null, message = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isCode = reader.ValueTextEquals(Fields.Code);
            var isMessage = reader.ValueTextEquals(Fields.Message);
            reader.Read();
            if (reader.TokenType == JsonTokenType.String)
            {
                if (isCode) code = reader.GetString();
                else if (isMessage) message = reader.GetString();
            }
            else reader.Skip();
        }
        return new DatabaseError(code, message);
    }
}
