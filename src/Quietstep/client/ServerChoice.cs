using System.Globalization;
using Quietstep.Protocol;

namespace Quietstep.Client;

/// <summary>
/// Which party server the client uses: the one the player typed (kept in the stored preferences
/// for the next start) or the automatic search. A change is applied by starting the client's
/// session over on the new server; the host sees <see cref="Switch"/> and does it, handing the
/// new session the party code to join, if any.
/// </summary>
public sealed class ServerChoice
{
    /// <summary>Stored preference: the address typed in the settings ("host:port"); absent for the automatic search.</summary>
    public const string Preference = "PartyServer";

    public const int DefaultPort = 5080;

    readonly ClientContext context;

    ServerChoice(ClientContext context) => this.context = context;

    public static ServerChoice Of(ClientContext context) => context.GetOrCreate(() => new ServerChoice(context));

    /// <summary>
    /// Whether the host starts a session over when asked (the phone's own window does; the
    /// simulator, whose phones share one server, and the headless parties do not): without it the
    /// settings offer no other server and a code is looked for on this server alone.
    /// </summary>
    public bool HostSwitches { get; set; }

    /// <summary>What the host is asked to start next; null while this session goes on.</summary>
    public ServerSwitch Switch { get; private set; }

    /// <summary>A party code this session joins as soon as it has loaded, handed over by the host after a switch.</summary>
    public string JoinOnStart { get; set; }

    /// <summary>The stored address, or null for the automatic search.</summary>
    public static Uri Stored(IPreferences preferences) =>
        TryParse(preferences.GetString(Preference, ""), out var server, out _) ? server : null;

    /// <summary>Keeps the typed address for the next start and asks for a session on it now.</summary>
    public void Choose(Uri server)
    {
        context.Preferences.SetString(Preference, HostAndPort(server));
        context.Preferences.Save();
        Log.Info("Using the party server " + server + " from now on.");
        Switch = new ServerSwitch(server, null, null);
    }

    /// <summary>Forgets the typed address and asks for a session on the server the automatic search finds.</summary>
    public void ChooseAutomatic()
    {
        context.Preferences.DeleteKey(Preference);
        context.Preferences.Save();
        Log.Info("Looking for the party server automatically from now on.");
        Switch = new ServerSwitch(null, null, null);
    }

    /// <summary>Asks for a session on the server that holds the party, to join it there; the stored choice stays.</summary>
    public void JoinElsewhere(LanServer holder, string partyCode)
    {
        Log.Info("Switching to the party server " + holder.Server + " to join party " + partyCode + ".");
        Switch = new ServerSwitch(holder.Server, holder.SntpPort, partyCode);
    }

    /// <summary>"host:port" as typed back: the stored form of an address.</summary>
    public static string HostAndPort(Uri server) => server.Authority;

    /// <summary>
    /// Reads "host" or "host:port" (a leading "http://" and a trailing "/" are allowed); the port
    /// defaults to <see cref="DefaultPort"/>. On failure, <paramref name="problem"/> says what is wrong.
    /// </summary>
    public static bool TryParse(string text, out Uri server, out string problem)
    {
        server = null;
        problem = null;
        var t = (text ?? "").Trim();
        if (t.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) t = t.Substring("http://".Length);
        t = t.TrimEnd('/');
        if (t.Length == 0)
        {
            problem = "Type an address";
            return false;
        }
        // Uri reads an absent port as 80: whether one was typed is read from the text.
        var colon = t.LastIndexOf(':');
        var portGiven = colon > t.LastIndexOf(']');
        if (portGiven && (!int.TryParse(t.Substring(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535))
        {
            problem = "Not a port";
            return false;
        }
        if (t.Any(c => char.IsWhiteSpace(c) || c is '/' or '@' or '?' or '#' or '\\')
            || !Uri.TryCreate("http://" + t + "/", UriKind.Absolute, out var uri) || uri.HostNameType == UriHostNameType.Unknown)
        {
            problem = "Not an address";
            return false;
        }
        server = new UriBuilder("http", uri.Host, portGiven ? uri.Port : DefaultPort, "/").Uri;
        return true;
    }
}

/// <summary>A new session the host should start: on this server (null: search automatically), with its time responder's port if known, then join this party if given.</summary>
public sealed record ServerSwitch(Uri Server, int? SntpPort, string JoinCode);
