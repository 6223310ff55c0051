namespace Quietstep.Platform;

/// <summary>
/// Where a client reaches the outside world. Every address defaults to the party server the
/// client is pointed at; a named override (from the command line) replaces one of them.
/// </summary>
public sealed class ClientSettings
{
    public static readonly Uri DefaultServer = new("http://127.0.0.1:5080/");

    readonly Dictionary<string, string> overrides = new(StringComparer.Ordinal);

    public ClientSettings(Uri server = null) => Server = server ?? DefaultServer;

    /// <summary>Base address of the party server, ending in "/".</summary>
    public Uri Server { get; set; }

    /// <summary>Further party server nodes sharing <see cref="Server"/>'s parties: the database connection moves to the next when one cannot be reached.</summary>
    public IReadOnlyList<Uri> OtherNodes { get; set; } = Array.Empty<Uri>();

    public void Set(string name, string value) => overrides[name] = value;

    /// <summary>The override of this name, or the default (usually derived from <see cref="Server"/>).</summary>
    public string Get(string name, string defaultValue) =>
        overrides.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v : defaultValue;
}
