/*
 * Turns samples into a QOA stream: a file header, then frames, each with its own header, a
 * predictor state per channel and packed slices. Encode lays out the frames and hands each slice
 * to EncodeSlice, which tries a few scale factors and leaves the best one's predictor state in the
 * channel's Lms. The next slice starts from that state, so a channel's slices must be encoded in
 * order.
 */
using System.Buffers.Binary;
using Quietstep.Platform;

namespace Quietstep.Music.Authoring;

/// <summary>Writes interleaved 16-bit samples as a QOA file (3.2 bits per sample).</summary>
public static class QoaEncoder
{
    // Rounds away from zero after scaling, like the quantiser expects: index by clamped residual + 8.
    static readonly int[] quantize = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];
    /// <summary>
    /// 65536 / s rounded up, so the search can divide by a multiply and a 16-bit shift; a factor of
    /// 7 gives 9363.
    /// </summary>
    static readonly int[] reciprocals = QoaFormat.ScaleFactors.Select(s => ((1 << 16) + s - 1) / s).ToArray();
    static readonly int[] flatDequantized = Enumerable.Range(0, 128).Select(i => QoaFormat.Dequantized[i / 8, i % 8]).ToArray();

    struct Lms
    {
        /// <summary>
        /// H0 is the oldest sample of the history and H3 the newest; each weight belongs to the
        /// history value of the same number.
        /// </summary>
        public int H0, H1, H2, H3, W0, W1, W2, W3;
    }

    public static byte[] Encode(short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > QoaFormat.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate is < 1 or > 0xffffff) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var perChannel = samples.Length / channels;
        var frames = (perChannel + QoaFormat.FrameLength - 1) / QoaFormat.FrameLength;
        // Must match the bytes written below. 10,000 mono samples at 5120 a frame make 2 frames
        // and 500 slices: 2 * 24 + 500 * 8 = 4048 bytes after the file header.
        var size = QoaFormat.HeaderSize + (long)frames * (8 + channels * 16) + (long)(perChannel + 19) / 20 * channels * 8;
        var output = new byte[size];
        var o = output.AsSpan();
        "qoaf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o[4..], (uint)perChannel);
        var at = QoaFormat.HeaderSize;

        var lms = new Lms[channels];
        // After the shift by 13 these weigh -1 and 2, so the first guess continues a straight
        // line: 100, 110 predicts 120.
        for (var c = 0; c < channels; c++) { lms[c].W2 = -(1 << 13); lms[c].W3 = 1 << 14; }

        for (var frameStart = 0; frameStart < perChannel; frameStart += QoaFormat.FrameLength)
        {
            var frameLength = Math.Min(QoaFormat.FrameLength, perChannel - frameStart);
            var frameSize = QoaFormat.FrameSize(channels, frameLength);
            BinaryPrimitives.WriteUInt64BigEndian(o[at..], (ulong)channels << 56 | (ulong)sampleRate << 32 | (ulong)frameLength << 16 | (uint)frameSize);
            at += 8;
            for (var c = 0; c < channels; c++)
            {
                // The file holds 16-bit state; carry on from exactly what a decoder will read.
                ref var l = ref lms[c];
                // Only the weights need cutting; the history holds samples already clamped to 16
                // bits.
                l.W0 = (short)l.W0; l.W1 = (short)l.W1; l.W2 = (short)l.W2; l.W3 = (short)l.W3;
                BinaryPrimitives.WriteUInt64BigEndian(o[at..], Pack(l.H0, l.H1, l.H2, l.H3));
                BinaryPrimitives.WriteUInt64BigEndian(o[(at + 8)..], Pack(l.W0, l.W1, l.W2, l.W3));
                at += 16;
            }
            for (var sliceStart = 0; sliceStart < frameLength; sliceStart += QoaFormat.SliceLength)
            {
                var sliceLength = Math.Min(QoaFormat.SliceLength, frameLength - sliceStart);
                for (var c = 0; c < channels; c++)
                {
                    var slice = EncodeSlice(samples, channels, c, frameStart + sliceStart, sliceLength, ref lms[c]);
                    BinaryPrimitives.WriteUInt64BigEndian(o[at..], slice);
                    at += 8;
                }
            }
        }
        return output;
    }

    /// <summary>
    /// The ushort casts stop a negative value's sign bits from spilling into the fields above it.
    /// </summary>
    static ulong Pack(int a, int b, int c, int d) =>
        (ulong)(ushort)a << 48 | (ulong)(ushort)b << 32 | (ulong)(ushort)c << 16 | (ushort)d;

    // The search below is the hot loop of building a pack; it keeps everything in locals.
    static ulong EncodeSlice(short[] samples, int channels, int channel, int start, int length, ref Lms lms)
    {
        var bestError = long.MaxValue;
        ulong bestSlice = 0;
        var bestLms = lms;
        var dequantized = flatDequantized;
        var quantized = quantize;
        // Guess the scale from the slice's largest residual against the current predictor, then try
        // its neighbours too: close to searching all sixteen, at a fraction of the cost.
        long peak = 0;
        {
            int h0 = lms.H0, h1 = lms.H1, h2 = lms.H2, h3 = lms.H3;
            var index = start * channels + channel;
            for (var i = 0; i < length; i++, index += channels)
            {
                int sample = samples[index];
                // Weights stay fixed and the history takes the true samples here, so the peak is
                // only an estimate.
                long r = sample - ((lms.W0 * h0 + lms.W1 * h1 + lms.W2 * h2 + lms.W3 * h3) >> 13);
                if (r < 0) r = -r;
                if (r > peak) peak = r;
                h0 = h1; h1 = h2; h2 = h3; h3 = sample;
            }
        }
        // A scale reaches about 7 times its factor. With factors 1, 7, 21, a peak of 100 passes 49
        // and stops at 147, so guess is 2 and scales 1 to 3 are tried.
        var guess = 0;
        while (guess < 15 && QoaFormat.ScaleFactors[guess] * 7 < peak) guess++;
        var first = Math.Max(0, guess - 1);
        var last = Math.Min(15, guess + 1);
        for (var scale = first; scale <= last; scale++)
        {
            int h0 = lms.H0, h1 = lms.H1, h2 = lms.H2, h3 = lms.H3, w0 = lms.W0, w1 = lms.W1, w2 = lms.W2, w3 = lms.W3;
            long reciprocal = reciprocals[scale];
            var row = scale * 8;
            ulong slice = (ulong)scale;
            long error = 0;
            var index = start * channels + channel;
            for (var i = 0; i < length; i++, index += channels)
            {
                int sample = samples[index];
                var predicted = (w0 * h0 + w1 * h1 + w2 * h2 + w3 * h3) >> 13;
                long residual = sample - predicted;
                if (residual > 65536) residual = 65536; else if (residual < -65536) residual = -65536;
                var n = (int)((residual * reciprocal + (1 << 15)) >> 16);
                // Moves a nonzero residual that rounded to 0 out to 1 or -1: residual 2 at factor
                // 7 rounds to 0 and becomes 1.
                n += (residual > 0 ? 1 : residual < 0 ? -1 : 0) - (n > 0 ? 1 : n < 0 ? -1 : 0);
                if (n > 8) n = 8; else if (n < -8) n = -8;
                var q = quantized[n + 8];
                var dq = dequantized[row + q];
                var reconstructed = predicted + dq;
                if (reconstructed > short.MaxValue) reconstructed = short.MaxValue; else if (reconstructed < short.MinValue) reconstructed = short.MinValue;
                long e = sample - reconstructed;
                // Makes scales that let the weights grow cost more. The starting weights give
                // 1280, below 0x8ff, so they cost nothing.
                var penalty = (((long)w0 * w0 + (long)w1 * w1 + (long)w2 * w2 + (long)w3 * w3) >> 18) - 0x8ff;
                error += e * e + (penalty > 0 ? penalty * penalty : 0);
                // A try abandoned here also fails the test after the loop, so its half-built slice
                // is not kept.
                if (error > bestError) break;
                var delta = dq >> 4;
                w0 += h0 < 0 ? -delta : delta;
                w1 += h1 < 0 ? -delta : delta;
                w2 += h2 < 0 ? -delta : delta;
                w3 += h3 < 0 ? -delta : delta;
                // The history takes the reconstructed sample, not the true one, because that is
                // all a decoder has to predict from.
                h0 = h1; h1 = h2; h2 = h3; h3 = reconstructed;
                slice = slice << 3 | (uint)q;
            }
            if (error < bestError)
            {
                bestError = error;
                bestSlice = slice;
                bestLms = new Lms { H0 = h0, H1 = h1, H2 = h2, H3 = h3, W0 = w0, W1 = w1, W2 = w2, W3 = w3 };
            }
        }
        lms = bestLms;
        // A short last slice moves up so its scale stays in the top four bits: 5 samples use 19
        // bits and shift by 45.
        return bestSlice << ((QoaFormat.SliceLength - length) * 3);
    }
}
