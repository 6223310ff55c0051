/*
 * Passes bytes between clients and one server through a loopback port, so that a test can break
 * the line and mend it. The constructor starts a background accept loop, which hands each
 * connection to its own RelayAsync. Cut acts through the cut flag and the list of open sockets,
 * which is locked because relays add to it from other threads. Restore just clears the flag, so
 * dropped clients have to connect again.
 */
using System.Net;
using System.Net.Sockets;

namespace Quietstep.Tests.Party;

/// <summary>A loopback TCP relay to a server whose line can be cut and restored, to stand in for one device losing its network.</summary>
public sealed class CuttableProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read once the listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Uri target;
    readonly List<TcpClient> open = new();
    readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Volatile because the accept loop reads it on another thread than the one that calls Cut or
    /// Restore.
    /// </summary>
    volatile bool cut;

    public CuttableProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Address = new Uri("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
        _ = AcceptAsync();
    }

    public Uri Address { get; }

    /// <summary>Drops every relayed connection and refuses new ones until restored.</summary>
    public void Cut()
    {
        // Set before the sockets are closed, so a client that reconnects as soon as its line drops
        // is turned away.
        cut = true;
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
    }

    public void Restore() => cut = false;

    async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception)
            {
                return;
            }
            // The listener keeps accepting while cut; a client gets a connection that closes at
            // once, and Restore needs no new port.
            if (cut)
            {
                inbound.Dispose();
                continue;
            }
            _ = RelayAsync(inbound);
        }
    }

    async Task RelayAsync(TcpClient inbound)
    {
        var outbound = new TcpClient();
        // Both sockets are listed before connecting, so Cut can also close a relay that is still
        // reaching the server. They stay listed after the relay ends, and Cut may then dispose
        // them again, which has no effect.
        lock (open)
        {
            open.Add(inbound);
            open.Add(outbound);
        }
        try
        {
            await outbound.ConnectAsync(target.Host, target.Port, stopping.Token);
            var a = inbound.GetStream();
            var b = outbound.GetStream();
            // Either direction ending ends the relay, and the finally block then closes both
            // sockets, which stops the other copy.
            await Task.WhenAny(a.CopyToAsync(b, stopping.Token), b.CopyToAsync(a, stopping.Token));
        }
        catch (Exception)
        {
            // A cut line or a stopped proxy.
        }
        finally
        {
            inbound.Dispose();
            outbound.Dispose();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        Cut();
    }
}
