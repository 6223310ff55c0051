/*
 * Reads a FLAC file's shape from its first metadata block, without looking at the audio frames.
 */
namespace Quietstep.Platform;

/// <summary>FLAC: the STREAMINFO block holds rate, channels and the total sample count.</summary>
public static class FlacFormat
{
    public static AudioInfo? ReadInfo(ReadOnlySpan<byte> d)
    {
        var at = AudioFormats.Id3Length(d);
        if (!AudioFormats.StartsWith(d, at, "fLaC") || d.Length < at + 8 + 34) return null;
        var block = at + 4;
        var length = d[block + 1] << 16 | d[block + 2] << 8 | d[block + 3];
        if ((d[block] & 0x7f) != 0 || length < 34) return null;
        var s = block + 4;
        // The 20-bit rate ends in the high half of a byte shared with the channel count: 0A C4 42
        // gives 0xAC44 = 44100 Hz and 2 channels.
        var rate = d[s + 10] << 12 | d[s + 11] << 4 | d[s + 12] >> 4;
        var channels = ((d[s + 12] >> 1) & 7) + 1;
        var total = (long)(d[s + 13] & 0x0f) << 32 | AudioFormats.BigEndian32(d, s + 14);
        if (rate == 0 || total == 0) return null;
        return new AudioInfo("flac", channels, rate, total);
    }
}
