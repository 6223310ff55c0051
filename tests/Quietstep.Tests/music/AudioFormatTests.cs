/*
 * Checks the audio readers and the QOA encoder against files built in memory. The small builders
 * write just enough of a FLAC, Ogg Vorbis or MP3 file for its format and length to be read, and
 * the Files table pairs each result with the AudioInfo it must give. Every table entry goes
 * through both AudioFormats.Read and HeadlessAudioDecoder, which must agree on what is audio and
 * how long it lasts. QOA is also encoded and decoded in full, because there the sound itself must
 * survive.
 */
using System.Buffers.Binary;
using System.Text;
using Quietstep.Music.Authoring;
using Quietstep.Platform;

namespace Quietstep.Tests.Music;

public sealed class AudioFormatTests
{
    static short[] Signal(int frames, int channels, int rate)
    {
        // Samples are interleaved, so frame i of channel c sits at i * channels + c and the array
        // holds frames * channels values.
        var pcm = new short[frames * channels];
        // A fixed seed gives the same signal on every run, so a signal-to-noise result near the
        // limit can't come and go.
        var noise = new SynthRandom(5);
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
            {
                var t = i / (double)rate;
                // A tone, a chirp and a loud burst: enough to move the predictor and the scale factors around.
                var v = 9000 * Math.Sin(2 * Math.PI * (220 + 110 * c) * t) + 6000 * Math.Sin(2 * Math.PI * (100 + 2000 * t) * t)
                    + (i % 7000 < 500 ? 15000 * noise.NextSigned() : 0);
                pcm[i * channels + c] = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
            }
        return pcm;
    }

    /// <summary>
    /// A QOA frame holds up to 256 slices of 20 samples per channel, 5120 in all. So 12347 makes
    /// two full frames and a third whose last slice has 7 samples, and 10241 leaves a single sample
    /// for the third frame.
    /// </summary>
    [Theory]
    [InlineData(1, 22050, 12347, 15)]   // several frames, a partial last slice
    [InlineData(2, 44100, 5120, 15)]    // exactly one frame
    [InlineData(3, 16000, 10241, 15)]
    [InlineData(2, 8000, 19, 0)]        // shorter than a slice: the predictor has no time to learn
    public void QoaRoundTripKeepsLengthAndSound(int channels, int rate, int frames, double minimumSignalToNoise)
    {
        var pcm = Signal(frames, channels, rate);
        var file = QoaEncoder.Encode(pcm, channels, rate);

        Assert.Equal(new AudioInfo("qoa", channels, rate, frames), QoaFormat.ReadInfo(file));
        var decoded = QoaFormat.Decode(file);
        Assert.Equal(pcm.Length, decoded.Length);
        double signal = 0, error = 0;
        for (var i = 0; i < pcm.Length; i++)
        {
            // The casts come before the multiplication because a difference can reach 65535, whose
            // square no longer fits an int.
            signal += (double)pcm[i] * pcm[i];
            error += (double)(pcm[i] - decoded[i]) * (pcm[i] - decoded[i]);
        }
        // Signal energy over error energy in dB: 15 dB means the error holds less than about 1/32
        // of the signal's energy, and 0 dB only that it is smaller than the signal. Max keeps a
        // lossless result from dividing by zero.
        Assert.True(10 * Math.Log10(signal / Math.Max(1, error)) > minimumSignalToNoise, "signal to noise " + 10 * Math.Log10(signal / error));
    }

    [Fact]
    public void SynthesisedSongsAreTheSameEveryTime()
    {
        var recipe = new SongRecipe("x", SongStyle.Disco, 124, 50, false, 77, Seconds: 3);
        Assert.Equal(QoaEncoder.Encode(SongSynthesizer.Render(recipe), 1, 22050), QoaEncoder.Encode(SongSynthesizer.Render(recipe), 1, 22050));
        // Guards the equality above: a synthesizer that ignored its seed would pass that one too.
        Assert.NotEqual(SongSynthesizer.Render(recipe), SongSynthesizer.Render(recipe with { Seed = 78 }));
    }

    static byte[] Flac(int rate, int channels, long total)
    {
        var d = new byte[4 + 4 + 34];
        "fLaC"u8.CopyTo(d);
        // 0x80 marks the last metadata block with type 0, STREAMINFO, and 34 is the low byte of
        // its length.
        d[4] = 0x80; d[7] = 34;
        // Big-endian bit fields from the top: 20 bits of sample rate, 3 of channels minus one, 5
        // of bits per sample minus one (15 for 16-bit) and 36 of total samples. They start 10
        // bytes into STREAMINFO, after the block and frame size limits.
        var packed = (ulong)rate << 44 | (ulong)(channels - 1) << 41 | 15UL << 36 | (ulong)total;
        BinaryPrimitives.WriteUInt64BigEndian(d.AsSpan(8 + 10), packed);
        return d;
    }

    static byte[] OggPage(byte type, long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        page[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x1234);
        // One segment whose length byte is the packet size, so a packet must stay under 255 bytes:
        // 255 would mean that it continues.
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    static byte[] OggVorbis(int rate, int channels, long samples)
    {
        var id = new byte[30];
        "\u0001vorbis"u8.CopyTo(id);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        // Only the last page's granule position is the full length. The middle page carries half
        // of it, so a reader that stopped there would report 5 s instead of 10 for the 480000
        // samples at 48 kHz.
        return [.. OggPage(2, 0, id), .. OggPage(0, samples / 2, new byte[40]), .. OggPage(4, samples, new byte[3])];
    }

    static byte[] Mp3(int frames, bool id3)
    {
        // A 10-byte ID3v2 header announcing 10 more bytes, so the first frame starts at byte 20
        // and the reader has to skip the tag.
        var tag = id3 ? new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 } : [];
        var frame = new byte[417]; // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, no padding
        frame[0] = 0xff; frame[1] = 0xfb; frame[2] = 0x90; frame[3] = 0x64;
        // Each frame carries 1152 samples, so 10 frames give 11520. The trailing TAG bytes are no
        // frame and must not add to the length.
        return [.. tag, .. Enumerable.Repeat(frame, frames).SelectMany(f => f), .. "TAG"u8.ToArray()];
    }

    public static TheoryData<string, byte[], AudioInfo> Files => new()
    {
        { "wav", WavFormat.Write(new short[2 * 22050], 2, 22050), new AudioInfo("wav", 2, 22050, 22050) },
        { "flac", Flac(44100, 2, 441000), new AudioInfo("flac", 2, 44100, 441000) },
        { "ogg", OggVorbis(48000, 2, 480000), new AudioInfo("ogg", 2, 48000, 480000) },
        { "mp3", Mp3(10, id3: true), new AudioInfo("mp3", 2, 44100, 11520) },
        { "mp3 without tag", Mp3(5, id3: false), new AudioInfo("mp3", 2, 44100, 5760) },
        { "qoa", MusicTestBed.Tone(440, 0.5), new AudioInfo("qoa", 1, 8000, 4000) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void HeadersGiveFormatAndLength(string _, byte[] file, AudioInfo expected)
    {
        Assert.Equal(expected, AudioFormats.Read(file));
        var clip = new HeadlessAudioDecoder().Decode("song", file);
        Assert.Equal(expected.LengthSeconds, clip.Length, 9);
    }

    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "text", Encoding.UTF8.GetBytes("Hello, this is not music at all.") },
        { "empty", [] },
        { "truncated qoa", MusicTestBed.Tone(440, 1)[..500] },
        { "qoa with a wrong frame size", Corrupt(MusicTestBed.Tone(440, 1), 8 + 7) },
        { "riff without data", WavFormat.Write(new short[100], 1, 8000)[..36] },
        { "one stray mp3 frame", Mp3(1, id3: false) },
        { "jpeg", [0xff, 0xd8, 0xff, 0xe0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0] },
    };

    static byte[] Corrupt(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // XOR with a non-zero value always changes the byte, and working on a clone leaves the
        // caller's array as it was.
        copy[at] ^= 0x55;
        return copy;
    }

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void AnythingElseIsNotAudio(string _, byte[] file)
    {
        // Bad input has to give null from both; an exception would fail the test as well.
        Assert.Null(AudioFormats.Read(file));
        Assert.Null(new HeadlessAudioDecoder().Decode("x", file));
    }
}
