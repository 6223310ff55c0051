using Newtonsoft.Json;
using Quietstep.Party;

namespace Quietstep.Music;

/// <summary>JSON of the manifest and the song metadata files: the party settings, with lists read whole.</summary>
public static class MusicJson
{
    public static PartyJson Create()
    {
        var json = new PartyJson();
        // Lists with defaults (GameModes starts as ["All"]) are replaced by what the file says, not appended to.
        json.Settings.ObjectCreationHandling = ObjectCreationHandling.Replace;
        return json;
    }

    /// <summary>
    /// True when the text is one JSON value from start to end: a file cut short (an interrupted
    /// download) is not, even though a lenient read would take what it has.
    /// </summary>
    public static bool IsWhole(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text ?? ""));
            // Loading, unlike skipping, fails on a value that ends early.
            if (!reader.Read()) return false;
            Newtonsoft.Json.Linq.JToken.Load(reader);
            return !reader.Read();
        }
        catch (JsonReaderException)
        {
            return false;
        }
    }

    public static string Serialize(object value, bool indented = false) =>
        JsonConvert.SerializeObject(value, indented ? Formatting.Indented : Formatting.None, Create().Settings);
}
