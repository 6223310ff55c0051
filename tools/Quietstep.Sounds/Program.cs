using Quietstep.Music.Authoring;

namespace Quietstep.Sounds;

public static class Program
{
    const string Usage = """
        usage:
          Quietstep.Sounds synth OUTDIR
              synthesises the interface sounds and the title and lobby music into OUTDIR
          Quietstep.Sounds encode WAVDIR OUTDIR
              encodes every 16-bit PCM WAV file of WAVDIR as a QOA file of the same name in OUTDIR
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 2 && args[0] == "synth") return Synth(args[1]);
            if (args.Length == 3 && args[0] == "encode") return Encode(args[1], args[2]);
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
            Write(Path.Combine(folder, name + ".qoa"), samples);
        foreach (var (name, recipe) in MenuMusic.Recipes())
            Write(Path.Combine(folder, name + ".qoa"), SongSynthesizer.Render(recipe, Tone.SampleRate));
        return 0;
    }

    static int Encode(string wavFolder, string folder)
    {
        Directory.CreateDirectory(folder);
        var count = 0;
        foreach (var path in Directory.EnumerateFiles(wavFolder, "*.wav").Order(StringComparer.Ordinal))
        {
            var (samples, rate) = PcmWav.Read(File.ReadAllBytes(path));
            if (rate != Tone.SampleRate) throw new InvalidDataException(path + " is at " + rate + " Hz; expected " + Tone.SampleRate + ".");
            Write(Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + ".qoa"), samples);
            count++;
        }
        Console.WriteLine("encoded " + count + " clips into " + folder);
        return 0;
    }

    static void Write(string path, short[] samples) => File.WriteAllBytes(path, QoaEncoder.Encode(samples, 1, Tone.SampleRate));
}
