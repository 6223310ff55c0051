using Newtonsoft.Json;
using Quietstep.Platform;
using Quietstep.Platform.Database;

namespace Quietstep.Party;

/// <summary>The party records as JSON: every serialisation error is logged, with the raw text when reading.</summary>
public sealed partial class FirebaseManager
{
    readonly PartyJson json = new();
    JsonSerializer serializer;

    public JsonSerializerSettings jsonSerializerSettings => json.Settings;
    public List<string> jsonSerializerErrors => json.Errors;

    string Serialize(object record)
    {
        var text = json.Serialize(record);
        if (json.Errors.Count > 0) Log.Error("Serialization error(s):\n \n" + json.TakeErrors());
        return text;
    }

    /// <summary>A record from a snapshot, read straight from its JSON text with no tree between; errors are logged with the raw text.</summary>
    T Read<T>(DataSnapshot snapshot)
    {
        var raw = snapshot.GetRawJsonValue();
        if (raw == null) return Deserialize<T>(null);
        T record = default;
        try
        {
            using var reader = JsonText.Reader(raw);
            record = (serializer ??= JsonSerializer.Create(json.Settings)).Deserialize<T>(reader);
        }
        catch (JsonException e)
        {
            json.Errors.Add(e.Message);
        }
        if (json.Errors.Count > 0)
            Log.Error("Failed to deserialize raw json: " + snapshot.GetRawJsonValue() + "\n \nError(s):\n \n" + json.TakeErrors());
        return record;
    }

    T Deserialize<T>(string raw)
    {
        var record = json.Deserialize<T>(raw);
        if (json.Errors.Count > 0) Log.Error("Failed to deserialize raw json: " + raw + "\n \nError(s):\n \n" + json.TakeErrors());
        return record;
    }

    static string StringChild(DataSnapshot snapshot, string key) => snapshot.Child(key).Value as string;

    static string PlainText(DataSnapshot snapshot) =>
        snapshot.Value as string ?? snapshot.GetRawJsonValue();
}
