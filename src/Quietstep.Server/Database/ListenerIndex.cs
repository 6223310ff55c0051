namespace Quietstep.Server.Database;

/// <summary>Listeners by path, as a tree of keys, so a write finds the listeners above, at and below it.</summary>
public sealed class ListenerIndex
{
    sealed class Node
    {
        public readonly Dictionary<string, Node> Children = new(StringComparer.Ordinal);
        public readonly List<Listener> Here = new();
    }

    readonly Node root = new();

    public void Add(Listener listener)
    {
        var node = root;
        foreach (var key in listener.Path.Segments)
        {
            if (!node.Children.TryGetValue(key, out var next)) node.Children[key] = next = new Node();
            node = next;
        }
        node.Here.Add(listener);
    }

    public void Remove(Listener listener)
    {
        var trail = new List<(Node Parent, string Key)>();
        var node = root;
        foreach (var key in listener.Path.Segments)
        {
            if (!node.Children.TryGetValue(key, out var next)) return;
            trail.Add((node, key));
            node = next;
        }
        node.Here.Remove(listener);
        for (var i = trail.Count - 1; i >= 0; i--)
        {
            var child = trail[i].Parent.Children[trail[i].Key];
            if (child.Here.Count > 0 || child.Children.Count > 0) break;
            trail[i].Parent.Children.Remove(trail[i].Key);
        }
    }

    /// <summary>Listeners at each strict ancestor of the path, with the depth of their path.</summary>
    public void CollectAbove(DbPath path, List<(Listener Listener, int Depth)> into)
    {
        var node = root;
        for (var depth = 0; depth < path.Count; depth++)
        {
            foreach (var l in node.Here) into.Add((l, depth));
            if (!node.Children.TryGetValue(path[depth], out node)) return;
        }
    }

    /// <summary>Listeners at the path and every path below it.</summary>
    public void CollectAtAndBelow(DbPath path, List<Listener> into)
    {
        var node = root;
        foreach (var key in path.Segments)
            if (!node.Children.TryGetValue(key, out node)) return;
        CollectAll(node, into);
    }

    static void CollectAll(Node node, List<Listener> into)
    {
        into.AddRange(node.Here);
        foreach (var child in node.Children.Values) CollectAll(child, into);
    }
}
