namespace Quietstep.Platform.Database;

/// <summary>Paths as the protocol writes them: keys joined by "/", no leading or trailing slash.</summary>
public static class DatabasePath
{
    public const string ConnectedPath = Protocol.DatabaseProtocol.ConnectedPath;

    public static string Normalize(string path) => (path ?? "").Trim('/');

    public static string Child(string path, string key)
    {
        var parent = Normalize(path);
        var child = Normalize(key);
        return parent.Length == 0 ? child : child.Length == 0 ? parent : parent + "/" + child;
    }

    /// <summary>The last key of the path; empty for the root.</summary>
    public static string Key(string path)
    {
        var p = Normalize(path);
        var slash = p.LastIndexOf('/');
        return slash < 0 ? p : p.Substring(slash + 1);
    }
}
