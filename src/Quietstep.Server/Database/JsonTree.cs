using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quietstep.Server.Database;

/// <summary>
/// The whole database as one JSON object in memory. Nulls and empty objects do not exist in
/// it: writing one removes the value, and parents left empty disappear with it.
/// </summary>
public sealed class JsonTree
{
    readonly JObject root = new();

    /// <summary>The live value at the path, or null. Callers must not change it.</summary>
    public JToken? Get(DbPath path)
    {
        JToken? node = root;
        for (var i = 0; i < path.Count; i++)
        {
            if (node is not JObject o || !o.TryGetValue(path[i], StringComparison.Ordinal, out node)) return null;
        }
        return node;
    }

    /// <summary>Replaces the value at the path (null removes it) and returns the value that was there.</summary>
    public JToken? Set(DbPath path, JToken? value)
    {
        if (path.IsRoot) throw new InvalidOperationException("The root is never replaced whole.");
        var old = Get(path);
        if (value == null)
        {
            if (old != null) RemoveAndPrune(path, old);
            return old;
        }
        var parent = root;
        for (var i = 0; i < path.Count - 1; i++)
        {
            if (parent.TryGetValue(path[i], StringComparison.Ordinal, out var next) && next is JObject o)
            {
                parent = o;
                continue;
            }
            var created = new JObject();
            parent[path[i]] = created;
            parent = created;
        }
        parent[path[path.Count - 1]] = value;
        return old;
    }

    /// <summary>Removes the node (its property) and every ancestor it leaves empty.</summary>
    void RemoveAndPrune(DbPath path, JToken node)
    {
        node.Parent?.Remove();
        for (var depth = path.Count - 1; depth > 0; depth--)
        {
            if (Get(path.Prefix(depth)) is not JObject { Count: 0 } ancestor) break;
            ancestor.Parent?.Remove();
        }
    }

    /// <summary>A copy of an incoming value without nulls and empty objects; null when nothing is left.</summary>
    public static JToken? Normalize(JToken? value)
    {
        switch (value)
        {
            case null:
                return null;
            case JObject o:
                var copy = new JObject();
                foreach (var p in o.Properties())
                {
                    var child = Normalize(p.Value);
                    if (child != null) copy[p.Name] = child;
                }
                return copy.Count == 0 ? null : copy;
            case JValue v when v.Type is JTokenType.Null or JTokenType.Undefined:
                return null;
            default:
                return value.DeepClone();
        }
    }

    /// <summary>The value below <paramref name="value"/> at the relative keys, or null.</summary>
    public static JToken? Navigate(JToken? value, DbPath path, int fromSegment)
    {
        var node = value;
        for (var i = fromSegment; i < path.Count && node != null; i++)
            node = node is JObject o && o.TryGetValue(path[i], StringComparison.Ordinal, out var next) ? next : null;
        return node;
    }

    /// <summary>The value wrapped in objects for the keys from <paramref name="fromSegment"/> to the end.</summary>
    public static JToken? Wrap(JToken? value, DbPath path, int fromSegment)
    {
        var node = value;
        for (var i = path.Count - 1; i >= fromSegment; i--)
            node = new JObject { [path[i]] = node };
        return node;
    }

    public static string Serialize(JToken? value) => value == null ? "null" : value.ToString(Formatting.None);

    /// <summary>Loads a stored value at its path; used when the server starts.</summary>
    public void Load(DbPath path, JToken value) => Set(path, value);
}
