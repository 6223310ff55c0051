/*
 * Wires the party database into the web app. Register adds the database, its callable functions
 * and the idle purger to the services; Map, run on the built app, opens the database and routes
 * the endpoint. Every accepted socket gets its own DbConnection, sharing the one database and
 * function set.
 */
namespace Quietstep.Server.Database;

/// <summary>The database's services and its one WebSocket endpoint, /db.</summary>
public static class DatabaseEndpoint
{
    public const string Path = Protocol.DatabaseProtocol.EndpointPath;

    public static void Register(IServiceCollection services, PartyServerOptions options)
    {
        var settings = DatabaseSettings.From(options.Settings);
        var dataDir = options.DataDir ?? throw new InvalidOperationException("The server's data folder is set when it starts.");
        // The factory runs on first use, which Map forces.
        services.AddSingleton(_ => new PartyDatabase(dataDir, settings, options.Clock));
        services.AddSingleton(provider => new PartyFunctions(provider.GetRequiredService<PartyDatabase>(), provider.GetRequiredService<Lan.LanAnnouncer>().CodesElsewhere));
        services.AddHostedService<IdlePartyPurger>();
    }

    public static void Map(WebApplication app)
    {
        // Open the database now, so a bad data folder fails the start and not the first client.
        app.Services.GetRequiredService<PartyDatabase>();
        app.Map(Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("WebSocket requests only.");
                return;
            }
            var lifetime = context.RequestServices.GetRequiredService<IHostApplicationLifetime>();
            // One token covers both ends: the client's request being aborted and the host
            // stopping.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new DbConnection(socket,
                context.RequestServices.GetRequiredService<PartyDatabase>(),
                context.RequestServices.GetRequiredService<PartyFunctions>(),
                NetworkAddress.Of(context.Connection.RemoteIpAddress));
            // Awaited for the connection's whole life, since returning disposes the socket and the
            // linked token source.
            await connection.RunAsync(stop.Token);
        });
    }
}
