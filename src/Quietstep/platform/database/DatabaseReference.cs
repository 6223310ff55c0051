using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Platform.Database;

/// <summary>
/// A path in the party database. Listeners are attached with += on its events and detached with
/// -= on the same reference; their handlers run on the owning client's main thread.
/// </summary>
public sealed class DatabaseReference
{
    readonly DatabaseClient client;

    internal DatabaseReference(DatabaseClient client, string path)
    {
        this.client = client;
        Path = DatabasePath.Normalize(path);
        Key = DatabasePath.Key(Path);
    }

    public string Path { get; }
    public string Key { get; }

    public DatabaseReference Child(string key) => client.GetReference(DatabasePath.Child(Path, key));

    public async Task<DataSnapshot> GetValueAsync()
    {
        if (Path == DatabasePath.ConnectedPath) return new DataSnapshot(Key, client.IsConnected);
        var value = await client.Request(new JObject { [Fields.Op] = Ops.Get, [Fields.Path] = Path }, OnDrop.Resend, timed: true);
        return new DataSnapshot(Key, value);
    }

    /// <summary>Replaces the value with this JSON text; text that is not JSON fails the task and sends nothing.</summary>
    public Task SetRawJsonValueAsync(string json)
    {
        string body;
        try
        {
            // Copied token by token into the request, which checks it is JSON without building a tree.
            using var reader = JsonText.Reader(json ?? "");
            if (!reader.Read()) throw new JsonReaderException("Unexpected end when reading JSON.");
            var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
            using (var writer = new JsonTextWriter(text))
            {
                writer.WriteStartObject();
                writer.WritePropertyName(Fields.Op);
                writer.WriteValue(Ops.Set);
                writer.WritePropertyName(Fields.Path);
                writer.WriteValue(Path);
                writer.WritePropertyName(Fields.Value);
                writer.WriteToken(reader);
                writer.WriteEndObject();
            }
            body = text.ToString();
        }
        catch (JsonException e)
        {
            return Task.FromException(new DatabaseException(new DatabaseError("bad-value", "Not JSON text: " + e.Message)));
        }
        return client.Request(body, OnDrop.Resend, timed: false);
    }

    /// <summary>Replaces the value with a plain value (string, number, bool); null removes it.</summary>
    public Task SetValueAsync(object value) => value == null ? RemoveValueAsync() : Set(JToken.FromObject(value));

    public Task RemoveValueAsync() =>
        client.Request(new JObject { [Fields.Op] = Ops.Remove, [Fields.Path] = Path }, OnDrop.Resend, timed: false);

    Task Set(JToken value) =>
        client.Request(new JObject { [Fields.Op] = Ops.Set, [Fields.Path] = Path, [Fields.Value] = value }, OnDrop.Resend, timed: false);

    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => client.Attach(new ListenerRegistration(this, ListenerKind.Value, value));
        remove => client.Detach(this, ListenerKind.Value, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => client.Attach(new ListenerRegistration(this, ListenerKind.ChildAdded, value));
        remove => client.Detach(this, ListenerKind.ChildAdded, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildChanged
    {
        add => client.Attach(new ListenerRegistration(this, ListenerKind.ChildChanged, value));
        remove => client.Detach(this, ListenerKind.ChildChanged, value);
    }

    public event EventHandler<ChildChangedEventArgs> ChildRemoved
    {
        add => client.Attach(new ListenerRegistration(this, ListenerKind.ChildRemoved, value));
        remove => client.Detach(this, ListenerKind.ChildRemoved, value);
    }

    public override string ToString() => "/" + Path;
}
