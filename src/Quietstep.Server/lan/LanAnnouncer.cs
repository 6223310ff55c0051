using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quietstep.Platform;
using Quietstep.Protocol;
using Quietstep.Server.Database;
using Quietstep.Server.Time;

namespace Quietstep.Server.Lan;

/// <summary>
/// Answers the local network's queries for party servers, with this server's addresses and the
/// party codes it holds, and asks the others which codes they hold, so that no two servers on one
/// network give out the same code. Runs when the server listens beyond loopback (setting
/// "announce": auto, true or false).
/// </summary>
public sealed class LanAnnouncer : IHostedService, IDisposable
{
    public const string Setting = "announce";

    /// <summary>How long a new party waits for the other servers to say which codes they hold.</summary>
    public static readonly TimeSpan PeerWait = TimeSpan.FromMilliseconds(200);

    readonly PartyServerOptions options;
    readonly PartyDatabase db;
    readonly SntpResponder sntp;
    readonly CancellationTokenSource stopping = new();
    readonly string id = Guid.NewGuid().ToString("N");
    Socket? socket;
    Task serving = Task.CompletedTask;

    public LanAnnouncer(PartyServerOptions options, PartyDatabase db, SntpResponder sntp) => (this.options, this.db, this.sntp) = (options, db, sntp);

    /// <summary>Whether the settings ask for the beacon: "auto" (the default) when the bind address is not loopback.</summary>
    public static bool Enabled(PartyServerOptions options) => options.Settings.String(Setting, "auto") switch
    {
        "auto" => !IsLoopback(options.BindAddress),
        "true" => true,
        "false" => false,
        var other => throw new ArgumentException("Setting '" + Setting + "' must be auto, true or false, not '" + other + "'."),
    };

    public bool Running => socket != null;

    /// <summary>The web host's port, told once it listens.</summary>
    public int WebPort { get; set; }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (!Enabled(options)) return Task.CompletedTask;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        s.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
        s.Bind(new IPEndPoint(IPAddress.Any, LanBeacon.Port));
        foreach (var local in Interfaces())
        {
            try { s.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.AddMembership, new MulticastOption(LanBeacon.Group, local)); }
            catch (SocketException e) { Log.Warning("Cannot hear the local network on " + local + ": " + e.Message); }
        }
        socket = s;
        Log.Info("Answering party server queries on the local network (udp " + LanBeacon.Group + ":" + LanBeacon.Port + ").");
        serving = Task.Run(() => Serve(s, stopping.Token));
        return Task.CompletedTask;
    }

    /// <summary>The IPv4 addresses this server listens on: the bind address, or every one of a multicast-capable interface.</summary>
    IEnumerable<IPAddress> Interfaces()
    {
        if (IPAddress.TryParse(options.BindAddress, out var bound) && !bound.Equals(IPAddress.Any)) return [bound];
        return NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.SupportsMulticast && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Where(a => a.Address.AddressFamily == AddressFamily.InterNetwork)
            .Select(a => a.Address);
    }

    /// <summary>This server as the asker reaches it: the address of ours on the asker's subnet.</summary>
    LanServer Describe(IPAddress asker)
    {
        var address = IPAddress.TryParse(options.BindAddress, out var bound) && !bound.Equals(IPAddress.Any)
            ? bound
            : NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses)
                  .Where(a => a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                  .OrderByDescending(a => SameSubnet(a.Address, a.IPv4Mask, asker))
                  .Select(a => a.Address).FirstOrDefault() ?? IPAddress.Loopback;
        return new LanServer(new Uri("http://" + address + ":" + WebPort + "/"), sntp.Port, id, db.Transaction(view => PartyCodes(view)));
    }

    static string[] PartyCodes(PartyDatabase.ServerView view) =>
        view.Get(DbPath.Of(AccessRules.Games)) is Newtonsoft.Json.Linq.JObject games ? games.Properties().Select(p => p.Name).ToArray() : [];

    static bool SameSubnet(IPAddress a, IPAddress mask, IPAddress b)
    {
        byte[] x = a.GetAddressBytes(), m = mask.GetAddressBytes(), y = b.GetAddressBytes();
        return x.Length == y.Length && m.Length == x.Length && x.Select((v, i) => (v & m[i]) == (y[i] & m[i])).All(s => s);
    }

    void Serve(Socket s, CancellationToken stop)
    {
        var buffer = new byte[2048];
        while (!stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = s.ReceiveFrom(buffer, ref from); }
            catch (SocketException) when (!stop.IsCancellationRequested) { continue; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (!LanBeacon.IsQuery(buffer.AsSpan(0, n))) continue;
            var asker = (IPEndPoint)from;
            try { s.SendTo(LanBeacon.AnswerBytes(Describe(asker.Address)), asker); }
            catch (SocketException e) { Log.Warning("Could not answer " + asker + ": " + e.Message); }
        }
    }

    /// <summary>The party codes other servers on the network hold; none when the beacon is off.</summary>
    public HashSet<string> CodesElsewhere() =>
        !Running ? [] : LanBeacon.Find(PeerWait).Where(s => s.Id != id).SelectMany(s => s.Codes).ToHashSet();

    static bool IsLoopback(string bind) =>
        bind == "localhost" || IPAddress.TryParse(bind, out var a) && IPAddress.IsLoopback(a);

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        socket?.Dispose();
        try { await serving.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    int disposed;

    public void Dispose()
    {
        // Registered both as itself and as a hosted service: disposed once for each.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        socket?.Dispose();
        stopping.Dispose();
    }
}
