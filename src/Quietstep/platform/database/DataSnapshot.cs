using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Platform.Database;

/// <summary>The value at one path as the server sent it: raw JSON plus a few plain accessors.</summary>
public sealed class DataSnapshot
{
    readonly JToken value;

    public DataSnapshot(string key, JToken value)
    {
        Key = key ?? "";
        this.value = value == null || value.Type == JTokenType.Null ? null : value;
    }

    public string Key { get; }

    /// <summary>False when nothing is stored at the path.</summary>
    public bool Exists => value != null;

    public bool HasChildren => value is JObject o && o.Count > 0;

    public long ChildrenCount => value is JObject o ? o.Count : 0;

    public IEnumerable<DataSnapshot> Children =>
        value is JObject o ? o.Properties().Select(p => new DataSnapshot(p.Name, p.Value)) : Enumerable.Empty<DataSnapshot>();

    public DataSnapshot Child(string key) => new(key, (value as JObject)?[key]);

    /// <summary>The value as JSON text; null when nothing is stored.</summary>
    public string GetRawJsonValue() => value?.ToString(Formatting.None);

    /// <summary>A plain value (string, long, double, bool) as such; objects and arrays as their JSON tokens; null when absent.</summary>
    public object Value => value is JValue v ? v.Value : value;

    public JToken Token => value;
}
