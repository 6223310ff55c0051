using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quietstep.Tests.Server;

/// <summary>
/// A Redis cluster of three masters on loopback ports, started once for the test run from the
/// redis-server on the PATH and stopped when the run ends. Append-only file, fsync every second,
/// as the party server expects. Null when Redis is missing or will not start: the tests that need
/// it say why and are skipped.
/// </summary>
public sealed class RedisCluster
{
    const int Masters = 3;
    static readonly Lazy<(RedisCluster Cluster, string Problem)> shared = new(Start);

    readonly List<RedisNode> nodes;
    readonly string root;

    RedisCluster(List<RedisNode> nodes, string root)
    {
        this.nodes = nodes;
        this.root = root;
    }

    /// <summary>The cluster of this run, or null with the reason in <see cref="Problem"/>.</summary>
    public static RedisCluster Shared => shared.Value.Cluster;

    public static string Problem => shared.Value.Problem;

    /// <summary>The party server's "store" setting for this cluster.</summary>
    public string StoreSetting => "redis://" + string.Join(",", nodes.Select(n => "127.0.0.1:" + n.Port));

    static (RedisCluster, string) Start()
    {
        // Many in-process servers start at once here, each blocking a pool thread while it loads from
        // Redis, and the replies they wait for are read on pool threads too: have enough at hand.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 128), Math.Max(io, 128));
        var nodes = new List<RedisNode>();
        try
        {
            var root = Path.Combine(Path.GetTempPath(), "quietstep-redis-" + Guid.NewGuid().ToString("N"));
            foreach (var port in FreePorts(Masters)) nodes.Add(RedisNode.Start(Path.Combine(root, port.ToString()), port, cluster: true));
            var cluster = new RedisCluster(nodes, root);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
            var create = RedisNode.Cli(new[] { "--cluster", "create" }.Concat(nodes.Select(n => "127.0.0.1:" + n.Port)).Concat(new[] { "--cluster-replicas", "0", "--cluster-yes" }).ToArray());
            if (create.Code != 0) throw new InvalidOperationException("redis-cli --cluster create failed: " + create.Output);
            foreach (var n in nodes) n.WaitFor("cluster", "info", "cluster_state:ok");
            return (cluster, null);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or TimeoutException)
        {
            foreach (var n in nodes) n.Kill();
            return (null, "No Redis cluster could be started here: " + e.Message);
        }
    }

    /// <summary>Ports free for a node and for its cluster bus (the port + 10000).</summary>
    public static List<int> FreePorts(int count)
    {
        var ports = new List<int>();
        while (ports.Count < count)
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            if (port + 10000 < 65536 && IsFree(port + 10000) && !ports.Contains(port)) ports.Add(port);
        }
        return ports;
    }

    static bool IsFree(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    void Stop()
    {
        foreach (var n in nodes) n.Kill();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException) { }
    }
}

/// <summary>One redis-server process on a loopback port with its own folder.</summary>
public sealed class RedisNode
{
    readonly Process process;
    readonly string dir;
    readonly bool cluster;

    RedisNode(Process process, string dir, int port, bool cluster)
    {
        this.process = process;
        this.dir = dir;
        this.cluster = cluster;
        Port = port;
    }

    public int Port { get; }

    public static RedisNode Start(string dir, int port, bool cluster = false)
    {
        Directory.CreateDirectory(dir);
        var info = new ProcessStartInfo("redis-server")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        foreach (var a in new[]
                 {
                     "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--daemonize", "no", "--save", "",
                     "--appendonly", "yes", "--appendfsync", "everysec", "--cluster-enabled", cluster ? "yes" : "no",
                 })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var node = new RedisNode(process, dir, port, cluster);
        node.WaitFor("ping", "PONG");
        return node;
    }

    /// <summary>The same folder and port again, after <see cref="Kill"/>: what it loads is what its append-only file kept.</summary>
    public RedisNode Restart() => Start(dir, Port, cluster);

    /// <summary>Ends the process at once, as a crash would.</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    public void WaitFor(params string[] commandAndExpected)
    {
        var command = commandAndExpected[..^1];
        var expected = commandAndExpected[^1];
        var seen = "";
        for (var i = 0; i < 200; i++)
        {
            if (process.HasExited) throw new InvalidOperationException("redis-server on port " + Port + " exited with " + process.ExitCode + ".");
            var r = Cli(new[] { "-p", Port.ToString() }.Concat(command).ToArray());
            seen = r.Output;
            if (r.Code == 0 && r.Output.Contains(expected)) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException("redis-server on port " + Port + " did not answer " + string.Join(" ", command) + " with " + expected + ": " + seen);
    }

    public static (int Code, string Output) Cli(params string[] args) => Quietstep.Bench.RedisClusterProcesses.Cli(args);
}
