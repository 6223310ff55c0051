namespace Quietstep.Play;

/// <summary>
/// The game's own audio files by name: a single clip is "Name", the entries of a list are
/// "Name_0", "Name_1", … in order. Both kinds of client read the same files, so the big
/// screen's lengths are the phone's clip lengths.
/// </summary>
public sealed class AudioLibrary
{
    static readonly string[] extensions = { ".qoa", ".wav" };
    static readonly Lazy<AudioLibrary> shared = new(() => Load(DefaultFolder));

    readonly Dictionary<string, LoadedAudioClip> clips;

    AudioLibrary(Dictionary<string, LoadedAudioClip> clips) => this.clips = clips;

    /// <summary>The files shipped next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "data", "audio");

    /// <summary>The shipped files read once per process, without playable copies (silent clients, the big screen's lengths).</summary>
    public static AudioLibrary Shared => shared.Value;

    public int Count => clips.Count;
    public IEnumerable<string> Names => clips.Keys;

    /// <summary>
    /// Every audio file under the folder, by file name without extension, with its length from
    /// its header and, on an audible device, the device's playable copy. Files that are not
    /// audio are logged and left out.
    /// </summary>
    public static AudioLibrary Load(string folder, IAudioDevice device = null)
    {
        var clips = new Dictionary<string, LoadedAudioClip>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            Log.Error("Audio folder '" + folder + "' is missing; every clip will be silent.");
            return new AudioLibrary(clips);
        }
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!extensions.Contains(Path.GetExtension(path).ToLowerInvariant())) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            var data = File.ReadAllBytes(path);
            var info = AudioFormats.Read(data);
            if (info == null)
            {
                Log.Error("Audio file '" + path + "' could not be read.");
                continue;
            }
            var playable = device is { IsAudible: true } ? device.LoadClip(name, "." + info.Format, data) : null;
            if (!clips.TryAdd(name, new LoadedAudioClip(name, (float)info.LengthSeconds, playable)))
                Log.Error("Audio file '" + path + "' repeats the name '" + name + "'.");
        }
        return new AudioLibrary(clips);
    }

    /// <summary>The clip named so, or null.</summary>
    public IAudioClip Get(string name) => name != null && clips.TryGetValue(name, out var clip) ? clip : null;

    /// <summary>"Name_0", "Name_1", … up to the first gap.</summary>
    public List<IAudioClip> GetList(string name)
    {
        var list = new List<IAudioClip>();
        for (var i = 0; clips.TryGetValue(name + "_" + i, out var clip); i++) list.Add(clip);
        return list;
    }
}
