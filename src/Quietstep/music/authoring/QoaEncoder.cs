/*
 * Turns interleaved 16-bit samples into a complete QOA byte array in one forward pass. Encode
 * sizes the output, writes the file header, then for each frame a header, the predictor state of
 * each channel and the slices, which EncodeSlice makes by trying sixteen scale factors and keeping
 * the one with the least error. Each channel owns an Lms and a previous scale that carry over from
 * slice to slice and frame to frame, so slices must be encoded in time order. The predictor learns
 * from reconstructed samples, not the input, because those are all a decoder has.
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
    /// Reciprocals in 16-bit fixed point, rounded up, so Divide can multiply instead: a scale
    /// factor of 7 gives 9363.
    /// </summary>
    static readonly int[] reciprocals = QoaFormat.ScaleFactors.Select(s => ((1 << 16) + s - 1) / s).ToArray();

    /// <summary>
    /// Being a struct, it is copied by plain assignment; EncodeSlice relies on that to run each
    /// trial on its own copy.
    /// </summary>
    struct Lms
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        /// <summary>
        /// Weights are scaled by 8192. With weights 0, 0, -8192, 16384 and the last two samples 100
        /// and 110, the result is 120, a straight line continued.
        /// </summary>
        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            // The weights must move before the history shifts, since they pair with the samples
            // that made the prediction. The shift rounds down: 100 gives 6, -100 gives -7.
            var delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }

        /// <summary>Large weights risk overflow in a decoder; the search penalises them.</summary>
        public readonly long WeightsPenalty()
        {
            // The starting weights give 1280 - 2303, below zero, so they cost nothing. The long
            // casts keep the squares from overflowing.
            var p = (((long)W0 * W0 + (long)W1 * W1 + (long)W2 * W2 + (long)W3 * W3) >> 18) - 0x8ff;
            return p < 0 ? 0 : p * p;
        }
    }

    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > QoaFormat.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate is < 1 or > 0xffffff) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Trailing samples that don't fill every channel are dropped: 7 stereo samples give 3 per
        // channel. Empty input yields just the file header.
        var perChannel = samples.Length / channels;
        var frames = (perChannel + QoaFormat.FrameLength - 1) / QoaFormat.FrameLength;
        // Each slice takes 8 bytes per channel, a partial one included: 45 stereo samples need 3
        // slices per channel, 48 bytes. The sum must match what the loops write, so the literal 20
        // has to equal SliceLength.
        var size = QoaFormat.HeaderSize + (long)frames * (8 + channels * 16) + (long)(perChannel + 19) / 20 * channels * 8;
        var output = new byte[size];
        var o = output.AsSpan();
        "qoaf"u8.CopyTo(o);
        BinaryPrimitives.WriteUInt32BigEndian(o[4..], (uint)perChannel);
        var at = QoaFormat.HeaderSize;

        var lms = new Lms[channels];
        for (var c = 0; c < channels; c++) { lms[c].W2 = -(1 << 13); lms[c].W3 = 1 << 14; }
        var previousScale = new int[channels];

        for (var frameStart = 0; frameStart < perChannel; frameStart += QoaFormat.FrameLength)
        {
            var frameLength = Math.Min(QoaFormat.FrameLength, perChannel - frameStart);
            var frameSize = QoaFormat.FrameSize(channels, frameLength);
            // The range checks above keep the channel count within its 8 bits and the rate within
            // its 24.
            BinaryPrimitives.WriteUInt64BigEndian(o[at..], (ulong)channels << 56 | (ulong)sampleRate << 32 | (ulong)frameLength << 16 | (uint)frameSize);
            at += 8;
            for (var c = 0; c < channels; c++)
            {
                // The file holds 16-bit state; carry on from exactly what a decoder will read.
                ref var l = ref lms[c];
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
                    var slice = EncodeSlice(samples, channels, c, frameStart + sliceStart, sliceLength, ref lms[c], ref previousScale[c]);
                    BinaryPrimitives.WriteUInt64BigEndian(o[at..], slice);
                    at += 8;
                }
            }
        }
        return output;
    }

    /// <summary>
    /// Going through ushort stops a negative value's sign bits from spilling into the higher
    /// fields: -1 becomes 0xFFFF.
    /// </summary>
    static ulong Pack(int a, int b, int c, int d) =>
        (ulong)(ushort)a << 48 | (ulong)(ushort)b << 32 | (ulong)(ushort)c << 16 | (ushort)d;

    static ulong EncodeSlice(ReadOnlySpan<short> samples, int channels, int channel, int start, int length, ref Lms lms, ref int previousScale)
    {
        var bestError = long.MaxValue;
        ulong bestSlice = 0;
        var bestLms = lms;
        var bestScale = 0;
        for (var trial = 0; trial < 16; trial++)
        {
            // Start where the previous slice ended: the best is usually close, and the early exit gets cheap.
            var scale = (trial + previousScale) & 15;
            var trialLms = lms;
            var reciprocal = reciprocals[scale];
            ulong slice = (ulong)scale;
            long error = 0;
            for (var i = 0; i < length; i++)
            {
                int sample = samples[(start + i) * channels + channel];
                var predicted = trialLms.Predict();
                var residual = (int)Math.Clamp((long)sample - predicted, -65536, 65536);
                var scaled = Divide(residual, reciprocal);
                // Odd codes stand for negative steps, even ones for the rest: 3 reads index 11 and
                // gives 2, -3 reads index 5 and gives 3.
                var q = quantize[Math.Clamp(scaled, -8, 8) + 8];
                var dequantized = QoaFormat.Dequantized[scale, q];
                var reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                long e = sample - reconstructed;
                error += e * e + trialLms.WeightsPenalty();
                // The error never shrinks, so a trial past the best can't win, and the test after
                // the loop rejects it. Ties go to the earlier trial.
                if (error > bestError) break;
                trialLms.Update(reconstructed, dequantized);
                slice = slice << 3 | (uint)q;
            }
            if (error < bestError)
            {
                bestError = error;
                bestSlice = slice;
                bestLms = trialLms;
                bestScale = scale;
            }
        }
        lms = bestLms;
        previousScale = bestScale;
        // A short last slice is moved up so its scale still sits in the top four bits: 5 samples
        // shift by 45.
        return bestSlice << ((QoaFormat.SliceLength - length) * 3);
    }

    static int Divide(int v, int reciprocal)
    {
        // A nonzero value that rounds to 0 is pushed to 1 or -1: 3 with reciprocal 9363 gives 0,
        // then 1.
        var n = (int)(((long)v * reciprocal + (1 << 15)) >> 16);
        return n + (Math.Sign(v) - Math.Sign(n));
    }
}
