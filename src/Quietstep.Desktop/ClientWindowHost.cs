using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Server;

namespace Quietstep.Desktop;

/// <summary>Which client the window shows, against which server, and how big.</summary>
public sealed class ClientWindowOptions
{
    public bool Spectator;
    public Uri Server = ClientSettings.DefaultServer;
    /// <summary>Further nodes sharing <see cref="Server"/>'s parties, for when it cannot be reached.</summary>
    public IReadOnlyList<Uri> OtherNodes = Array.Empty<Uri>();
    public int Width;
    public int Height;
}

/// <summary>
/// One phone or the big screen in its own window, with its real screens. An address given on the
/// command line is only ever connected to. Without one, the address the player chose in the
/// settings is used; else, with nothing answering at the default server, a party server that
/// answers on the local network, else the party server runs in this process. When the player
/// picks another server (or the phone joins a party held by another), the client's session
/// starts over on it in the same window: its stored preferences and downloaded packs stay.
/// </summary>
public static class ClientWindowHost
{
    public static int Run(ClientWindowOptions options)
    {
        var spectator = options.Spectator;
        int width = options.Width > 0 ? options.Width : spectator ? 1280 : 450, height = options.Height > 0 ? options.Height : spectator ? 720 : 800;
        if (!DesktopWindow.HasDisplay(out var reason))
        {
            Console.Error.WriteLine("No window: " + reason);
            return 1;
        }
        Log.EchoToConsole = true;
        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quietstep");
        var name = spectator ? "bigscreen" : "phone";
        var clients = Path.Combine(folder, "clients");
        var (commandLine, otherNodes) = ServerProbe.AnsweringFirst(options.Server, options.OtherNodes);
        // Nodes named on the command line are the command line's choice, the default address among them or not.
        var next = otherNodes.Count > 0 ? new ServerSwitch(commandLine, null, null) : FirstSession(commandLine, SimulatedClient.PreferencesOf(clients, name));
        PartyServer embedded = null;
        SimulatedClient client = null;
        try
        {
            using var window = DesktopWindow.Open(spectator ? "Quietstep \u2014 big screen" : "Quietstep", width, height);
            if (window == null) return 1;
            while (next != null)
            {
                var (server, ntpPort, packaged) = next.Server != null
                    ? (next.Server, next.SntpPort, DesktopFolders.PackagedData)
                    : Search(folder, ref embedded);
                Log.Info("Using the party server " + server + ".");
                // The command line's other nodes stand by for its server only, not for one the player picks later.
                client = new SimulatedClient(name, spectator, server, ntpPort, clients, packaged, nameThePlayer: false, otherNodes: server == commandLine ? otherNodes : null);
                var choice = ServerChoice.Of(client.Context);
                choice.HostSwitches = true;
                choice.JoinOnStart = next.JoinCode;
                client.SetActive(true, false);
                window.Add(client.Hosted);
                client.Launch();
                using var stop = new StopSignal();
                next = null;
                while (!window.ShouldClose && !stop.Requested && !ApplicationLifetime.Of(client.Context).QuitRequested)
                {
                    window.RunFrame();
                    if ((next = ServerChoice.Of(client.Context).Switch) != null) break;
                }
                client.Shutdown();
                window.Remove(client.Hosted);
                client.Hosted.Dispose();
                client = null;
                if (next != null) Log.Info("Starting the session again on " + (next.Server?.ToString() ?? "the server found automatically") + ".");
            }
            return 0;
        }
        finally
        {
            // The client leaves before its server stops, so it does not see the server go away.
            client?.Shutdown();
            if (embedded != null) Task.Run(async () => await embedded.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Where the first session goes: the command line's address wins; otherwise the one chosen in
    /// the settings, while a party server answers there (one that is gone would keep the phone on
    /// its loading screen, away from the settings; the choice is kept for when it is back); else
    /// the automatic search (a null server).
    /// </summary>
    public static ServerSwitch FirstSession(Uri commandLine, IPreferences preferences)
    {
        if (commandLine != ClientSettings.DefaultServer) return new ServerSwitch(commandLine, null, null);
        if (ServerChoice.Stored(preferences) is not { } chosen) return new ServerSwitch(null, null, null);
        if (ServerProbe.Answers(chosen, TimeSpan.FromSeconds(1))) return new ServerSwitch(chosen, null, null);
        Log.Warning("The chosen party server " + chosen + " does not answer: looking for one automatically.");
        return new ServerSwitch(null, null, null);
    }

    /// <summary>
    /// The automatic search: the default address when something answers there, else the first
    /// server on the local network, else the party server in this process (started once and kept
    /// for later sessions of this window).
    /// </summary>
    static (Uri Server, int? NtpPort, string Packaged) Search(string folder, ref PartyServer embedded)
    {
        var packaged = DesktopFolders.PackagedData;
        var server = ClientSettings.DefaultServer;
        if (embedded == null && ServerProbe.Answers(server, TimeSpan.FromSeconds(1))) return (server, null, packaged);
        if (embedded == null && LanServerSearch.Find() is { } onNetwork) return (onNetwork.Server, onNetwork.SntpPort, packaged);
        if (embedded == null)
        {
            embedded = Task.Run(() => PartyServer.StartInProcessAsync(Path.Combine(folder, "server"), server.Port)).GetAwaiter().GetResult();
            Log.Info("Started the party server in this process at " + embedded.BaseAddress);
        }
        if (!Directory.Exists(packaged) || !Directory.EnumerateFileSystemEntries(packaged).Any()) packaged = embedded.ContentFolder;
        return (server, embedded.SntpPort, packaged);
    }
}
