using Newtonsoft.Json;
using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Server.Database;

/// <summary>The text of replies and listener events; values arrive already serialised, once per write.</summary>
public static class EventFrames
{
    public const string ChildAdded = Events.ChildAdded;
    public const string ChildChanged = Events.ChildChanged;
    public const string ChildRemoved = Events.ChildRemoved;

    // The opening of every event frame up to the listener's number, and of every reply up to the request's id.
    const string EventStart = "{\"" + Fields.Ev + "\":";
    const string ReplyStart = "\"" + Fields.Re + "\":";

    public static string Value(int listener, string valueJson) =>
        EventStart + listener + ",\"" + Fields.Type + "\":\"" + Events.Value + "\",\"" + Fields.Value + "\":" + valueJson + "}";

    public static string Child(int listener, string type, string key, string valueJson) =>
        EventStart + listener + ",\"" + Fields.Type + "\":\"" + type + "\",\"" + Fields.Key + "\":" + JsonConvert.ToString(key) + ",\"" + Fields.Value + "\":" + valueJson + "}";

    public static string Cancelled(int listener, string code, string message) =>
        EventStart + listener + ",\"" + Fields.Type + "\":\"" + Events.Cancelled + "\",\"" + Fields.Error + "\":" + Error(code, message) + "}";

    public static string Ok(string requestId, string valueJson) =>
        "{" + ReplyStart + requestId + ",\"" + Fields.Ok + "\":true,\"" + Fields.Value + "\":" + valueJson + "}";

    /// <summary>An error reply; <paramref name="requestId"/> is null when the request's id could not be read.</summary>
    public static string Failed(string? requestId, string code, string message) =>
        "{" + (requestId == null ? "" : ReplyStart + requestId + ",") + "\"" + Fields.Ok + "\":false,\"" + Fields.Error + "\":" + Error(code, message) + "}";

    static string Error(string code, string message) =>
        "{\"" + Fields.Code + "\":" + JsonConvert.ToString(code) + ",\"" + Fields.Message + "\":" + JsonConvert.ToString(message) + "}";
}
