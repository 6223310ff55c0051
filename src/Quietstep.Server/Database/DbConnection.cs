/*
 * Turns a client's text frames into database operations and function calls, and sends back replies
 * and listener events. RunAsync spans the connection's life: it registers with the database,
 * starts the send loop, then receives until the socket closes or fails or the server stops. A
 * frame passes from ReceiveLoopAsync through Handle and Parse to Dispatch, which requires sign-in
 * before it runs other known ops. Replies go to the database through Send or Answer, so that they
 * wait for earlier writes; Deliver puts frames in the bounded outbox, which SendLoopAsync empties.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quietstep.Platform;
using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Server.Database;

/// <summary>
/// One client's WebSocket: requests handled one at a time in arrival order, and one send loop
/// draining a queue, so replies and events leave in the order they were queued.
/// </summary>
public sealed class DbConnection
{
    readonly WebSocket socket;
    readonly PartyDatabase db;
    readonly PartyFunctions functions;
    readonly Channel<string> outbox;
    /// <summary>
    /// Keyed by the number the client uses in 'unlisten'. The table and its counter have no lock of
    /// their own, so calls that touch them must not overlap.
    /// </summary>
    readonly Dictionary<int, Listener> listeners = new();
    int nextListenerId = 1;

    /// <summary>
    /// Shared by the connections of this process and raised with Interlocked, since several may be
    /// constructed at once; the first gets number 1.
    /// </summary>
    static long connectionCount;

    readonly string address;
    readonly long number = Interlocked.Increment(ref connectionCount);

    public DbConnection(WebSocket socket, PartyDatabase db, PartyFunctions functions, string address = "")
    {
        this.socket = socket;
        this.address = address;
        this.db = db;
        this.functions = functions;
        // The limit counts frames, not bytes. In the default full mode TryWrite returns false on a
        // full queue instead of discarding a frame, which Deliver relies on. SingleReader holds
        // because only SendLoopAsync reads.
        outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(db.Settings.SendQueueLimit) { SingleReader = true });
    }

    /// <summary>The members (party, id) this connection keeps present; guarded by the database's lock.</summary>
    internal readonly HashSet<(string Party, string Id)> PresentAs = new();

    /// <summary>Null until the connection has signed in.</summary>
    public DbCaller? Caller { get; private set; }

    /// <summary>Sends a frame once everything written before it is stored.</summary>
    public void Send(string frame) => db.Emit(this, frame);

    /// <summary>Queues a frame now. A client that stops reading is dropped rather than buffered without end.</summary>
    internal void Deliver(string frame)
    {
        if (outbox.Writer.TryWrite(frame)) return;
        // TryWrite fails when the queue is full or already completed. TryComplete is true only for
        // the call that closes the queue, so an overflow aborts the socket once, while a frame
        // arriving after RunAsync completed the queue is dropped without disturbing the normal
        // close.
        if (outbox.Writer.TryComplete()) socket.Abort();
    }

    internal Listener AddListener(DbPath path, bool children, IReadOnlySet<string>? childEvents)
    {
        // Numbers count up and are not given again after a removal, so a late 'unlisten' does not
        // hit a newer listener.
        var l = new Listener(nextListenerId++, this, path, children, childEvents);
        listeners[l.Id] = l;
        return l;
    }

    internal Listener? RemoveListener(int id) => listeners.Remove(id, out var l) ? l : null;

    internal List<Listener> TakeAllListeners()
    {
        // Copied before the clear, because Values is a live view that would be emptied along with
        // the dictionary.
        var all = listeners.Values.ToList();
        listeners.Clear();
        return all;
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        db.Connected(this);
        var sending = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync(stopping);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            // The database is told before the queue closes. Completing the queue still lets the
            // send loop send what is in it, and awaiting that loop keeps the close below from
            // overlapping a send, since a WebSocket allows one send at a time.
            db.Disconnected(this);
            outbox.Writer.TryComplete();
            await sending;
        }
        // CloseReceived is the state after the client's own close frame, which this close answers.
        // An aborted socket is skipped.
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            }
            catch (WebSocketException) { }
        }
    }

    async Task SendLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (await outbox.Reader.WaitToReadAsync())
            {
                while (outbox.Reader.TryRead(out var frame))
                {
                    // An upper bound, cheaper than counting exactly: 3 bytes for each char plus 3.
                    // A frame of 5,460 chars needs at most 16,383 and fits the first buffer; one
                    // of 5,461 needs 16,386, so the buffer doubles to 32,768.
                    var size = Encoding.UTF8.GetMaxByteCount(frame.Length);
                    if (size > buffer.Length) buffer = new byte[Math.Max(size, buffer.Length * 2)];
                    var n = Encoding.UTF8.GetBytes(frame, buffer);
                    await socket.SendAsync(buffer.AsMemory(0, n), WebSocketMessageType.Text, true, CancellationToken.None);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // Aborting also makes a pending receive fail, so RunAsync leaves its receive loop and
            // cleans up.
            socket.Abort();
        }
    }

    async Task ReceiveLoopAsync(CancellationToken stopping)
    {
        var limit = db.Settings.MaxFrameBytes;
        var small = Math.Min(8 * 1024, limit);
        var buffer = new byte[small];
        while (true)
        {
            var length = 0;
            var oversized = false;
            WebSocketReceiveResult result;
            do
            {
                // A full buffer doubles up to the limit, from 8 KB to 16 KB and so on. Once it is
                // full at the limit and the message still goes on, the frame is oversized.
                if (length == buffer.Length && !oversized)
                {
                    if (buffer.Length >= limit) oversized = true;
                    else Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
                }
                // The rest of an oversized frame is read over the buffer's start and discarded. It
                // must still be read to its end, or its tail would be taken for the next request.
                var offset = oversized ? 0 : length;
                result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, offset, buffer.Length - offset), stopping);
                if (result.MessageType == WebSocketMessageType.Close) return;
                if (!oversized) length += result.Count;
            } while (!result.EndOfMessage);

            // Tested first, as the buffer no longer holds the whole frame. No id was read, so the
            // reply carries none; the connection stays open for the next frame.
            if (oversized)
                Answer(EventFrames.Failed(null, DbError.TooLarge, "Frame is over the limit of " + limit + " bytes."));
            else if (result.MessageType != WebSocketMessageType.Text)
                Answer(EventFrames.Failed(null, DbError.BadFrame, "Frames must be UTF-8 JSON text."));
            else if (Handle(buffer.AsSpan(0, length)) is { } call)
                // Awaited before the next frame is read, so that answers keep the order of the requests.
                await call;
            // A rare large frame (a log dump) should not keep its buffer for the connection's life.
            if (buffer.Length > 64 * 1024) buffer = new byte[small];
        }
    }

    /// <summary>
    /// The second argument makes invalid bytes throw; otherwise they would silently become
    /// replacement characters in the request's text.
    /// </summary>
    static readonly UTF8Encoding strictUtf8 = new(false, true);

    /// <summary>Handles a request; a function call, which may wait for the store, is returned to be awaited.</summary>
    Task? Handle(ReadOnlySpan<byte> bytes)
    {
        // Stays null until a valid id is read, so a refusal names the request whenever it can.
        string? id = null;
        try
        {
            var request = Parse(bytes);
            var idToken = request[Fields.Id];
            if (idToken != null && idToken.Type != JTokenType.Integer)
                throw new DbError(DbError.BadFrame, "'id' must be a whole number.");
            // Kept as JSON text, because EventFrames writes it into the reply unquoted.
            id = idToken?.ToString(Formatting.None);
            if (id == null) throw new DbError(DbError.BadFrame, "A request needs a whole number 'id'.");
            var op = request[Fields.Op] is JValue { Type: JTokenType.String, Value: string opText } ? opText
                : throw new DbError(DbError.BadFrame, "A request needs a string 'op'.");
            return Dispatch(id, op, request);
        }
        catch (Exception e)
        {
            Refuse(id, e);
            return null;
        }
    }

    void Refuse(string? id, Exception failure)
    {
        switch (failure)
        {
            case DbError e:
                Answer(EventFrames.Failed(id, e.Code, e.Message));
                break;
            case JsonException e:
                Answer(EventFrames.Failed(id, DbError.BadFrame, "Not a JSON object: " + e.Message));
                break;
            default:
                // The details go to the log only; the client gets a fixed text.
                Log.Exception(failure);
                Answer(EventFrames.Failed(id, DbError.Internal, "The server failed to handle this request."));
                break;
        }
    }

    /// <summary>An answer given outside the database's lock, queued behind this connection's writes that still wait for it.</summary>
    void Answer(string frame) => db.Submit(() => Send(frame));

    static JObject Parse(ReadOnlySpan<byte> bytes)
    {
        string text;
        try
        {
            text = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new DbError(DbError.BadFrame, "Frame is not valid UTF-8.");
        }
        // Dates stay plain strings, so text that looks like a date is not reformatted. Nesting
        // beyond MaxDepth throws a JsonException, which Refuse answers as a bad frame.
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
            MaxDepth = 2 * DbPath.MaxSegments,
        };
        if (!reader.Read() || reader.TokenType != JsonToken.StartObject) throw new DbError(DbError.BadFrame, "A frame must be one JSON object.");
        var o = JObject.Load(reader);
        // Catches anything after the closing brace.
        if (reader.Read()) throw new DbError(DbError.BadFrame, "A frame must hold exactly one JSON object.");
        return o;
    }

    Task? Dispatch(string id, string op, JObject request)
    {
        if (op == Ops.SignIn)
        {
            if (Caller != null) throw new DbError(DbError.BadFrame, "This connection is already signed in.");
            var (uid, token) = db.SignIn(OptionalString(request, Fields.Uid), OptionalString(request, Fields.Token), address);
            Caller = new DbCaller(uid, address, number);
            Send(EventFrames.Ok(id, new JObject { [Fields.Uid] = uid, [Fields.Token] = token }.ToString(Formatting.None)));
            return null;
        }
        // Tested before sign-in, so an unknown op gets UnknownOp even on a connection that has not
        // signed in.
        if (op is not (Ops.Get or Ops.Set or Ops.Remove or Ops.Listen or Ops.Unlisten or Ops.Call))
            throw new DbError(DbError.UnknownOp, "Unknown op '" + op + "'.");
        if (Caller == null) throw new DbError(DbError.Unauthenticated, "Sign in first.");
        switch (op)
        {
            case Ops.Get:
                Send(EventFrames.Ok(id, db.Get(Caller, PathOf(request))));
                break;
            case Ops.Set:
                // Only a missing 'value' is refused here; an explicit JSON null is passed on to
                // Set as a token.
                if (!request.TryGetValue(Fields.Value, StringComparison.Ordinal, out var value)) throw new DbError(DbError.BadFrame, "'set' needs a 'value'.");
                db.Set(Caller, PathOf(request), value, () => Send(EventFrames.Ok(id, "null")), e => Send(EventFrames.Failed(id, e.Code, e.Message)));
                break;
            case Ops.Remove:
                db.Set(Caller, PathOf(request), null, () => Send(EventFrames.Ok(id, "null")), e => Send(EventFrames.Failed(id, e.Code, e.Message)));
                break;
            case Ops.Listen:
                var kind = OptionalString(request, Fields.Kind);
                if (kind is not (ListenKinds.Value or ListenKinds.Child)) throw new DbError(DbError.BadFrame, "'kind' must be \"value\" or \"child\".");
                db.Listen(this, PathOf(request), kind == ListenKinds.Child, ChildEventsOf(request, kind), n => Send(EventFrames.Ok(id, "{\"" + Fields.Listener + "\":" + n + "}")));
                break;
            case Ops.Unlisten:
                if (request[Fields.Listener] is not JValue { Type: JTokenType.Integer } l) throw new DbError(DbError.BadFrame, "'unlisten' needs a whole number 'listener'.");
                var listenerId = (long)l;
                // The range is tested before the cast, which would otherwise wrap: 4294967297
                // would become 1 and remove listener 1.
                if (listenerId is < int.MinValue or > int.MaxValue || !db.Unlisten(this, (int)listenerId))
                    throw new DbError(DbError.NotFound, "No listener " + listenerId + " on this connection.");
                Send(EventFrames.Ok(id, "null"));
                break;
            case Ops.Call:
                var name = OptionalString(request, Fields.Name) ?? throw new DbError(DbError.BadFrame, "'call' needs a string 'name'.");
                var data = request[Fields.Data];
                if (data != null && data.Type != JTokenType.Object && data.Type != JTokenType.Null)
                    throw new DbError(DbError.BadFrame, "'data' must be an object.");
                // Missing or null data becomes an empty object. The task goes back to the receive
                // loop, which awaits it before reading on.
                return CallAsync(id, Caller, name, data as JObject ?? new JObject());
        }
        return null;
    }

    async Task CallAsync(string id, DbCaller caller, string name, JObject data)
    {
        try
        {
            // Failures are caught here because Handle's own catch does not see what is thrown
            // after the first await.
            Send(EventFrames.Ok(id, await functions.CallAsync(caller, name, data)));
        }
        catch (Exception e)
        {
            Refuse(id, e);
        }
    }

    static readonly string[] childEventTypes = { Events.ChildAdded, Events.ChildChanged, Events.ChildRemoved };

    /// <summary>The child event types a child listen names; null (all of them) when it names none.</summary>
    static IReadOnlySet<string>? ChildEventsOf(JObject request, string kind)
    {
        var t = request[Fields.ChildEvents];
        // Tested before the kind, so a value listener may send a null 'events'.
        if (t == null || t.Type == JTokenType.Null) return null;
        if (kind != ListenKinds.Child) throw new DbError(DbError.BadFrame, "'events' is only for child listeners.");
        if (t is not JArray names) throw new DbError(DbError.BadFrame, "'events' must be an array of child event types.");
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
            if (name is JValue { Type: JTokenType.String, Value: string type } && childEventTypes.Contains(type)) set.Add(type);
            else throw new DbError(DbError.BadFrame, "'events' may hold only \"" + string.Join("\", \"", childEventTypes) + "\".");
        // Repeated names collapse into one. An empty array gives an empty set, not null.
        return set;
    }

    static DbPath PathOf(JObject request) =>
        DbPath.Parse(OptionalString(request, Fields.Path) ?? throw new DbError(DbError.BadFrame, "A string 'path' is required."));

    static string? OptionalString(JObject request, string field)
    {
        var t = request[field];
        // Missing and null count as the same; any other non-string is refused, not converted.
        if (t == null || t.Type == JTokenType.Null) return null;
        return t is JValue { Type: JTokenType.String, Value: string text } ? text : throw new DbError(DbError.BadFrame, "'" + field + "' must be a string.");
    }
}
