namespace Quietstep.Platform;

/// <summary>The platform services a client reaches through its context; its host registers them.</summary>
public static class PlatformServices
{
    public static IWebRequests WebRequests(this ClientContext context) => context.Require<IWebRequests>();

    public static IAudioDecoder AudioDecoder(this ClientContext context) => context.Require<IAudioDecoder>();

    /// <summary>Registers the machine's own network: HTTP downloads and probes, pings, and the questions about party servers.</summary>
    public static ClientContext UseSystemNetwork(this ClientContext context) => context
        .Set<IWebRequests>(new HttpWebRequests())
        .Set<IWebRequester>(HttpWebRequester.Shared)
        .Set<IPingSender>(SystemPingSender.Shared)
        .Set<IServerLookup>(SystemServerLookup.Shared);
}
