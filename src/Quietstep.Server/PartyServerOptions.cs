using System.Diagnostics.CodeAnalysis;
using System.Globalization;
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
    public static PartyServerOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        var settings = ServerSettings.From(args, environment ?? Environment.GetEnvironmentVariable);
        var o = new PartyServerOptions { Settings = settings };
        o.Port = settings.Int("port", o.Port);
        o.BindAddress = settings.String("bind", o.BindAddress);
        o.DataDir = settings.String("data", null);
        return o;
    }
}

/// <summary>Named settings from "--name value" arguments and QUIETSTEP_* environment variables.</summary>
public sealed class ServerSettings
{
    readonly Dictionary<string, string> arguments = new(StringComparer.Ordinal);
    readonly Func<string, string?> environment;

    ServerSettings(Func<string, string?> environment) => this.environment = environment;

    public static ServerSettings From(string[] args, Func<string, string?> environment)
    {
        var s = new ServerSettings(environment);
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("Unexpected argument '" + args[i] + "'.");
            var name = args[i].Substring(2);
            var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            s.arguments[name] = hasValue ? args[++i] : "true";
        }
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

    public bool Bool(string name, bool defaultValue)
    {
        var v = String(name, null);
        if (v == null) return defaultValue;
        return v is "true" or "1" || (v is "false" or "0"
            ? false
            : throw new ArgumentException("Setting '" + name + "' must be true or false, not '" + v + "'."));
    }
}
