/*
 * Validates and decodes QOA audio held in memory. ReadInfo walks the frames and checks that their
 * headers agree and their sizes fit the data exactly; Decode calls it first and then relies on
 * those checks, indexing without its own. Each frame carries a fresh predictor state per channel,
 * followed by slices that take turns between the channels. Within a frame every decoded sample
 * feeds the prediction of the next one in its channel, so samples must be decoded in order.
 */
namespace Quietstep.Platform;

/// <summary>
/// The "Quite OK Audio" format: frames of 256 slices of 20 samples per channel, each slice a
/// 4-bit scale factor and twenty 3-bit residuals against a 4-tap LMS predictor. Big-endian.
/// </summary>
public static class QoaFormat
{
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLength = SliceLength * SlicesPerFrame;
    public const int HeaderSize = 8;
    public const int MaxChannels = 8;

    /// <summary>
    /// Must stay declared above Dequantized: static initializers run in textual order, and building
    /// that table reads this one.
    /// </summary>
    public static readonly int[] ScaleFactors = [1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048];

    /// <summary>Residual of each 3-bit code at each scale factor.</summary>
    public static readonly int[,] Dequantized = BuildDequantized();

    static int[,] BuildDequantized()
    {
        // Codes come in plus and minus pairs. At scale factor 7, code 2 gives 17.5, rounded away
        // from zero to 18, and code 3 gives -18.
        double[] steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var table = new int[16, 8];
        for (var s = 0; s < 16; s++)
            for (var q = 0; q < 8; q++)
                table[s, q] = (int)Math.Round(ScaleFactors[s] * steps[q], MidpointRounding.AwayFromZero);
        return table;
    }

    /// <summary>
    /// Frame header, 16 bytes of predictor state per channel, then 8 bytes per slice, with a
    /// partial slice counted as whole. A full stereo frame is 8 + 32 + 256 * 2 * 8 = 4136 bytes.
    /// </summary>
    public static int FrameSize(int channels, int samples) =>
        8 + channels * 16 + (samples + SliceLength - 1) / SliceLength * channels * 8;

    /// <summary>Walks every frame header; null when the file is not whole, consistent QOA.</summary>
    public static AudioInfo? ReadInfo(ReadOnlySpan<byte> d)
    {
        if (!AudioFormats.StartsWith(d, 0, "qoaf") || d.Length < HeaderSize + 8) return null;
        var declared = AudioFormats.BigEndian32(d, 4);
        int channels = d[8], rate = d[9] << 16 | d[10] << 8 | d[11];
        if (channels is 0 or > MaxChannels || rate == 0) return null;
        long total = 0;
        var at = HeaderSize;
        while (at < d.Length)
        {
            if (at + 8 > d.Length || d[at] != channels) return null;
            var frameRate = d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3];
            var samples = d[at + 4] << 8 | d[at + 5];
            var size = d[at + 6] << 8 | d[at + 7];
            // The exact size match also guarantees that the walk moves forward and that Decode
            // finds all the state and slices it reads.
            if (frameRate != rate || samples is 0 or > FrameLength || size != FrameSize(channels, samples) || at + size > d.Length)
                return null;
            total += samples;
            at += size;
        }
        // A declared count of zero is accepted as unknown, and the total counted from the frames
        // is used.
        if (declared != 0 && declared != total) return null;
        return new AudioInfo("qoa", channels, rate, total);
    }

    /// <summary>Interleaved 16-bit samples of a QOA file; null when it is not valid QOA.</summary>
    public static short[]? Decode(ReadOnlySpan<byte> d)
    {
        var info = ReadInfo(d);
        if (info == null) return null;
        var channels = info.Channels;
        var output = new short[info.SamplesPerChannel * channels];
        var history = new int[channels * 4];
        var weights = new int[channels * 4];
        var at = HeaderSize;
        long written = 0;
        while (at < d.Length)
        {
            var samples = d[at + 4] << 8 | d[at + 5];
            var size = d[at + 6] << 8 | d[at + 7];
            var p = at + 8;
            for (var c = 0; c < channels; c++)
            {
                var h = ReadUInt64(d, p); var w = ReadUInt64(d, p + 8);
                p += 16;
                for (var i = 0; i < 4; i++)
                {
                    // The top 16 bits are the next entry; the cast to short restores its sign
                    // before the shift brings up the one after.
                    history[c * 4 + i] = (short)(h >> 48);
                    weights[c * 4 + i] = (short)(w >> 48);
                    h <<= 16; w <<= 16;
                }
            }
            for (var start = 0; start < samples; start += SliceLength)
            {
                for (var c = 0; c < channels; c++)
                {
                    var slice = ReadUInt64(d, p);
                    p += 8;
                    var sf = (int)(slice >> 60);
                    slice <<= 4;
                    // The last slice of a frame may hold fewer than 20 samples; it still takes 8
                    // bytes, and its spare bits are not read.
                    var end = Math.Min(start + SliceLength, samples);
                    var o = c * 4;
                    for (var s = start; s < end; s++)
                    {
                        var predicted = (weights[o] * history[o] + weights[o + 1] * history[o + 1]
                            + weights[o + 2] * history[o + 2] + weights[o + 3] * history[o + 3]) >> 13;
                        // After the scale factor is shifted out, the top three bits are the next
                        // residual code.
                        var residual = Dequantized[sf, (int)(slice >> 61)];
                        slice <<= 3;
                        var sample = Math.Clamp(predicted + residual, short.MinValue, short.MaxValue);
                        var delta = residual >> 4;
                        // Weights adapt using the history that made this prediction, so this must
                        // come before the new sample is shifted in.
                        for (var i = 0; i < 4; i++) weights[o + i] += history[o + i] < 0 ? -delta : delta;
                        history[o] = history[o + 1]; history[o + 1] = history[o + 2]; history[o + 2] = history[o + 3]; history[o + 3] = sample;
                        output[(written + s) * channels + c] = (short)sample;
                    }
                }
            }
            written += samples;
            at += size;
        }
        return output;
    }

    /// <summary>
    /// Big-endian, so the first sample's bits end up at the top of the slice.
    /// </summary>
    internal static ulong ReadUInt64(ReadOnlySpan<byte> d, int at) =>
        (ulong)AudioFormats.BigEndian32(d, at) << 32 | AudioFormats.BigEndian32(d, at + 4);
}
