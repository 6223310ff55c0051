using System.Buffers.Binary;
using Quietstep.Music.Authoring;
using Quietstep.Platform;

namespace Quietstep.Packs;

/// <summary>
/// Brings a user's song to the songs' loudness under the peak ceiling, in its own format: 16-bit
/// WAV and QOA, which this tool can decode. Other formats go in as they are.
/// </summary>
public static class SongLevelling
{
    /// <summary>The levelled file, or null when the format is one the tool cannot level.</summary>
    public static byte[]? Level(byte[] file)
    {
        var info = AudioFormats.Read(file);
        if (info == null) return null;
        if (info.Format == "qoa")
        {
            var pcm = QoaFormat.Decode(file);
            return pcm == null ? null : Mastering.EncodeQoa(ceiling => Levelled(pcm, info.Channels, info.SampleRate, ceiling), info.SampleRate, info.Channels);
        }
        if (info.Format == "wav" && Pcm16(file) is { } wav)
            return WavFormat.Write(Levelled(wav, info.Channels, info.SampleRate, Mastering.CeilingDb), info.Channels, info.SampleRate);
        return null;
    }

    static short[] Levelled(short[] interleaved, int channelCount, int rate, double ceiling)
    {
        var frames = interleaved.Length / channelCount;
        var channels = new float[channelCount][];
        for (var c = 0; c < channelCount; c++)
        {
            channels[c] = new float[frames];
            for (var i = 0; i < frames; i++) channels[c][i] = interleaved[i * channelCount + c] / 32768f;
        }
        Mastering.Level(channels, rate, Mastering.SongLufs, Mastering.FadeSeconds, Mastering.FadeSeconds, ceiling);
        var result = new short[frames * channelCount];
        for (var c = 0; c < channelCount; c++)
            for (var i = 0; i < frames; i++)
                result[i * channelCount + c] = (short)Math.Clamp(Math.Round(channels[c][i] * 32767), short.MinValue, short.MaxValue);
        return result;
    }

    /// <summary>The interleaved samples of a plain 16-bit PCM WAV file; null for any other kind.</summary>
    static short[]? Pcm16(byte[] file)
    {
        var d = file.AsSpan();
        int format = 0, bits = 0;
        var at = 12;
        while (at + 8 <= d.Length)
        {
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 4)..]), (uint)(d.Length - at - 8));
            var body = at + 8;
            if (d.Slice(at, 4).SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d[body..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 14)..]);
            }
            else if (d.Slice(at, 4).SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16) return null;
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(body + 2 * i)..]);
                return samples;
            }
            at = body + size + (size & 1);
        }
        return null;
    }
}
