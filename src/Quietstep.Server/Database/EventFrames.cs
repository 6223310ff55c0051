using Newtonsoft.Json;

namespace Quietstep.Server.Database;

/// <summary>The text of replies and listener events; values arrive already serialised, once per write.</summary>
public static class EventFrames
{
    public const string ChildAdded = "child_added";
    public const string ChildChanged = "child_changed";
    public const string ChildRemoved = "child_removed";

    public static string Value(int listener, string valueJson) =>
        "{\"ev\":" + listener + ",\"type\":\"value\",\"value\":" + valueJson + "}";

    public static string Child(int listener, string type, string key, string valueJson) =>
        "{\"ev\":" + listener + ",\"type\":\"" + type + "\",\"key\":" + JsonConvert.ToString(key) + ",\"value\":" + valueJson + "}";

    public static string Cancelled(int listener, string code, string message) =>
        "{\"ev\":" + listener + ",\"type\":\"cancelled\",\"error\":" + Error(code, message) + "}";

    public static string Ok(string requestId, string valueJson) =>
        "{\"re\":" + requestId + ",\"ok\":true,\"value\":" + valueJson + "}";

    /// <summary>An error reply; <paramref name="requestId"/> is null when the request's id could not be read.</summary>
    public static string Failed(string requestId, string code, string message) =>
        "{" + (requestId == null ? "" : "\"re\":" + requestId + ",") + "\"ok\":false,\"error\":" + Error(code, message) + "}";

    static string Error(string code, string message) =>
        "{\"code\":" + JsonConvert.ToString(code) + ",\"message\":" + JsonConvert.ToString(message) + "}";
}
