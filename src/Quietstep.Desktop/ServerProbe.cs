using System.Net.Sockets;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>Whether anything answers at a party server's address: a TCP connection to its port.</summary>
static class ServerProbe
{
    /// <summary>One try.</summary>
    public static bool Answers(Uri server, TimeSpan timeout) =>
        Task.Run(() => TryConnectAsync(server, timeout)).GetAwaiter().GetResult() == null;

    /// <summary>
    /// Of a server and the other nodes sharing its parties, the first that answers becomes the
    /// server, the rest (the silent ones too, which may come back) its other nodes in their order;
    /// as given when none answers, so that the server's own failure is the one reported.
    /// </summary>
    public static (Uri Server, IReadOnlyList<Uri> OtherNodes) AnsweringFirst(Uri server, IReadOnlyList<Uri> otherNodes)
    {
        if (otherNodes.Count == 0) return (server, otherNodes);
        var nodes = otherNodes.Prepend(server).ToList();
        var answering = nodes.FirstOrDefault(n => Answers(n, TimeSpan.FromSeconds(1)));
        if (answering == null || answering == server) return (server, otherNodes);
        Log.Warning("The party server " + server + " does not answer: using its node " + answering + ".");
        return (answering, nodes.Where(n => n != answering).ToList());
    }

    /// <summary>
    /// Tries again until the patience runs out, for a server that is still starting; null once it
    /// answers, otherwise the reason in one line, naming the address.
    /// </summary>
    public static async Task<string> FailureAsync(Uri server, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            var failure = await TryConnectAsync(server, left > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            if (failure == null) return null;
            if (DateTime.UtcNow + TimeSpan.FromMilliseconds(250) >= deadline)
                return "nothing answers at " + server + " (" + failure + ").";
            await Task.Delay(TimeSpan.FromMilliseconds(250));
        }
    }

    static async Task<string> TryConnectAsync(Uri server, TimeSpan timeout)
    {
        using var tcp = new TcpClient();
        using var cancel = new CancellationTokenSource(timeout > TimeSpan.Zero ? timeout : TimeSpan.FromMilliseconds(1));
        try
        {
            await tcp.ConnectAsync(server.Host, server.Port, cancel.Token);
            return null;
        }
        catch (OperationCanceledException)
        {
            return "no answer within " + timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        catch (SocketException e)
        {
            return e.Message;
        }
    }
}
