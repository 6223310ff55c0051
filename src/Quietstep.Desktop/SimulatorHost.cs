using Quietstep.DevTools;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Server;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>What the simulator runs, against which server, and for how long.</summary>
public sealed class SimulatorHostOptions
{
    public SimulatorSettings Settings = new();

    /// <summary>The party server; none starts one in this process.</summary>
    public Uri Server;
    /// <summary>Further nodes sharing <see cref="Server"/>'s parties, for when it cannot be reached.</summary>
    public IReadOnlyList<Uri> OtherNodes = Array.Empty<Uri>();
    public int? NtpPort;
    public int Width = 1600;
    public int Height = 720;

    /// <summary>Where the clients keep their data; a fresh temporary folder, deleted after, when none.</summary>
    public string DataRoot;
}

/// <summary>
/// The developer simulator: several phones and optionally the big screen side by side in one
/// window, playing one party against a party server (started in this process by default).
/// </summary>
public sealed class SimulatorHost : IDisposable
{
    readonly SimulatorHostOptions options;
    readonly List<SimulatedClient> clients = new();
    readonly bool ownsDataRoot;
    PartyServer embedded;

    SimulatorHost(SimulatorHostOptions options)
    {
        this.options = options;
        ownsDataRoot = options.DataRoot == null;
        DataRoot = options.DataRoot ?? Path.Combine(Path.GetTempPath(), "quietstep-simulator-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
    }

    public DesktopWindow Window { get; private set; }
    public SimulatorManager Manager { get; private set; }
    public string DataRoot { get; }
    public IReadOnlyList<SimulatedClient> Clients => clients;
    public IEnumerable<SimulatedClient> Phones => clients.Where(c => !c.IsSpectator);
    public SimulatedClient BigScreen => clients.FirstOrDefault(c => c.IsSpectator);

    /// <summary>From the command line; returns the process exit code.</summary>
    public static int Run(SimulatorHostOptions options)
    {
        Log.EchoToConsole = true;
        var host = Start(options);
        if (host == null)
        {
            Console.Error.WriteLine("The simulator needs a display to open its window on.");
            return 1;
        }
        try
        {
            using var stop = new StopSignal();
            while (!host.Window.ShouldClose && !stop.Requested) host.RunFrame();
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Starts the server when none is given, opens the window and launches the first clients;
    /// null without a display. The window belongs to the calling thread: every later call must
    /// come from it.
    /// </summary>
    public static SimulatorHost Start(SimulatorHostOptions options)
    {
        if (!DesktopWindow.HasDisplay(out _)) return null;
        var host = new SimulatorHost(options);
        try
        {
            // On a worker, so that no caller's synchronisation context can hold it up.
            Task.Run(host.StartServerAsync).GetAwaiter().GetResult();
            // The keys hint lives in the title bar, where it covers none of the clients' screens.
            host.Window = DesktopWindow.Open("Quietstep simulator    " + SimulatorManager.KeysHint, options.Width, options.Height);
            if (host.Window == null)
            {
                host.Dispose();
                return null;
            }
            host.StartClients();
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    string packagedData;

    async Task StartServerAsync()
    {
        packagedData = DesktopFolders.PackagedData;
        if (options.Server != null)
        {
            (options.Server, options.OtherNodes) = ServerProbe.AnsweringFirst(options.Server, options.OtherNodes);
            return;
        }
        embedded = await PartyServer.StartInProcessAsync(Path.Combine(DataRoot, "server"));
        options.Server = embedded.BaseAddress;
        options.NtpPort ??= embedded.SntpPort;
        if (!File.Exists(Path.Combine(packagedData, options.Settings.MusicPackId))) packagedData = embedded.ContentFolder;
        Log.Info("Started the party server in this process at " + embedded.BaseAddress);
    }

    readonly List<SimulatedClient> planned = new();

    /// <summary>
    /// Every phone is made at once so that the window can place them in order; the phones after
    /// the first start up only when the simulator asks for them.
    /// </summary>
    void StartClients()
    {
        var settings = options.Settings;
        for (var i = 1; i <= settings.PlayerCount; i++) planned.Add(NewClient("Player " + i, false));
        var spectator = settings.EnableSpectator ? NewClient("Big screen", true) : null;
        var order = planned.Select(c => c.Hosted).ToList();
        if (spectator != null)
            order.Insert(settings.SpectatorPosition >= 0 && settings.SpectatorPosition <= order.Count ? settings.SpectatorPosition : order.Count, spectator.Hosted);
        foreach (var c in order) Window.Add(c);
        Manager = new SimulatorManager(settings, planned[0], spectator, PhoneNumber, planned[0].Context.FrameClock);
        planned[0].Launch();
        spectator?.Launch();
        Window.Active = ((SimulatedClient)Manager.Active).Hosted;
    }

    ISimulatedClient PhoneNumber(int number)
    {
        var phone = number <= planned.Count ? planned[number - 1] : NewClient("Player " + number, false);
        if (number > planned.Count) Window.Add(phone.Hosted);
        phone.Launch();
        return phone;
    }

    SimulatedClient NewClient(string name, bool spectator)
    {
        var client = new SimulatedClient(name, spectator, options.Server, options.NtpPort, DataRoot, packagedData, otherNodes: options.OtherNodes);
        clients.Add(client);
        return client;
    }

    /// <summary>The simulator's keys and what each does, as its hint names them.</summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, Action<SimulatorManager> Action)> Keys = new (KeyboardKey, Action<SimulatorManager>)[]
    {
        (KeyboardKey.LeftBracket, m => m.NextActive()),
        (KeyboardKey.RightBracket, m => m.ReadyAll()),
        (KeyboardKey.Equal, m => m.ButtonAddPlayer()),
    };

    /// <summary>One frame: the simulator's keys, its set-up step, and every client's frame and drawing.</summary>
    public void RunFrame()
    {
        foreach (var (key, action) in Keys)
            if (Raylib.IsKeyPressed(key)) action(Manager);
        Manager.Update();
        Window.Active = ((SimulatedClient)Manager.Active).Hosted;
        Window.RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when the time ran out first.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || Window.ShouldClose) return false;
            RunFrame();
        }
        return true;
    }

    /// <summary>The next frame's pixels of the whole window, and each client's part as a PNG in the folder when one is named.</summary>
    public ScreenCapture Capture(string pngPath = null)
    {
        Window.CaptureNextFrame(pngPath);
        RunFrame();
        return Window.LastCapture;
    }

    /// <summary>The pixels of one client's region in a capture.</summary>
    public static ScreenCapture Crop(ScreenCapture capture, HostedClient client)
    {
        var r = client.Region;
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
        int w = Math.Min(capture.Width - x0, (int)r.Width), h = Math.Min(capture.Height - y0, (int)r.Height);
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++) Array.Copy(capture.Pixels, ((y0 + y) * capture.Width + x0) * 4, pixels, y * w * 4, w * 4);
        return new ScreenCapture(w, h, pixels);
    }

    /// <summary>Writes a capture as a PNG.</summary>
    public static unsafe void WritePng(ScreenCapture capture, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = Raylib.GenImageColor(capture.Width, capture.Height, Color.Black);
        try
        {
            new Span<byte>(capture.Pixels).CopyTo(new Span<byte>(image.Data, capture.Pixels.Length));
            if (!Raylib.ExportImage(image, path)) Log.Warning("Could not write the screenshot '" + path + "'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Shutdown();
        Window?.Dispose();
        Window = null;
        clients.Clear();
        if (embedded != null) Task.Run(async () => await embedded.DisposeAsync()).GetAwaiter().GetResult();
        embedded = null;
        if (!ownsDataRoot) return;
        try { Directory.Delete(DataRoot, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
