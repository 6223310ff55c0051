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

    public static string Serialize(object value, bool indented = false) =>
        JsonConvert.SerializeObject(value, indented ? Formatting.Indented : Formatting.None, Create().Settings);
}
