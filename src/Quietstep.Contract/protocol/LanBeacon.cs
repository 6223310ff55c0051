using System.Net;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json;

namespace Quietstep.Protocol;

/// <summary>A party server found on the local network: where its web host and time responder are, and the party codes it holds.</summary>
public sealed record LanServer(Uri Server, int SntpPort, string Id, string[] Codes);

/// <summary>
/// How party servers on one local network find each other and are found: a query sent to one
/// administratively scoped multicast group, never routed past the first hop, and each server's
/// answer sent back to the asker alone. Our own small beacon rather than mDNS: one datagram each
/// way carries exactly what a client needs (both ports, the codes in use), it needs no package,
/// and it does not contend with a system's own mDNS responder for port 5353.
/// </summary>
public static class LanBeacon
{
    public static readonly IPAddress Group = IPAddress.Parse("239.255.80.81");
    public const int Port = 5081;
    const string Query = "{\"quietstep\":\"find\"}";

    public static byte[] QueryBytes => Encoding.UTF8.GetBytes(Query);

    public static bool IsQuery(ReadOnlySpan<byte> datagram) => Encoding.UTF8.GetString(datagram).Trim() == Query;

    sealed class Answer
    {
        [JsonProperty("quietstep")] public string? Kind;
        [JsonProperty("server")] public string? Server;
        [JsonProperty("sntp")] public int SntpPort;
        [JsonProperty("id")] public string? Id;
        [JsonProperty("codes")] public string[]? Codes;
    }

    public static byte[] AnswerBytes(LanServer server) => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(new Answer
    {
        Kind = "here",
        Server = server.Server.ToString(),
        SntpPort = server.SntpPort,
        Id = server.Id,
        Codes = server.Codes,
    }));

    /// <summary>The server an answer names; null for anything else.</summary>
    public static LanServer? ParseAnswer(ReadOnlySpan<byte> datagram)
    {
        try
        {
            var a = JsonConvert.DeserializeObject<Answer>(Encoding.UTF8.GetString(datagram));
            if (a is not { Kind: "here", Server: string server, Id: string id } || !Uri.TryCreate(server, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                || a.SntpPort is < 1 or > 65535)
                return null;
            return new LanServer(uri, a.SntpPort, id, a.Codes ?? []);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Asks the local network once and gathers the answers that arrive within the wait, one per server.</summary>
    public static List<LanServer> Find(TimeSpan wait)
    {
        var found = new List<LanServer>();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.MulticastTimeToLive, 1);
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        try { socket.SendTo(QueryBytes, new IPEndPoint(Group, Port)); }
        catch (SocketException)
        {
            // No network that carries multicast: nobody to find.
            return found;
        }
        var deadline = DateTime.UtcNow + wait;
        var buffer = new byte[65536];
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return found;
            if (!socket.Poll((int)Math.Max(1, left.TotalMilliseconds * 1000), SelectMode.SelectRead)) return found;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            if (ParseAnswer(buffer.AsSpan(0, n)) is LanServer server && found.All(s => s.Id != server.Id)) found.Add(server);
        }
    }
}
