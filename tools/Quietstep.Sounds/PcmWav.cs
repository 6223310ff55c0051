/*
 * Takes the samples and sample rate out of a WAV file held in memory. Read checks the RIFF and
 * WAVE marks, then walks the chunks, remembering the fmt fields until it meets the data chunk.
 * Input it refuses raises InvalidDataException, which Program.Main turns into an error line and
 * exit code 1.
 */
using System.Buffers.Binary;

namespace Quietstep.Sounds;

/// <summary>Reads the samples of a mono 16-bit PCM WAV file.</summary>
public static class PcmWav
{
    public static (short[] Samples, int SampleRate) Read(byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= d.Length)
        {
            var id = d.Slice(at, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 4)..]);
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The fmt chunk has to come first: until it is read, channels and bits are zero
                // and the data is refused.
                if (channels != 1 || bits != 16) throw new InvalidDataException("expected mono 16-bit PCM, found " + channels + " channels of " + bits + " bits");
                // Streamed WAV files may carry a placeholder size; take what is there.
                var length = Math.Min(size, d.Length - body) / 2;
                var samples = new short[length];
                for (var i = 0; i < length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(body + 2 * i)..]);
                return (samples, rate);
            }
            // Chunks are padded to an even length, so a 5-byte body moves the position on by 6.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without samples");
    }
}
