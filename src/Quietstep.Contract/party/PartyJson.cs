using Newtonsoft.Json;

namespace Quietstep.Party;

/// <summary>
/// The shared JSON settings of every party read and write: default member names, enums as
/// integers, nulls written, and errors collected instead of thrown.
/// </summary>
public sealed class PartyJson
{
    public readonly List<string> Errors = new();
    public readonly JsonSerializerSettings Settings;

    public PartyJson()
    {
        Settings = new JsonSerializerSettings
        {
            NullValueHandling = NullValueHandling.Include,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            DateParseHandling = DateParseHandling.None,
            Error = (_, args) =>
            {
                Errors.Add(args.ErrorContext.Error.Message);
                args.ErrorContext.Handled = true;
            },
        };
    }

    public string Serialize(object value) => JsonConvert.SerializeObject(value, Formatting.None, Settings);

    /// <summary>Reads what it can; a record that fails to parse at its root comes back as null.</summary>
    public T? Deserialize<T>(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Errors.Add("Empty JSON text.");
            return default;
        }
        try
        {
            return JsonConvert.DeserializeObject<T>(json, Settings);
        }
        catch (JsonException e)
        {
            // Some reader errors escape the handler (truncated text); they are collected all the same.
            Errors.Add(e.Message);
            return default;
        }
    }

    /// <summary>The collected messages joined as the log texts expect, and the list emptied.</summary>
    public string TakeErrors()
    {
        var joined = string.Join("\n \n", Errors);
        Errors.Clear();
        return joined;
    }
}
