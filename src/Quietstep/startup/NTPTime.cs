using Quietstep.Platform;

namespace Quietstep.Startup;

/// <summary>The network-corrected clock of one client. Until synchronised it reads the device clock.</summary>
public sealed class NTPTime
{
    readonly ClientContext context;

    public NTPTime(ClientContext context) => this.context = context;

    public static NTPTime instance => ClientContext.Current.GetOrCreate(() => new NTPTime(ClientContext.Current));

    public DateTime now => context.DeviceClock.UtcNow;

    public string nowReadableTime => now.ToString("yyyy-MM-dd HH:mm:ss");
}
