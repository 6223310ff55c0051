/*
 * Runs real redis-server processes and joins them into a cluster with redis-cli, so both programs
 * must be on the path. Start picks the ports, launches the servers, waits for each to answer a
 * ping, creates the cluster and returns once each node reports it healthy. Its order matters:
 * creation needs answering nodes, and clients need slots that are served. A failure on the way
 * disposes what was started so far. Dispose kills the processes and then deletes the folder
 * holding their data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quietstep.Bench;

/// <summary>A three-master Redis cluster of its own on free loopback ports, append-only file with fsync every second, removed when disposed.</summary>
public sealed class RedisClusterProcesses : IDisposable
{
    readonly List<Process> processes = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "quietstep-bench-redis-" + Guid.NewGuid().ToString("N"));
    readonly List<int> ports = new();

    /// <summary>The party server's "store" setting for this cluster.</summary>
    public string StoreSetting => "redis://" + string.Join(",", ports.Select(p => "127.0.0.1:" + p));

    /// <summary>
    /// Keep masters at 3 or more, as redis-cli refuses to create a smaller cluster.
    /// </summary>
    public static RedisClusterProcesses Start(int masters = 3)
    {
        var cluster = new RedisClusterProcesses();
        try
        {
            while (cluster.ports.Count < masters)
            {
                var port = FreePort();
                // The cluster bus listens on the port + 10000.
                if (port + 10000 < 65536 && !cluster.ports.Contains(port)) cluster.ports.Add(port);
            }
            foreach (var port in cluster.ports)
            {
                // Each node needs its own folder, because append-only data and the cluster's node
                // file are written under fixed names.
                var dir = Path.Combine(cluster.root, port.ToString());
                Directory.CreateDirectory(dir);
                var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
                // The empty save value turns snapshots off, and without daemonizing the server
                // stays the child process that Dispose can kill.
                foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--daemonize", "no", "--save", "",
                             "--appendonly", "yes", "--appendfsync", "everysec", "--cluster-enabled", "yes" })
                    info.ArgumentList.Add(a);
                var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
                // The output is read and dropped because a full pipe would block the server.
                process.OutputDataReceived += (_, _) => { };
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                cluster.processes.Add(process);
            }
            foreach (var port in cluster.ports) WaitFor(port, new[] { "ping" }, "PONG");
            // With zero replicas each node becomes a master, and --cluster-yes answers the
            // confirmation that would otherwise wait for input.
            var create = Cli(new[] { "--cluster", "create" }.Concat(cluster.ports.Select(p => "127.0.0.1:" + p)).Concat(new[] { "--cluster-replicas", "0", "--cluster-yes" }).ToArray());
            if (create.Code != 0) throw new InvalidOperationException("redis-cli --cluster create failed: " + create.Output);
            // Creation can finish before the nodes have all learned the slot layout, so each one
            // is asked for its own view.
            foreach (var port in cluster.ports) WaitFor(port, new[] { "cluster", "info" }, "cluster_state:ok");
            return cluster;
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener is closed so that redis-server can bind the port
    /// afterwards.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static void WaitFor(int port, string[] command, string expected)
    {
        // 1200 tries with 50 ms pauses wait at least 60 seconds, plus the time the redis-cli
        // processes take.
        for (var i = 0; i < 1200; i++)
        {
            var r = Cli(new[] { "-p", port.ToString() }.Concat(command).ToArray());
            if (r.Code == 0 && r.Output.Contains(expected)) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException("redis-server on port " + port + " did not answer " + string.Join(" ", command) + ".");
    }

    /// <summary>One redis-cli command against 127.0.0.1: its exit code and everything it printed.</summary>
    public static (int Code, string Output) Cli(params string[] args)
    {
        var info = new ProcessStartInfo("redis-cli") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-h");
        info.ArgumentList.Add("127.0.0.1");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("redis-cli did not start.");
        // Both pipes are read while the process runs; waiting for exit first could hang once one
        // of them fills.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("redis-cli " + string.Join(" ", args) + " did not finish.");
        }
        // The results block until both pipes are drained; standard output comes first, then
        // errors, without interleaving.
        return (p.ExitCode, output.Result + error.Result);
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                // Waits up to 5 seconds for a process to end, so that its files are released
                // before the folder is deleted.
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
        }
        try
        {
            // If Start failed before creating a folder, the missing root raises a kind of
            // IOException and is ignored.
            Directory.Delete(root, true);
        }
        catch (IOException) { }
    }
}
