using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quietstep.Server.Content;
using Quietstep.Server.Database;
using Quietstep.Server.Time;

namespace Quietstep.Server;

/// <summary>
/// The party server: one web host on one port and its SNTP responder. The server program, the
/// desktop's modes, the tests and the benchmarks all start it through here. It never reacts to
/// the process's signals itself: whoever started it stops it.
/// </summary>
public sealed class PartyServer : IAsyncDisposable
{
    readonly WebApplication app;

    PartyServer(WebApplication app, PartyServerOptions options, Uri baseAddress, Task contentReady)
    {
        this.app = app;
        Options = options;
        BaseAddress = baseAddress;
        ContentReady = contentReady;
    }

    public PartyServerOptions Options { get; }

    /// <summary>http://host:port/ of the running server.</summary>
    public Uri BaseAddress { get; }

    /// <summary>UDP port of the SNTP responder that tells clients the shared time.</summary>
    public int SntpPort => app.Services.GetRequiredService<SntpResponder>().Port;

    /// <summary>The folder served as Music Pack content.</summary>
    public string ContentFolder => ContentDelivery.ContentFolder(Options);

    /// <summary>Done once the content folder holds a catalogue (the demo one is put in place in the background at start).</summary>
    public Task ContentReady { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>
    /// The server inside another program (the desktop's modes, test beds, benchmarks): on a free
    /// loopback port unless one is given, with its data in the folder, handed over once its
    /// catalogue is in place so that clients can load packs at once.
    /// </summary>
    public static async Task<PartyServer> StartInProcessAsync(string dataDir, int port = 0, ServerSettings? settings = null)
    {
        var options = new PartyServerOptions { Port = port, DataDir = dataDir };
        if (settings != null) options.Settings = settings;
        var server = await StartAsync(options);
        try
        {
            await server.ContentReady;
            return server;
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    public static async Task<PartyServer> StartAsync(PartyServerOptions options)
    {
        // The server is no client: its lines go to no client's log, also when a client started it
        // (the threads it starts here keep this).
        using var _ = Quietstep.Platform.Log.RecordInto(null);
        options.DataDir ??= Path.Combine(Path.GetTempPath(), "quietstep-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(options.DataDir);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://" + options.BindAddress + ":" + options.Port);
        // Not the console's lifetime: Ctrl+C in a window must not stop the server under its clients.
        builder.Services.AddSingleton<IHostLifetime, StartedByCaller>();
        builder.Services.AddSingleton(options);
        // Each feature registers its services and maps its endpoints in its own file.
        DatabaseEndpoint.Register(builder.Services, options);
        builder.Services.AddTimeService(options);
        Lan.LanAnnouncer.Enabled(options);
        builder.Services.AddSingleton<Lan.LanAnnouncer>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<Lan.LanAnnouncer>());

        var app = builder.Build();
        app.UseWebSockets();
        DatabaseEndpoint.Map(app);
        app.MapTimeEndpoints();
        app.MapSitePages();
        var contentReady = ContentDelivery.Map(app, options);

        // The beacon tells the web port, which a free-port start knows only once listening.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        var lan = app.Services.GetRequiredService<Lan.LanAnnouncer>();
        await app.StartAsync();
        var address = addresses.Addresses.First();
        lan.WebPort = new Uri(address).Port;
        return new PartyServer(app, options, new Uri(address.TrimEnd('/') + "/"), contentReady);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>A host lifetime that leaves starting and stopping to the code that made the server.</summary>
    sealed class StartedByCaller : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
