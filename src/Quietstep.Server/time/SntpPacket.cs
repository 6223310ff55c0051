using System.Buffers.Binary;

namespace Quietstep.Server.Time;

/// <summary>The 48-byte SNTP message: reading a client's request and writing the server's reply.</summary>
public static class SntpPacket
{
    public const int Length = 48;
    const byte ModeClient = 3;
    const byte ModeServer = 4;
    const byte Stratum = 1;
    // About a microsecond: the resolution of the system clock we read.
    const sbyte Precision = -20;
    static readonly byte[] referenceId = "LOCL"u8.ToArray();
    static readonly DateTime epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fills <paramref name="reply"/> for a client request received at <paramref name="receivedUtc"/>,
    /// all but the transmit timestamp. False for anything that is not a client request, which gets
    /// no answer.
    /// </summary>
    public static bool TryBeginReply(ReadOnlySpan<byte> request, DateTime receivedUtc, Span<byte> reply)
    {
        if (request.Length < Length) return false;
        var mode = request[0] & 0x07;
        var version = (request[0] >> 3) & 0x07;
        if (mode != ModeClient || version is < 1 or > 4) return false;

        reply.Slice(0, Length).Clear();
        reply[0] = (byte)(version << 3 | ModeServer);
        reply[1] = Stratum;
        reply[2] = request[2];
        reply[3] = unchecked((byte)Precision);
        referenceId.CopyTo(reply.Slice(12, 4));
        WriteTimestamp(reply.Slice(16, 8), receivedUtc);
        // The client's transmit timestamp comes back as the originate timestamp.
        request.Slice(40, 8).CopyTo(reply.Slice(24, 8));
        WriteTimestamp(reply.Slice(32, 8), receivedUtc);
        return true;
    }

    /// <summary>Writes the transmit timestamp, the last thing before sending.</summary>
    public static void SetTransmitTime(Span<byte> reply, DateTime utc) => WriteTimestamp(reply.Slice(40, 8), utc);

    /// <summary>Seconds since 1900 (modulo 2^32) and the binary fraction of the second, big-endian.</summary>
    public static void WriteTimestamp(Span<byte> destination, DateTime utc)
    {
        var ticks = (ulong)(utc.ToUniversalTime() - epoch).Ticks;
        var seconds = ticks / TimeSpan.TicksPerSecond;
        var fraction = (ticks % TimeSpan.TicksPerSecond << 32) / TimeSpan.TicksPerSecond;
        BinaryPrimitives.WriteUInt32BigEndian(destination, unchecked((uint)seconds));
        BinaryPrimitives.WriteUInt32BigEndian(destination.Slice(4), (uint)fraction);
    }

    /// <summary>Reads a timestamp of the 1900 era.</summary>
    public static DateTime ReadTimestamp(ReadOnlySpan<byte> source)
    {
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(source);
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(source.Slice(4));
        var ticks = seconds * TimeSpan.TicksPerSecond + (fraction * TimeSpan.TicksPerSecond >> 32);
        return epoch.AddTicks((long)ticks);
    }
}
