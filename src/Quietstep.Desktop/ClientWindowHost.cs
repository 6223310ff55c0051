using System.Net.Sockets;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Server.Content;
using Quietstep.Server.Time;

namespace Quietstep.Desktop;

/// <summary>
/// One phone or the big screen in its own window, with its real screens. With the default
/// server and nothing answering there, the party server runs in this process.
/// </summary>
public static class ClientWindowHost
{
    public const string Usage = "usage: Quietstep.Desktop [--phone | --spectator] [--server http://HOST:PORT] [--size WxH]";

    public static int Run(string[] args, bool spectator)
    {
        var server = ClientSettings.DefaultServer;
        int width = spectator ? 1280 : 450, height = spectator ? 720 : 800;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--phone" or "--spectator" or "--window":
                    break;
                case "--server" when i + 1 < args.Length && CommandLineValues.TryServer(args[i + 1], out var given, out _):
                    server = given;
                    i++;
                    break;
                case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h] && int.TryParse(w, out width) && int.TryParse(h, out height):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("Unknown or incomplete argument '" + args[i] + "'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (!DesktopWindow.HasDisplay(out var reason))
        {
            Console.Error.WriteLine("No window: " + reason);
            return 1;
        }
        Log.EchoToConsole = true;
        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quietstep");
        PartyServer embedded = null;
        int? ntpPort = null;
        var packaged = DesktopFolders.PackagedData;
        if (server == ClientSettings.DefaultServer && !Answers(server))
        {
            embedded = Task.Run(() => PartyServer.StartAsync(new PartyServerOptions { Port = server.Port, DataDir = Path.Combine(folder, "server") })).GetAwaiter().GetResult();
            ntpPort = ((SntpResponder)embedded.Services.GetService(typeof(SntpResponder))).Port;
            var content = ContentDelivery.ContentFolder(embedded.Options);
            Task.Run(() => DemoContent.EnsureAsync(content)).GetAwaiter().GetResult();
            if (!Directory.Exists(packaged) || !Directory.EnumerateFileSystemEntries(packaged).Any()) packaged = content;
            Log.Info("Started the party server in this process at " + embedded.BaseAddress);
        }
        try
        {
            using var window = DesktopWindow.Open(spectator ? "Quietstep \u2014 big screen" : "Quietstep", width, height);
            if (window == null) return 1;
            var client = new SimulatedClient(spectator ? "bigscreen" : "phone", spectator, server, ntpPort, Path.Combine(folder, "clients"), packaged, nameThePlayer: false);
            client.SetActive(true, false);
            window.Add(client.Hosted);
            client.Launch();
            using var stop = new StopSignal();
            while (!window.ShouldClose && !stop.Requested && !ApplicationLifetime.Of(client.Context).QuitRequested) window.RunFrame();
            client.Shutdown();
            return 0;
        }
        finally
        {
            if (embedded != null) Task.Run(async () => await embedded.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    static bool Answers(Uri server)
    {
        using var tcp = new TcpClient();
        try
        {
            return tcp.ConnectAsync(server.Host, server.Port).Wait(TimeSpan.FromSeconds(1)) && tcp.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException)
        {
            return false;
        }
    }
}

/// <summary>The phone in its own window.</summary>
public static class PhoneWindowHost
{
    public static int Run(string[] args) => ClientWindowHost.Run(args, false);
}

/// <summary>The big screen in its own window.</summary>
public static class SpectatorWindowHost
{
    public static int Run(string[] args) => ClientWindowHost.Run(args, true);
}
