using System.Globalization;
using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Server.Content;
using Quietstep.Server.Time;

namespace Quietstep.Desktop;

/// <summary>
/// "--headless": a whole party without a window. Starts a party server in this process unless
/// one is given, plays one game and ends with the "party ok" line, or fails naming the client
/// and the phase.
/// </summary>
public static class HeadlessCommand
{
    public const string Usage = "usage: Quietstep.Desktop --headless --players N [--spectator] --game GAME [--short-rounds] [--server http://HOST:PORT] [--ntp-port PORT]";

    public static async Task<int> RunAsync(string[] args)
    {
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        options.Progress = Console.WriteLine;

        PartyServer embedded = null;
        var serverData = Path.Combine(Path.GetTempPath(), "quietstep-headless-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packaged = Path.Combine(AppContext.BaseDirectory, "data");
            if (options.Server == null)
            {
                embedded = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, DataDir = serverData });
                options.Server = embedded.BaseAddress;
                options.NtpPort ??= ((SntpResponder)embedded.Services.GetService(typeof(SntpResponder))).Port;
                var content = ContentDelivery.ContentFolder(embedded.Options);
                // The server puts its catalogue in place in the background and serves the manifest once it is.
                using (var http = new HttpClient { Timeout = TimeSpan.FromMinutes(3) })
                using (var manifest = await http.GetAsync(new Uri(embedded.BaseAddress, "MusicPacksManifest_" + Client.ApplicationManager.GetPlatformString() + ".json")))
                    manifest.EnsureSuccessStatusCode();
                if (!File.Exists(Path.Combine(packaged, options.MusicPackId))) packaged = content;
                Console.WriteLine("Started the party server in this process at " + embedded.BaseAddress);
            }
            options.PackagedDataPath ??= packaged;
            return Play(options);
        }
        finally
        {
            if (embedded != null)
            {
                await embedded.DisposeAsync();
                try { Directory.Delete(serverData, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    static int Play(HeadlessPartyOptions options)
    {
        using var party = new HeadlessParty(options);
        try
        {
            var result = party.Run();
            Console.WriteLine(result.Line);
            return 0;
        }
        catch (HeadlessPartyException e)
        {
            Console.Error.WriteLine("party failed: " + e.Message);
            return 1;
        }
    }

    public static bool TryParse(string[] args, out HeadlessPartyOptions options, out string problem)
    {
        options = new HeadlessPartyOptions { Players = 0 };
        problem = null;
        var gameGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--headless":
                    break;
                case "--players":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out options.Players) || options.Players < 1 || options.Players > 60)
                    {
                        problem = "--players needs a number from 1 to 60.";
                        return false;
                    }
                    break;
                case "--spectator":
                    options.Spectator = true;
                    break;
                case "--short-rounds":
                    options.ShortRounds = true;
                    break;
                case "--game":
                    if (!CommandLineValues.TryGame(Value(), out options.Game, out problem)) return false;
                    gameGiven = true;
                    break;
                case "--server":
                    if (!CommandLineValues.TryServer(Value(), out options.Server, out problem)) return false;
                    break;
                case "--ntp-port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                    {
                        problem = "--ntp-port needs a port number.";
                        return false;
                    }
                    options.NtpPort = port;
                    break;
                default:
                    problem = "Unknown argument '" + args[i] + "'.";
                    return false;
            }
        }
        if (options.Players == 0 || !gameGiven)
        {
            problem = "--players and --game are needed.";
            return false;
        }
        // A party the Game does not allow would only wait for rounds that never come.
        var mode = Modes.GameModeInstance.GetGameMode(options.Game);
        if (!mode.IsAllowedForPlayerCount(options.Players))
        {
            problem = options.Game + " needs " + mode.MinimumPlayers + " to " + mode.MaximumPlayers + " players, not " + options.Players + ".";
            return false;
        }
        return true;
    }
}
