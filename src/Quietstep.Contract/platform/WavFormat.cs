/*
 * Reads the shape of a WAV file and writes 16-bit PCM ones. ReadInfo steps through the RIFF
 * chunks, remembers what "fmt " says and answers at the first "data" chunk; other chunks are
 * skipped.
 */
namespace Quietstep.Platform;

/// <summary>RIFF WAVE: PCM or float samples.</summary>
public static class WavFormat
{
    public static AudioInfo? ReadInfo(ReadOnlySpan<byte> d)
    {
        if (!AudioFormats.StartsWith(d, 0, "RIFF") || !AudioFormats.StartsWith(d, 8, "WAVE")) return null;
        int channels = 0, rate = 0, blockAlign = 0, format = 0;
        var at = 12;
        while (at + 8 <= d.Length)
        {
            // Kept as long because an unsigned 32-bit size can exceed the range of int.
            var size = (long)AudioFormats.LittleEndian32(d, at + 4);
            var body = at + 8;
            if (AudioFormats.StartsWith(d, at, "fmt "))
            {
                if (size < 16 || body + 16 > d.Length) return null;
                format = AudioFormats.LittleEndian16(d, body);
                channels = AudioFormats.LittleEndian16(d, body + 2);
                rate = (int)AudioFormats.LittleEndian32(d, body + 4);
                blockAlign = AudioFormats.LittleEndian16(d, body + 12);
            }
            else if (AudioFormats.StartsWith(d, at, "data"))
            {
                // Also rejects data that comes before any "fmt " chunk, since the format is then
                // still 0.
                if (format is not (1 or 3 or 0xFFFE) || channels <= 0 || rate <= 0 || blockAlign <= 0) return null;
                // Streaming writers leave the size open; what is there counts.
                var available = Math.Min(size, d.Length - body);
                // Counts whole blocks: 10 bytes at a block align of 4 give 2 samples per channel.
                return new AudioInfo("wav", channels, rate, available / blockAlign);
            }
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        return null;
    }

    /// <summary>16-bit PCM WAV of interleaved samples.</summary>
    public static byte[] Write(short[] samples, int channels, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        // The header is 12 bytes of RIFF, 24 of "fmt " and 8 of "data"; the RIFF size leaves out
        // its own first 8 bytes, hence 36.
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        return bytes;
    }
}
