using System.Diagnostics;
using System.Net.Sockets;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Desktop;

/// <summary>
/// Until the window exists: a console client that signs in, creates a party and prints its code.
/// With the default server and nothing answering there, the party server runs in this process.
/// </summary>
public static class Program
{
    static readonly TimeSpan requestDeadline = TimeSpan.FromSeconds(20);

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--headless")) return await HeadlessCommand.RunAsync(args);
        Log.EchoToConsole = true;
        var server = ClientSettings.DefaultServer;
        var stay = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--stay") stay = true;
            else if (args[i] == "--server" && i + 1 < args.Length && Uri.TryCreate(args[++i], UriKind.Absolute, out var given)) server = given;
            else
            {
                Console.Error.WriteLine("usage: Quietstep.Desktop [--server http://HOST:PORT] [--stay]");
                Console.Error.WriteLine(HeadlessCommand.Usage);
                return 2;
            }
        }

        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quietstep");
        PartyServer embedded = null;
        if (server == ClientSettings.DefaultServer && !await AnswersAsync(server))
        {
            embedded = await PartyServer.StartAsync(new PartyServerOptions { Port = server.Port, DataDir = Path.Combine(folder, "server") });
            Console.WriteLine("Started the party server in this process at " + embedded.BaseAddress);
        }
        try
        {
            return Run(server, folder, stay);
        }
        finally
        {
            if (embedded != null) await embedded.DisposeAsync();
        }
    }

    static int Run(Uri server, string folder, bool stay)
    {
        var clock = new SystemClock();
        var client = new ClientContext("desktop")
        {
            FrameClock = clock,
            RealTimeClock = clock,
            DeviceClock = clock,
            Preferences = new JsonFilePreferences(Path.Combine(folder, "preferences.json")),
            Settings = new ClientSettings(server),
        };
        using var _ = client.Enter();
        var firebase = FirebaseManager.instance;
        firebase.Start();
        if (!RunFrames(client, () => firebase.Authenticated, requestDeadline))
        {
            Console.Error.WriteLine("Could not sign in at " + server + ".");
            return 1;
        }

        var player = new Player();
        player.Init(firebase.AuthenticatedUserUID);
        string failure = null;
        var joined = false;
        firebase.OnJoinGameSuccess += _ => joined = true;
        firebase.OnCreatedGameFailed += (_, e) => failure = e.ToReadableString();
        firebase.OnJoinGameFailed += (_, e) => failure = e.ToReadableString();
        firebase.RequestNewGame(player, false);
        if (!RunFrames(client, () => joined || failure != null, requestDeadline) || failure != null)
        {
            Console.Error.WriteLine(failure ?? "The party server did not answer the create request in time.");
            return 1;
        }
        Console.WriteLine("party code: " + firebase.connectedGameId);

        if (stay)
        {
            var stopping = false;
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stopping = true;
            };
            Console.WriteLine("Running; press Ctrl+C to stop.");
            RunFrames(client, () => Volatile.Read(ref stopping), Timeout.InfiniteTimeSpan);
        }
        firebase.Shutdown();
        return 0;
    }

    /// <summary>Runs frames at about 60 per second until the condition holds; false when the time ran out first.</summary>
    static bool RunFrames(ClientContext client, Func<bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit != Timeout.InfiniteTimeSpan && watch.Elapsed > limit) return false;
            client.Update();
            Thread.Sleep(16);
        }
        return true;
    }

    static async Task<bool> AnswersAsync(Uri server)
    {
        using var tcp = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await tcp.ConnectAsync(server.Host, server.Port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
