using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quietstep.Platform;

namespace Quietstep.Server;

/// <summary>Settings of the party server, from the command line or QUIETSTEP_* environment variables.</summary>
public sealed class PartyServerOptions
{
    /// <summary>TCP port of the web host; 0 picks a free one (tests).</summary>
    public int Port = 5080;

    /// <summary>Address to listen on; loopback unless a user sets another.</summary>
    public string BindAddress = "127.0.0.1";

    /// <summary>Folder of the database and the content; a fresh temporary folder when not given.</summary>
    public string? DataDir;

    /// <summary>The server's clock (party idle times); tests put a ManualClock here.</summary>
    public IDeviceClock Clock = new SystemUtcClock();

    /// <summary>All named settings, so each feature reads its own (for example "sntp-port").</summary>
    public ServerSettings Settings = ServerSettings.From(Array.Empty<string>(), _ => null);

    /// <summary>
    /// Reads "--name value" pairs, falling back to the environment variable QUIETSTEP_NAME
    /// (upper case, dashes as underscores) and then to the default.
    /// </summary>
    public static PartyServerOptions Parse(string[] args, Func<string, string?>? environment = null) =>
        From(ServerSettings.From(args, environment ?? Environment.GetEnvironmentVariable));

    public static PartyServerOptions From(ServerSettings settings)
    {
        var o = new PartyServerOptions { Settings = settings };
        o.Port = settings.Port("port", o.Port);
        o.BindAddress = settings.String("bind", o.BindAddress);
        if (!IPAddress.TryParse(o.BindAddress, out _) && !Resolves(o.BindAddress))
            throw new ArgumentException("Setting 'bind' must be an address of this machine, not '" + o.BindAddress + "'.");
        o.DataDir = settings.String("data", null);
        return o;
    }

    static bool Resolves(string host)
    {
        try { return Dns.GetHostAddresses(host).Length > 0; }
        catch (SocketException) { return false; }
    }
}

/// <summary>Named settings from "--name value" arguments and QUIETSTEP_* environment variables.</summary>
public sealed class ServerSettings
{
    readonly Dictionary<string, string> arguments = new(StringComparer.Ordinal);
    readonly Func<string, string?> environment;

    ServerSettings(Func<string, string?> environment) => this.environment = environment;

    /// <summary>From the server's command line; a problem with it (an unknown setting, a missing value) is an <see cref="ArgumentException"/>.</summary>
    public static ServerSettings From(string[] args, Func<string, string?> environment)
    {
        var command = ServerCommandLine.Parse(args);
        if (command.Problem != null) throw new ArgumentException(command.Problem);
        if (command.Given == null) throw new ArgumentException("The help is not a setting.");
        return From(command.Given, environment);
    }

    /// <summary>The settings given on the command line, by name, with the environment behind them.</summary>
    public static ServerSettings From(IReadOnlyDictionary<string, string> given, Func<string, string?> environment)
    {
        var s = new ServerSettings(environment);
        foreach (var (name, value) in given) s.arguments[name] = value;
        return s;
    }

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public string? String(string name, string? defaultValue)
    {
        if (arguments.TryGetValue(name, out var v)) return v;
        var env = environment("QUIETSTEP_" + name.ToUpperInvariant().Replace('-', '_'));
        return string.IsNullOrEmpty(env) ? defaultValue : env;
    }

    public int Int(string name, int defaultValue)
    {
        var v = String(name, null);
        if (v == null) return defaultValue;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException("Setting '" + name + "' must be a whole number, not '" + v + "'.");
    }

    /// <summary>A TCP or UDP port; 0 asks for a free one.</summary>
    public int Port(string name, int defaultValue)
    {
        var port = Int(name, defaultValue);
        return port is >= 0 and <= 65535 ? port : throw new ArgumentException("Setting '" + name + "' must be a port number from 0 to 65535, not " + port + ".");
    }

    public bool Bool(string name, bool defaultValue)
    {
        var v = String(name, null);
        if (v == null) return defaultValue;
        return v is "true" or "1" || (v is "false" or "0"
            ? false
            : throw new ArgumentException("Setting '" + name + "' must be true or false, not '" + v + "'."));
    }
}
