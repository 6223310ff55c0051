/*
 * Command-line tool that produces levelled QOA clips. Main picks one of three commands by the
 * first argument and the argument count, and each command works through its clips and writes one
 * file per clip. Synthesised effects, WAV recordings and existing QOA clips all pass through
 * Levelled, differing only in the loudness they ask for; the menu loops come already encoded from
 * SongSynthesizer.
 */
using Quietstep.Music.Authoring;
using Quietstep.Platform;

namespace Quietstep.Sounds;

public static class Program
{
    const string Usage = """
        usage:
          Quietstep.Sounds synth OUTDIR
              synthesises the interface sounds (each levelled for its kind) and the title and lobby
              loops into OUTDIR
          Quietstep.Sounds encode WAVDIR OUTDIR
              encodes every 16-bit PCM WAV file of WAVDIR as a QOA file of the same name in OUTDIR,
              levelled as speech with 5 ms fades at both ends
          Quietstep.Sounds level-speech DIR
              levels every QOA clip of DIR as speech, with 5 ms fades, and writes it back
        """;

    /// <summary>
    /// Returns 0 on success, 1 when a file or its data fails, and 2 with the usage text when the
    /// arguments match no command.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 2 && args[0] == "synth") return Synth(args[1]);
            if (args.Length == 3 && args[0] == "encode") return Encode(args[1], args[2]);
            if (args.Length == 2 && args[0] == "level-speech") return LevelSpeech(args[1]);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    static int Synth(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, samples) in InterfaceSounds.All())
            File.WriteAllBytes(Path.Combine(folder, name + ".qoa"), Levelled(samples, Tone.SampleRate, SoundLevels.For(name)));
        // The loops are written as rendered and do not go through Levelled.
        foreach (var loop in MenuLoops.All)
            File.WriteAllBytes(Path.Combine(folder, loop.Name + ".qoa"),
                SongSynthesizer.RenderLoopQoa(loop.Recipe, loop.Bars));
        return 0;
    }

    static int Encode(string wavFolder, string folder)
    {
        Directory.CreateDirectory(folder);
        var count = 0;
        foreach (var path in Directory.EnumerateFiles(wavFolder, "*.wav").Order(StringComparer.Ordinal))
        {
            var (samples, rate) = PcmWav.Read(File.ReadAllBytes(path));
            // Nothing here resamples, so another rate stops the run; clips encoded before it stay
            // in the output folder.
            if (rate != Tone.SampleRate) throw new InvalidDataException(path + " is at " + rate + " Hz; expected " + Tone.SampleRate + ".");
            File.WriteAllBytes(Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + ".qoa"), Levelled(samples, rate, SoundLevels.Speech));
            count++;
        }
        Console.WriteLine("encoded " + count + " clips into " + folder);
        return 0;
    }

    static int LevelSpeech(string folder)
    {
        var count = 0;
        // Sorting reads the whole listing before the first clip is handled, so writing back into
        // the same folder cannot disturb the enumeration.
        foreach (var path in Directory.EnumerateFiles(folder, "*.qoa").Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(path);
            var info = QoaFormat.ReadInfo(bytes);
            var samples = QoaFormat.Decode(bytes);
            if (info == null || samples == null || info.Channels != 1) throw new InvalidDataException(path + " is not mono QOA.");
            // Overwrites the source. QOA is lossy and the fades are applied again, so each further
            // run alters the clips a little more.
            File.WriteAllBytes(path, Levelled(samples, info.SampleRate, SoundLevels.Speech));
            count++;
        }
        Console.WriteLine("levelled " + count + " clips in " + folder);
        return 0;
    }

    /// <summary>At the target loudness under the peak ceiling, faded in and out over 5 ms.</summary>
    static byte[] Levelled(short[] samples, int rate, double lufs) =>
        Mastering.EncodeQoa(ceiling =>
        {
            // Converting inside the callback gives every call a new float buffer from the
            // untouched samples, so levelling under one ceiling never builds on the result of
            // another.
            var s = Mastering.ToFloat(samples);
            Mastering.Level(s, rate, lufs, Mastering.FadeSeconds, Mastering.FadeSeconds, ceiling);
            return Mastering.ToPcm(s);
        }, rate);
}
