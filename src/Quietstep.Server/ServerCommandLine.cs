/*
 * Turns the server's argument array into one of three outcomes: help text, a problem in one line,
 * or a dictionary of the settings given. A single table drives it: Build makes one option for each
 * row, and Parse runs the library's parser over them and sorts the result. Values stay text here.
 * ServerSettings takes the dictionary, converts and range-checks each value when it is read, and
 * falls back to the environment or a default for names that are absent.
 */
using System.CommandLine;
using System.CommandLine.Help;

namespace Quietstep.Server;

/// <summary>
/// The party server's command line: every setting is an option "--name value"; one not given
/// falls back to the environment variable QUIETSTEP_NAME. The help is generated from the table.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>A setting's name, what to write for its value in the help, and what it does.</summary>
    sealed record Setting(string Name, string ValueName, string Description, bool Switch = false);

    /// <summary>
    /// A row's name, without dashes, becomes both the option and the key the setting is later read
    /// by, so "port" here must match the "port" that PartyServerOptions asks for; an option with no
    /// row is refused as unknown. Defaults named in the descriptions are only help text: the 5080
    /// in effect is the initial value of PartyServerOptions.Port, so change both together.
    /// </summary>
    static readonly Setting[] settings =
    [
        new("port", "PORT", "TCP port of the web host: the WebSocket /db, content, time and ping pages (default 5080; 0 picks a free one)."),
        new("bind", "ADDRESS", "Address to listen on (default 127.0.0.1; 0.0.0.0 or a local-network address lets other machines join)."),
        new("announce", "auto|true|false", "Answer local-network queries for party servers (default auto: when bind is not loopback)."),
        new("data", "DIR", "Folder of the database and the content (default: a new temporary folder)."),
        new("required-version", "VERSION", "\"RequiredVersion\" of the application record: older clients call themselves outdated (default 0.0.0)."),
        new("download-url", "URL", "\"DownloadURL\" of the application record: base address of the Music Pack content (default: none)."),
        new("seasonals", "JSON|FILE", "The seasonals record: a JSON object of Music Pack id to date-range text, inline or the path of a file holding it."),
        new("maintenance", "true|false", "Maintenance mode: creating a party fails unless the caller overrides it; joining still works (default false; alone means true).", Switch: true),
        new("party-idle-minutes", "MINUTES", "A party with no write for this long is deleted (default 360)."),
        new("purge-interval-seconds", "SECONDS", "How often idle parties are looked for (default 60)."),
        new("party-release-minutes", "MINUTES", "With a Redis store: a party that no client of this node has listened to or used for this long leaves the node's memory until it is used again (default 5)."),
        new("max-value-bytes", "BYTES", "Largest value one set may store, as JSON text (default 262144)."),
        new("max-log-bytes", "BYTES", "Largest log dump under /logs/{time}; logs are files under DATA/logs, one folder per account (default 4194304)."),
        new("max-frame-bytes", "BYTES", "Largest WebSocket message the server reads (default twice the larger limit + 64 KiB)."),
        new("min-nudge-ms", "MILLISECONDS", "Shortest time between two stored nudges of one sender in one party; a sooner one is refused as rate-limited (default 2000)."),
        new("max-parties-per-account", "PARTIES", "Parties one account may have created that still exist; one more create is refused with TooManyParties (default 5)."),
        new("max-parties-per-address", "PARTIES", "Parties created from one network address that still exist; one more is refused with TooManyParties (default 50)."),
        new("creates-per-minute", "CREATES", "Creates from one network address per minute, in a burst or spread out; more are refused with TooManyPartyCreations (default 10)."),
        new("empty-party-minutes", "MINUTES", "A party with no player and no big screen in it is deleted after this long (default 10)."),
        new("free-failed-joins-per-connection", "JOINS", "Joins with an unknown code one connection may make before each further one doubles its wait, from 1 s; joins while waiting are refused with TooManyFailedJoins (default 5)."),
        new("free-failed-joins-per-address", "JOINS", "The same for all connections of one network address (default 20)."),
        new("max-join-backoff-seconds", "SECONDS", "Longest wait after failed joins (default 3600)."),
        new("failed-join-memory-hours", "HOURS", "Failed joins are forgotten after this long without one (default 24)."),
        new("new-accounts-per-hour", "ACCOUNTS", "New anonymous accounts from one network address per hour; more sign-ins are refused as rate-limited (default 200)."),
        new("account-idle-days", "DAYS", "An account in no party that has not signed in for this long is deleted (default 30)."),
        new("log-quota-per-account-mb", "MIB", "Log files one account may keep on disk; more uploads are refused as over-quota (default 32)."),
        new("log-quota-mb", "MIB", "Log files all accounts together may keep on disk (default 1024)."),
        new("log-keep-days", "DAYS", "Log files older than this are deleted (default 14)."),
        new("send-queue-limit", "FRAMES", "Frames queued for one client before it is disconnected as not reading (default 100000)."),
        new("sntp-port", "PORT", "UDP port of the SNTP responder (default 123; 5123 when 123 cannot be bound; a free port when port is 0)."),
        new("store", "sqlite|redis://HOST:PORT[,HOST:PORT...]", "Where the parties and accounts are kept: sqlite, a file in the data folder (default), or a Redis server or cluster."),
        new("store-prefix", "TEXT", "What the server's Redis keys start with (default quietstep)."),
        new("content", "DIR", "Folder served as Music Pack content; the demo catalogue is generated into it when it holds no manifest (default DATA/content)."),
    ];

    static readonly ParserConfiguration parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Returns the options by name beside the command, because Parse needs the same option objects
    /// to look up their results.
    /// </summary>
    static (RootCommand Command, Dictionary<string, Option<string>> Options) Build()
    {
        var command = new RootCommand(
            "The Quietstep party server: the realtime database, sign-in, the party functions, Music Pack content, the time and ping pages and SNTP.\n" +
            "Every setting can also be given as the environment variable QUIETSTEP_NAME (upper case, dashes as underscores); the option wins.");
        // A root command comes with a suggest directive of its own; clearing the list keeps a
        // leading "[suggest]" from being answered as a request for completions.
        command.Directives.Clear();
        var options = new Dictionary<string, Option<string>>(StringComparer.Ordinal);
        foreach (var s in settings)
        {
            // The arity decides what a missing value means: "--port" alone is a parse error, while
            // "--maintenance" alone is accepted with no value token, which Parse then reads as on.
            var option = new Option<string>("--" + s.Name)
            {
                Description = s.Description,
                HelpName = s.ValueName,
                Arity = s.Switch ? ArgumentArity.ZeroOrOne : ArgumentArity.ExactlyOne,
            };
            options[s.Name] = option;
            command.Options.Add(option);
        }
        return (command, options);
    }

    /// <summary>What the command line asks for: the help, a problem (one line), or the settings given.</summary>
    public sealed record Outcome(string? Help, string? Problem, IReadOnlyDictionary<string, string>? Given);

    /// <summary>
    /// Exactly one member of the returned outcome is non-null, and ServerSettings.From relies on
    /// that to tell a problem, the help and real settings apart. Mistakes in the arguments come
    /// back as Problem rather than as an exception.
    /// </summary>
    public static Outcome Parse(string[] args)
    {
        var (command, options) = Build();
        var result = command.Parse(args, parsing);
        // Tested before the errors, so a request for help is still answered when another argument
        // is wrong.
        if (result.Action is HelpAction)
        {
            var help = new StringWriter();
            // Invoking the help action writes to the given writer instead of the console, which
            // leaves it to the caller where the text goes.
            result.Invoke(new InvocationConfiguration { Output = help });
            return new Outcome(help.ToString(), null, null);
        }
        // Only the first error is kept, since Problem is a single message; a line with several
        // mistakes reports them one run at a time.
        if (result.Errors.Count > 0) return new Outcome(null, result.Errors[0].Message, null);
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, option) in options)
        {
            // An option not on the command line has no result and must stay out of the dictionary,
            // or it would hide the environment variable and the default. For example, "--port 0
            // --maintenance" gives port "0" and maintenance "true" and nothing else. An empty
            // token list can only come from a switch here, because any other option without a
            // value has already returned as a problem.
            if (result.GetResult(option) is not { } found) continue;
            // A switch given alone is on.
            given[name] = found.Tokens.Count == 0 ? "true" : found.Tokens[0].Value;
        }
        // With no arguments this is an empty dictionary, not null: null would be taken for the
        // help.
        return new Outcome(null, null, given);
    }
}
