namespace Quietstep.Platform;

/// <summary>The platform services a client reaches through its context; tests replace them with <c>Set</c>.</summary>
public static class PlatformServices
{
    public static IWebRequests WebRequests(this ClientContext context) =>
        context.GetOrCreate<IWebRequests>(() => new HttpWebRequests());

    public static IAudioDecoder AudioDecoder(this ClientContext context) =>
        context.GetOrCreate<IAudioDecoder>(() => new HeadlessAudioDecoder());
}
