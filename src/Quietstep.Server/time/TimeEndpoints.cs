/*
 * Offers the server's clock over HTTP as well as SNTP, next to a small page that shows the server
 * is reachable. AddTimeService works on the service collection before the app is built,
 * MapTimeEndpoints on the built app.
 */
using System.Globalization;
using Quietstep.Server.Time;

namespace Quietstep.Server;

/// <summary>The time page, the ping page and the SNTP responder of the party server.</summary>
public static class TimeEndpoints
{
    public const string TimePagePath = "/tools/time.php";
    public const string PingPagePath = "/tools/ping.html";
    const string PingPage = "<!DOCTYPE html><html><head><title>Quietstep</title></head><body>ok</body></html>";

    public static IServiceCollection AddTimeService(this IServiceCollection services, PartyServerOptions options)
    {
        // A malformed port is refused before anything starts.
        SntpResponder.ConfiguredPort(options);
        services.AddSingleton<SntpResponder>();
        // Resolves the singleton instead of creating a second responder, so whoever injects
        // SntpResponder reads the Port of the instance the host started.
        services.AddHostedService(provider => provider.GetRequiredService<SntpResponder>());
        return services;
    }

    public static WebApplication MapTimeEndpoints(this WebApplication app)
    {
        // Unix time in milliseconds, digits only.
        app.MapGet(TimePagePath, (HttpContext context) =>
        {
            // A cached answer would hand out an old time.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Text(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), "text/plain");
        });

        app.MapMethods(PingPagePath, new[] { HttpMethods.Get, HttpMethods.Head }, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            // HEAD gets the same content type with an empty body.
            return HttpMethods.IsHead(context.Request.Method) ? Results.Content("", "text/html") : Results.Content(PingPage, "text/html");
        });
        return app;
    }
}
