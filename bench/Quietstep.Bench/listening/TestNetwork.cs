using System.Diagnostics;
using System.Globalization;

namespace Quietstep.Bench.Listening;

/// <summary>
/// Test hosts on this machine only: a hub namespace with a bridge, where the party server and the
/// MC run, and one namespace per phone whose link to the bridge passes a wirefilter (20 ms ± 15 ms
/// each way) and drops 1 % of its packets each way (nftables, on arrival). Nothing leaves the namespaces.
/// </summary>
public sealed class TestNetwork : IDisposable
{
    public const int DelayMs = 20, JitterMs = 15, LossPercent = 1;
    const string Subnet = "10.203.0.";
    public const int ServerPort = 5080, SntpPort = 5123;

    readonly string id = (Environment.ProcessId % 100000).ToString(CultureInfo.InvariantCulture);
    readonly string folder = Directory.CreateTempSubdirectory("quietstep-net-").FullName;
    readonly List<string> namespaces = new();
    readonly int hosts;

    TestNetwork(int hosts) => this.hosts = hosts;

    public string Hub => "qs" + id + "h";
    public string Host(int k) => "qs" + id + "p" + k;
    public static string ServerAddress => Subnet + "1";

    /// <summary>Why the network cannot be built here; null when it can.</summary>
    public static string Missing()
    {
        if (Environment.UserName != "root") return "network namespaces need root";
        foreach (var (tool, package) in new[] { ("ip", "iproute2"), ("vde_switch", "vde-switch"), ("wirefilter", "vde-wirefilter"), ("nft", "nftables") })
            if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool))))
                return tool + " is not installed (Debian: " + package + ")";
        return null;
    }

    /// <summary>The hub and the hosts with their links; null when <see cref="Missing"/> says why not.</summary>
    public static TestNetwork Create(int hosts, bool jitter = true)
    {
        if (Missing() is string missing)
        {
            if (Environment.UserName == "root") Run("apt-get", "install -y -qq vde-switch vde-wirefilter nftables", allowFailure: true);
            if (Missing() != null) return null;
        }
        var net = new TestNetwork(hosts);
        try
        {
            net.Build(jitter);
            return net;
        }
        catch
        {
            net.Dispose();
            throw;
        }
    }

    void Build(bool jitter)
    {
        AddNamespace(Hub);
        In(Hub, "ip link add hub type bridge");
        In(Hub, "ip link set hub address " + Mac(0));
        In(Hub, "ip addr add " + ServerAddress + "/24 dev hub");
        In(Hub, "ip link set hub up");
        if (jitter)
        {
            // What the hosts send is lost on arrival at the hub; what the hub itself runs (the MC) is not.
            var rules = Path.Combine(folder, "loss-hub.nft");
            File.WriteAllText(rules, "table inet qsloss {\n"
                                     + "  chain in { type filter hook input priority 0; policy accept; iifname \"hub\" numgen random mod 100 < " + LossPercent + " drop; }\n}\n");
            In(Hub, "nft -f " + rules);
        }
        for (var k = 0; k < hosts; k++)
        {
            var host = Host(k);
            AddNamespace(host);
            Run("ip", "-n " + Hub + " link add v" + k + " type veth peer name eth0 netns " + host);
            In(host, "ip link set eth0 address " + Mac(k + 1));
            In(host, "ip addr add " + Subnet + (10 + k) + "/24 dev eth0");
            In(host, "ip link set eth0 up");
            // Fixed neighbours: no address look-up crosses (or is lost on) the link.
            In(host, "ip neigh replace " + ServerAddress + " lladdr " + Mac(0) + " dev eth0 nud permanent");
            In(Hub, "ip neigh replace " + Subnet + (10 + k) + " lladdr " + Mac(k + 1) + " dev hub nud permanent");
            // The host's end goes on a bridge of its own with tap A; tap B sits on the hub's bridge;
            // the wirefilter between the switch on A and tap B delays both directions.
            In(Hub, "ip link add br" + k + " type bridge");
            In(Hub, "ip tuntap add dev ta" + k + " mode tap");
            In(Hub, "ip tuntap add dev tb" + k + " mode tap");
            In(Hub, "ip link set v" + k + " master br" + k);
            In(Hub, "ip link set ta" + k + " master br" + k);
            In(Hub, "ip link set tb" + k + " master hub");
            foreach (var dev in new[] { "v" + k, "ta" + k, "tb" + k, "br" + k }) In(Hub, "ip link set " + dev + " up");
            // The hub's own stack sits on this bridge too, and would otherwise answer for the
            // server's address itself: the host's packets would then reach the server without
            // crossing the filter.
            In(Hub, "ip link set br" + k + " arp off");
            var sock = Path.Combine(folder, "sw" + k);
            var log = Path.Combine(folder, "log" + k);
            In(Hub, "sh -c \"vde_switch --daemon --hub --tap ta" + k + " --sock " + sock + " --pidfile " + sock + ".pid </dev/null >" + log + ".switch 2>&1\"");
            var delay = jitter ? " -d " + DelayMs + "+" + JitterMs : "";
            In(Hub, "sh -c \"setsid -f sh -c 'sleep infinity | wirefilter -v " + sock + ":tap://tb" + k + delay + "' </dev/null >" + log + ".filter 2>&1\"");
            if (jitter)
            {
                // Dropped on arrival, silently: a rule on the sending side would fail the send itself.
                var rules = Path.Combine(folder, "loss" + k + ".nft");
                File.WriteAllText(rules, "table inet qsloss {\n"
                                         + "  chain in { type filter hook input priority 0; policy accept; numgen random mod 100 < " + LossPercent + " drop; }\n}\n");
                In(host, "nft -f " + rules);
            }
        }
    }

    /// <summary>Where the programs of a listened party run on this network.</summary>
    public PartyPlaces Places() => new()
    {
        ServerArguments = ["--bind", ServerAddress, "--port", ServerPort.ToString(CultureInfo.InvariantCulture), "--sntp-port", SntpPort.ToString(CultureInfo.InvariantCulture)],
        ServerNamespace = Hub,
        McNamespace = Hub,
        PhoneNamespace = Host,
        PhoneServer = new Uri("http://" + ServerAddress + ":" + ServerPort + "/"),
        PhoneSntpPort = SntpPort,
    };

    /// <summary>A locally administered address: 0 for the hub's bridge, k + 1 for host k.</summary>
    static string Mac(int n) => string.Create(CultureInfo.InvariantCulture, $"02:51:00:00:{n >> 8:x2}:{n & 0xff:x2}");

    void AddNamespace(string name)
    {
        Run("ip", "netns add " + name);
        namespaces.Add(name);
        In(name, "ip link set lo up");
    }

    static int In(string ns, string command, bool allowFailure = false) => Run("ip", "netns exec " + ns + " " + command, allowFailure);

    static int Run(string program, string args, bool allowFailure = false)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure) throw new InvalidOperationException(program + " " + args + " failed: " + errors.Result.Trim());
        return p.ExitCode;
    }

    public void Dispose()
    {
        // Every process left in the namespaces is one this network started (switches, filters).
        foreach (var ns in namespaces)
        {
            var pids = new ProcessStartInfo("ip", "netns pids " + ns) { RedirectStandardOutput = true, UseShellExecute = false };
            using (var p = Process.Start(pids)!)
            {
                foreach (var line in p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (int.TryParse(line.Trim(), out var pid))
                        try { Process.GetProcessById(pid).Kill(true); }
                        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
                p.WaitForExit();
            }
        }
        foreach (var ns in namespaces) Run("ip", "netns del " + ns, allowFailure: true);
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
