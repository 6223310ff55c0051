using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Desktop;

/// <summary>Which client the window shows, against which server, and how big.</summary>
public sealed class ClientWindowOptions
{
    public bool Spectator;
    public Uri Server = ClientSettings.DefaultServer;
    public int Width;
    public int Height;
}

/// <summary>
/// One phone or the big screen in its own window, with its real screens. With the default
/// server and nothing answering there, a party server that answers on the local network is used,
/// else the party server runs in this process; an address given on the command line is only ever
/// connected to.
/// </summary>
public static class ClientWindowHost
{
    public static int Run(ClientWindowOptions options)
    {
        var spectator = options.Spectator;
        var server = options.Server;
        int width = options.Width > 0 ? options.Width : spectator ? 1280 : 450, height = options.Height > 0 ? options.Height : spectator ? 720 : 800;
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
        if (server == ClientSettings.DefaultServer && !ServerProbe.Answers(server, TimeSpan.FromSeconds(1)))
        {
            if (LanServerSearch.Find() is { } onNetwork)
            {
                server = onNetwork.Server;
                ntpPort = onNetwork.SntpPort;
            }
            else
            {
                embedded = Task.Run(() => PartyServer.StartInProcessAsync(Path.Combine(folder, "server"), server.Port)).GetAwaiter().GetResult();
                ntpPort = embedded.SntpPort;
                if (!Directory.Exists(packaged) || !Directory.EnumerateFileSystemEntries(packaged).Any()) packaged = embedded.ContentFolder;
                Log.Info("Started the party server in this process at " + embedded.BaseAddress);
            }
        }
        SimulatedClient client = null;
        try
        {
            using var window = DesktopWindow.Open(spectator ? "Quietstep \u2014 big screen" : "Quietstep", width, height);
            if (window == null) return 1;
            client = new SimulatedClient(spectator ? "bigscreen" : "phone", spectator, server, ntpPort, Path.Combine(folder, "clients"), packaged, nameThePlayer: false);
            client.SetActive(true, false);
            window.Add(client.Hosted);
            client.Launch();
            using var stop = new StopSignal();
            while (!window.ShouldClose && !stop.Requested && !ApplicationLifetime.Of(client.Context).QuitRequested) window.RunFrame();
            return 0;
        }
        finally
        {
            // The client leaves before its server stops, so it does not see the server go away.
            client?.Shutdown();
            if (embedded != null) Task.Run(async () => await embedded.DisposeAsync()).GetAwaiter().GetResult();
        }
    }
}
