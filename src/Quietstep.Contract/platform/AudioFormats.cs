namespace Quietstep.Platform;

/// <summary>Recognises an audio file by its header, whatever its name says.</summary>
public static class AudioFormats
{
    /// <summary>The file's shape, or null when it is not a complete audio file of a known format.</summary>
    public static AudioInfo? Read(ReadOnlySpan<byte> data) =>
        QoaFormat.ReadInfo(data) ?? WavFormat.ReadInfo(data) ?? OggFormat.ReadInfo(data)
        ?? FlacFormat.ReadInfo(data) ?? Mp3Format.ReadInfo(data);

    internal static uint BigEndian32(ReadOnlySpan<byte> d, int at) =>
        (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    internal static ushort LittleEndian16(ReadOnlySpan<byte> d, int at) => (ushort)(d[at] | d[at + 1] << 8);

    internal static uint LittleEndian32(ReadOnlySpan<byte> d, int at) =>
        (uint)(d[at] | d[at + 1] << 8 | d[at + 2] << 16 | d[at + 3] << 24);

    internal static bool StartsWith(ReadOnlySpan<byte> d, int at, string ascii)
    {
        if (d.Length < at + ascii.Length) return false;
        for (var i = 0; i < ascii.Length; i++)
            if (d[at + i] != ascii[i]) return false;
        return true;
    }

    /// <summary>Length of a leading ID3v2 tag, which MP3 and some FLAC files carry.</summary>
    internal static int Id3Length(ReadOnlySpan<byte> d)
    {
        if (!StartsWith(d, 0, "ID3") || d.Length < 10) return 0;
        var size = (d[6] & 0x7f) << 21 | (d[7] & 0x7f) << 14 | (d[8] & 0x7f) << 7 | (d[9] & 0x7f);
        var footer = (d[5] & 0x10) != 0 ? 10 : 0;
        return 10 + size + footer;
    }
}
