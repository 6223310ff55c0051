using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Platform.Database;

/// <summary>
/// The value at one path as the server sent it: raw JSON plus a few plain accessors. A snapshot
/// made from the JSON text keeps the text and builds a token only when an accessor needs one.
/// </summary>
public sealed class DataSnapshot
{
    JToken value;
    string json;

    public DataSnapshot(string key, JToken value)
    {
        Key = key ?? "";
        this.value = value == null || value.Type == JTokenType.Null ? null : value;
    }

    DataSnapshot(string key, string json)
    {
        Key = key ?? "";
        this.json = json == "null" ? null : json;
    }

    /// <summary>A snapshot of JSON text as the server sent it; null text or JSON null means nothing is stored.</summary>
    public static DataSnapshot FromJson(string key, string json) => new(key, json);

    public string Key { get; }

    /// <summary>False when nothing is stored at the path.</summary>
    public bool Exists => json != null || value != null;

    public bool HasChildren => Token is JObject o && o.Count > 0;

    public long ChildrenCount => Token is JObject o ? o.Count : 0;

    public IEnumerable<DataSnapshot> Children =>
        Token is JObject o ? o.Properties().Select(p => new DataSnapshot(p.Name, p.Value)) : Enumerable.Empty<DataSnapshot>();

    public DataSnapshot Child(string key) => new(key, (Token as JObject)?[key]);

    /// <summary>The value as JSON text; null when nothing is stored.</summary>
    public string GetRawJsonValue() => json ??= value?.ToString(Formatting.None);

    /// <summary>A plain value (string, long, double, bool) as such; objects and arrays as their JSON tokens; null when absent.</summary>
    public object Value => Token is JValue v ? v.Value : Token;

    public JToken Token => value ??= JsonText.Parse(json);
}
