using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quietstep.Server.Database;

namespace Quietstep.Server;

/// <summary>The party server: one web host on one port. Tests and the desktop start it in-process.</summary>
public sealed class PartyServer : IAsyncDisposable
{
    readonly WebApplication app;

    PartyServer(WebApplication app, PartyServerOptions options, Uri baseAddress)
    {
        this.app = app;
        Options = options;
        BaseAddress = baseAddress;
    }

    public PartyServerOptions Options { get; }

    /// <summary>http://host:port/ of the running server.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => app.Services;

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
        builder.Services.AddSingleton(options);
        // Each feature registers its services and maps its endpoints in its own file.
        DatabaseEndpoint.Register(builder.Services, options);
        builder.Services.AddTimeService();

        var app = builder.Build();
        app.UseWebSockets();
        DatabaseEndpoint.Map(app);
        app.MapTimeEndpoints();
        Content.ContentDelivery.Map(app, options);

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new PartyServer(app, options, new Uri(address.TrimEnd('/') + "/"));
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
