using Newtonsoft.Json;

namespace Quietstep.Platform;

/// <summary>Preferences kept in a JSON file, written through on every change so nothing is lost on a crash.</summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    readonly string path;

    public JsonFilePreferences(string path)
    {
        this.path = path;
        if (!File.Exists(path)) return;
        try
        {
            var stored = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(path));
            if (stored != null)
                foreach (var kv in stored) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warning("Preferences file '" + path + "' could not be read and starts empty: " + e.Message);
        }
    }

    public override void Save() => Changed();

    protected override void Changed()
    {
        string json;
        lock (gate) json = JsonConvert.SerializeObject(values, Formatting.Indented);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Write beside and rename, so a crash mid-write keeps the previous file.
        var temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
    }
}
