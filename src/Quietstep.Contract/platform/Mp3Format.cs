/*
 * Finds the length of an MPEG audio file by hopping from one frame header to the next and adding
 * up their sample counts, without decoding sound. ReadInfo skips a leading ID3 tag and drives the
 * walk; TryFrame checks one header and derives the frame's size, which locates the next. A file
 * whose first header fails, or that yields too few frames, is refused.
 */
namespace Quietstep.Platform;

/// <summary>MPEG audio (layers I to III): the length comes from walking every frame header.</summary>
public static class Mp3Format
{
    /// <summary>
    /// Kilobits per second by bitrate index. Index 15 has no column because TryFrame rejects it
    /// before the lookup.
    /// </summary>
    static readonly int[][] bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG-2/2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG-2/2.5 layers II, III
    ];

    /// <summary>
    /// MPEG-1 rates; TryFrame halves them for version 2 and quarters them for 2.5, so 44100 becomes
    /// 22050 or 11025.
    /// </summary>
    static readonly int[] rates = [44100, 48000, 32000];

    // A stray sync pattern in a non-audio file must not pass for MP3.
    const int FramesRequired = 4;

    public static AudioInfo? ReadInfo(ReadOnlySpan<byte> d)
    {
        var at = AudioFormats.Id3Length(d);
        int frames = 0, rate = 0, channels = 0;
        long samples = 0;
        while (at + 4 <= d.Length)
        {
            if (!TryFrame(d, at, out var size, out var frameSamples, out var frameRate, out var frameChannels))
            {
                if (frames > 0) break; // trailing tags or junk after the audio
                return null;
            }
            // The first frame fixes rate and channels. A later change of rate ends the count,
            // while a change of channels is ignored.
            if (frames == 0) { rate = frameRate; channels = frameChannels; }
            else if (frameRate != rate) break;
            frames++;
            samples += frameSamples;
            at += size;
        }
        return frames >= FramesRequired ? new AudioInfo("mp3", channels, rate, samples) : null;
    }

    static bool TryFrame(ReadOnlySpan<byte> d, int at, out int size, out int samples, out int rate, out int channels)
    {
        size = samples = rate = channels = 0;
        if (d[at] != 0xff || (d[at + 1] & 0xe0) != 0xe0) return false;
        var version = (d[at + 1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = 4 - ((d[at + 1] >> 1) & 3); // 1..3
        var bitrateIndex = d[at + 2] >> 4;
        var rateIndex = (d[at + 2] >> 2) & 3;
        var padding = (d[at + 2] >> 1) & 1;
        if (version == 1 || layer == 4 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        var mpeg1 = version == 3;
        // Holds bits per second despite its name, because of the factor 1000.
        var kbps = bitrates[mpeg1 ? layer - 1 : layer == 1 ? 3 : 4][bitrateIndex] * 1000;
        rate = rates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        channels = (d[at + 3] >> 6) == 3 ? 1 : 2;
        if (layer == 1)
        {
            samples = 384;
            size = (12 * kbps / rate + padding) * 4;
        }
        else
        {
            samples = layer == 3 && !mpeg1 ? 576 : 1152;
            // MPEG-1 layer III at 128 kbit/s and 44100 Hz: 144 * 128000 / 44100 = 417 bytes, or
            // 418 with padding.
            size = samples / 8 * kbps / rate + padding;
        }
        return size > 4;
    }
}
