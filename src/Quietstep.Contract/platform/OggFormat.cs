namespace Quietstep.Platform;

/// <summary>Ogg Vorbis and Ogg Opus: the length is the last page's granule position.</summary>
public static class OggFormat
{
    public static AudioInfo? ReadInfo(ReadOnlySpan<byte> d)
    {
        if (!AudioFormats.StartsWith(d, 0, "OggS") || d.Length < 27) return null;
        var packet = 27 + d[26];
        var serial = AudioFormats.LittleEndian32(d, 14);
        string format;
        int channels, rate, preSkip = 0;
        if (AudioFormats.StartsWith(d, packet, "\u0001vorbis") && d.Length >= packet + 16)
        {
            format = "ogg";
            channels = d[packet + 11];
            rate = (int)AudioFormats.LittleEndian32(d, packet + 12);
        }
        else if (AudioFormats.StartsWith(d, packet, "OpusHead") && d.Length >= packet + 12)
        {
            format = "opus";
            channels = d[packet + 9];
            preSkip = AudioFormats.LittleEndian16(d, packet + 10);
            rate = 48000; // granule positions of Opus always count 48 kHz samples
        }
        else return null;
        if (channels == 0 || rate <= 0) return null;

        // The last page of this stream carries the total sample count.
        for (var at = d.Length - 27; at >= 0; at--)
        {
            if (d[at] != 'O' || !AudioFormats.StartsWith(d, at, "OggS") || AudioFormats.LittleEndian32(d, at + 14) != serial) continue;
            var granule = (long)(AudioFormats.LittleEndian32(d, at + 6) | (ulong)AudioFormats.LittleEndian32(d, at + 10) << 32);
            if (granule <= 0) return null;
            return new AudioInfo(format, channels, rate, Math.Max(0, granule - preSkip));
        }
        return null;
    }
}
