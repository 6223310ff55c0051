using System.Net.WebSockets;
using System.Threading.Channels;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Quietstep.Protocol.DatabaseProtocol;

namespace Quietstep.Platform.Database;

/// <summary>
/// One device's client of the party server's database: anonymous sign-in, reads, writes,
/// listeners and function calls over one WebSocket. It keeps itself connected: after a drop it
/// reconnects with back-off, signs in again as the same user and attaches every listener again,
/// which re-delivers current values. Every listener event is queued to the owning client's
/// main thread; tasks finish on socket threads, so continue them with
/// <see cref="MainThreadTasks.ContinueWithOnMainThread{T}"/>.
/// </summary>
public sealed class DatabaseClient : IDisposable
{
    static readonly DatabaseError connectionLost = new("unavailable", "The connection to the party server was lost.");
    static readonly DatabaseError timedOut = new("timeout", "The party server did not answer in time.");
    static readonly DatabaseError closed = new("closed", "The database client was closed.");

    readonly ClientContext owner;
    readonly object gate = new();
    readonly SortedDictionary<long, PendingRequest> pending = new();
    readonly List<ServerListener> listeners = new();
    readonly Dictionary<long, ServerListener> byServerId = new();
    readonly List<ListenerRegistration> connectionListeners = new();
    readonly CancellationTokenSource stopping = new();

    long nextId;
    Channel<string> outbox;
    ClientWebSocket socket;
    bool running;
    bool everSignedIn;
    bool disposed;
    TaskCompletionSource<string> firstSignIn;
    volatile bool connected;
    volatile string userId = "";

    /// <param name="owner">The client whose main thread receives every callback and whose preferences keep the account.</param>
    /// <param name="server">Base address of the party server (http://host:port/).</param>
    /// <param name="otherNodes">Further server nodes sharing its parties, tried in turn when the one in use cannot be reached.</param>
    public DatabaseClient(ClientContext owner, Uri server, IReadOnlyList<Uri> otherNodes = null)
    {
        this.owner = owner ?? throw new ArgumentNullException(nameof(owner));
        endpoints = new[] { server ?? throw new ArgumentNullException(nameof(server)) }.Concat(otherNodes ?? Array.Empty<Uri>()).Select(EndpointFor).ToArray();
    }

    readonly Uri[] endpoints;
    volatile int node;

    /// <summary>The database address in use: the server's, or another node's after it could not be reached.</summary>
    public Uri Endpoint => endpoints[node];

    /// <summary>How long a read or function call may wait for its answer, offline time included.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan MinReconnectDelay { get; set; } = TimeSpan.FromMilliseconds(100);
    public TimeSpan MaxReconnectDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>True while the socket is open and signed in.</summary>
    public bool IsConnected => connected;

    /// <summary>The signed-in user's id; empty before the first sign-in.</summary>
    public string UserId => userId;

    /// <summary>The WebSocket address of the database: ws://host:port/db for http://host:port/.</summary>
    public static Uri EndpointFor(Uri server)
    {
        var scheme = server.Scheme switch
        {
            "https" or "wss" => "wss",
            _ => "ws",
        };
        return new UriBuilder(server) { Scheme = scheme, Path = EndpointPath, Query = "", Fragment = "" }.Uri;
    }

    /// <summary>
    /// Connects and signs in with the account stored in the owner's preferences (a new anonymous
    /// account when there is none). One attempt: the task fails when it cannot connect. Once
    /// signed in, the client stays connected by itself and the task of later calls is the user id.
    /// </summary>
    public Task<string> SignInAnonymouslyAsync()
    {
        lock (gate)
        {
            if (disposed) return Task.FromException<string>(new DatabaseException(closed));
            if (running) return everSignedIn ? Task.FromResult(userId) : firstSignIn.Task;
            running = true;
            firstSignIn = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var signedIn = firstSignIn;
            Task.Run(() => RunAsync(signedIn));
            return signedIn.Task;
        }
    }

    public DatabaseReference GetReference(string path) => new(this, path);

    /// <summary>Calls a server function; a refusal faults the task with a <see cref="FunctionException"/> whose message is the error id.</summary>
    public Task<JToken> CallFunctionAsync(string name, IDictionary<string, object> data)
    {
        var body = new JObject { [Fields.Op] = Ops.Call, [Fields.Name] = name, [Fields.Data] = JObject.FromObject(data ?? new Dictionary<string, object>()) };
        return Request(body, OnDrop.FailIfSent, timed: true);
    }

    public void Dispose()
    {
        List<PendingRequest> unanswered;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            // Before the socket goes, so its loops take the abort as the end, not as a drop.
            stopping.Cancel();
            running = false;
            unanswered = pending.Values.Where(r => r.OnDrop != OnDrop.Forget).ToList();
            pending.Clear();
            outbox?.Writer.TryComplete();
            outbox = null;
            socket?.Abort();
        }
        foreach (var r in unanswered) r.Fail(closed);
        firstSignIn?.TrySetException(new DatabaseException(closed));
    }

    internal Task<JToken> Request(JObject body, OnDrop onDrop, bool timed) => Request(body.ToString(Formatting.None), onDrop, timed);

    /// <param name="body">The request's JSON object text, without an id.</param>
    internal Task<JToken> Request(string body, OnDrop onDrop, bool timed)
    {
        var done = new TaskCompletionSource<JToken>(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = new PendingRequest(body, onDrop,
            value => done.TrySetResult(value),
            error => done.TrySetException(error.Code == Errors.Function ? new FunctionException(error) : new DatabaseException(error)));
        Enqueue(request);
        if (timed && !done.Task.IsCompleted)
            Task.Delay(RequestTimeout, stopping.Token).ContinueWith(t =>
            {
                if (t.IsCanceled) return;
                lock (gate) pending.Remove(request.Id);
                request.Fail(timedOut);
            }, TaskScheduler.Default);
        return done.Task;
    }

    internal void Attach(ListenerRegistration registration)
    {
        if (registration.Reference.Path == DatabasePath.ConnectedPath)
        {
            bool now;
            lock (gate)
            {
                connectionListeners.Add(registration);
                now = connected;
            }
            Post(registration, new DataSnapshot(ConnectedKey, now), null);
            return;
        }
        lock (gate)
        {
            var shared = listeners.Find(l => l.CanShareWith(registration));
            if (shared != null && shared.Covers(registration))
            {
                registration.Listener = shared;
                shared.Members.Add(registration);
                return;
            }
            var listener = new ServerListener(registration.Reference.Path, registration.WireKind);
            if (shared != null)
            {
                // Its listen asked for fewer event types: ask again for all the handlers need. No
                // event of the first one has been delivered; its answer finds it gone and undoes it.
                listeners.Remove(shared);
                listener.EverAttached = shared.EverAttached;
                foreach (var member in shared.Members)
                {
                    member.Listener = listener;
                    listener.Members.Add(member);
                }
            }
            registration.Listener = listener;
            listener.Members.Add(registration);
            listeners.Add(listener);
            if (outbox != null) SendListen(listener);
        }
    }

    internal void Detach(DatabaseReference reference, ListenerKind kind, Delegate handler)
    {
        lock (gate)
        {
            bool Matches(ListenerRegistration r) => r.Reference == reference && r.Kind == kind && Equals(r.Handler, handler);
            if (reference.Path == DatabasePath.ConnectedPath)
            {
                var i = connectionListeners.FindLastIndex(Matches);
                if (i < 0) return;
                connectionListeners[i].Detached = true;
                connectionListeners.RemoveAt(i);
                return;
            }
            var registration = listeners.SelectMany(l => l.Members).LastOrDefault(Matches);
            if (registration == null) return;
            registration.Detached = true;
            var listener = registration.Listener;
            listener.Members.Remove(registration);
            if (listener.Members.Count > 0) return;
            listeners.Remove(listener);
            // A listen still unanswered has no number yet; its answer finds it gone and undoes it.
            if (listener.ServerId == 0) return;
            byServerId.Remove(listener.ServerId);
            if (outbox != null) SendUnlisten(listener.ServerId);
        }
    }

    void Enqueue(PendingRequest request)
    {
        lock (gate)
        {
            if (disposed)
            {
                request.Fail(closed);
                return;
            }
            request.Id = ++nextId;
            pending.Add(request.Id, request);
            if (outbox == null) return;
            request.Sent = true;
            outbox.Writer.TryWrite(request.Frame());
        }
    }

    // Called with the gate held.
    void SendListen(ServerListener listener)
    {
        var body = new JObject { [Fields.Op] = Ops.Listen, [Fields.Path] = listener.Path, [Fields.Kind] = listener.WireKind };
        if (listener.WireKind == ListenKinds.Child)
        {
            // Only the child event types some handler needs, so a broadcast of changes does not
            // reach clients that listen only for children coming and going.
            var needed = listener.Needed;
            listener.AskedFor = needed;
            if (needed != ChildEvents.All) body[Fields.ChildEvents] = new JArray(ChildEventNames.Of(needed));
        }
        Enqueue(new PendingRequest(body, OnDrop.Forget,
            value => Listening(listener, (value as JObject)?[Fields.Listener]?.Value<long>() ?? 0),
            error => ListenRefused(listener, error)));
    }

    void SendUnlisten(long serverId) =>
        Enqueue(new PendingRequest(new JObject { [Fields.Op] = Ops.Unlisten, [Fields.Listener] = serverId }, OnDrop.Forget, null, null));

    void Listening(ServerListener listener, long serverId)
    {
        lock (gate)
        {
            if (!listeners.Contains(listener))
            {
                if (serverId != 0 && outbox != null) SendUnlisten(serverId);
                return;
            }
            listener.ServerId = serverId;
            listener.EverAttached = true;
            byServerId[serverId] = listener;
        }
    }

    /// <summary>Children gone during the outage are reported as removed, once the current ones have arrived.</summary>
    void EndResync(List<ListenerRegistration> registrations)
    {
        foreach (var registration in registrations)
        {
            Dictionary<string, string> previous;
            lock (gate)
            {
                previous = registration.Previous;
                registration.Previous = null;
                if (previous == null || registration.Detached) continue;
            }
            if (registration.Kind != ListenerKind.ChildRemoved) continue;
            foreach (var (key, json) in previous)
                if (!registration.Known.ContainsKey(key))
                    Post(registration, DataSnapshot.FromJson(key, json), null);
        }
    }

    void ListenRefused(ServerListener listener, DatabaseError error)
    {
        List<ListenerRegistration> members;
        lock (gate)
        {
            if (!listeners.Remove(listener)) return;
            members = listener.Members.ToList();
        }
        foreach (var registration in members) Post(registration, null, error);
    }

    void Post(ListenerRegistration registration, DataSnapshot snapshot, DatabaseError error) =>
        owner.MainThread.Post(() => registration.Deliver(snapshot, error));

    async Task RunAsync(TaskCompletionSource<string> signedIn)
    {
        using var scope = owner.Enter();
        var delay = MinReconnectDelay;
        var outage = false;
        var failedFirstSignIns = 0;
        while (!stopping.IsCancellationRequested)
        {
            var ws = new ClientWebSocket();
            lock (gate)
            {
                if (disposed) break;
                socket = ws;
            }
            var wasConnected = false;
            try
            {
                var messages = new WebSocketMessages(ws);
                await ConnectAndSignInAsync(ws, messages);
                delay = MinReconnectDelay;
                wasConnected = true;
                if (outage) Log.Info("Reconnected to the party server.");
                outage = false;
                lock (gate) everSignedIn = true;
                signedIn.TrySetResult(userId);
                var frames = BecomeConnected();
                _ = SendLoopAsync(ws, messages, frames);
                await ReceiveLoopAsync(messages);
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                // A node that cannot be reached: the next one is tried.
                if (!wasConnected) node = (node + 1) % endpoints.Length;
                if (!everSignedIn && ++failedFirstSignIns < endpoints.Length) continue;
                if (!everSignedIn)
                {
                    lock (gate) running = false;
                    ws.Dispose();
                    signedIn.TrySetException(e);
                    return;
                }
                if (!outage) Log.Warning("Lost the connection to the party server: " + e.Message + " Reconnecting…");
                outage = true;
            }
            catch (Exception)
            {
                // Closed while connecting or receiving.
            }
            finally
            {
                Drop(wasConnected);
                ws.Abort();
                ws.Dispose();
            }
            if (!outage && !stopping.IsCancellationRequested)
            {
                Log.Warning("The party server closed the connection. Reconnecting…");
                outage = true;
            }
            try
            {
                var jitter = 0.8 + 0.4 * Random.Shared.NextDouble();
                await Task.Delay(delay * jitter, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxReconnectDelay.Ticks));
        }
    }

    async Task ConnectAndSignInAsync(ClientWebSocket ws, WebSocketMessages messages)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        timeout.CancelAfter(ConnectTimeout);
        try
        {
            try
            {
                await ws.ConnectAsync(Endpoint, timeout.Token);
            }
            catch (WebSocketException e) when (!timeout.IsCancellationRequested)
            {
                // The innermost reason ("Connection refused") with the address it concerns, in one line.
                throw new WebSocketException(e.WebSocketErrorCode, "The party server at " + Endpoint + " could not be reached: " + e.GetBaseException().Message + ".", e);
            }
            var credentials = new StoredCredentials(owner.Preferences);
            long id;
            lock (gate) id = ++nextId;
            var request = new JObject { [Fields.Id] = id, [Fields.Op] = Ops.SignIn };
            if (credentials.UserId.Length > 0)
            {
                request[Fields.Uid] = credentials.UserId;
                request[Fields.Token] = credentials.Token;
            }
            await messages.SendAsync(request.ToString(Formatting.None), timeout.Token);
            while (true)
            {
                var reply = await messages.ReceiveAsync(timeout.Token) ?? throw new WebSocketException("The party server closed the connection during sign-in.");
                if (reply.Re != id) continue;
                if (reply.Ok != true) throw new DatabaseException(ErrorOf(reply.Error));
                var answer = reply.ValueToken() as JObject;
                var uid = answer?.Value<string>(Fields.Uid);
                var token = answer?.Value<string>(Fields.Token);
                if (string.IsNullOrEmpty(uid)) throw new DatabaseException(new DatabaseError(Errors.BadFrame, "The sign-in answer carries no user id."));
                if (everSignedIn && uid != userId)
                    Log.Warning("The party server no longer knew this device's account; signed in as a new user.");
                credentials.Store(uid, token ?? "");
                userId = uid;
                return;
            }
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            throw new TimeoutException("The party server at " + Endpoint + " did not answer within " + ConnectTimeout.TotalSeconds + " seconds.");
        }
    }

    ChannelReader<string> BecomeConnected()
    {
        List<ListenerRegistration> toTell;
        Channel<string> frames;
        lock (gate)
        {
            frames = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
            outbox = frames;
            connected = true;
            var resyncing = new List<ListenerRegistration>();
            foreach (var listener in listeners.ToList())
            {
                if (listener.EverAttached)
                    foreach (var registration in listener.Members.Where(r => r.TracksChildren))
                    {
                        // A catch-up cut short by another drop keeps what was known before it.
                        if (registration.Previous != null)
                            foreach (var (key, json) in registration.Known) registration.Previous[key] = json;
                        else registration.Previous = registration.Known;
                        registration.Known = new(StringComparer.Ordinal);
                        resyncing.Add(registration);
                    }
                SendListen(listener);
            }
            // The answer to a later request marks the end of the children the listens deliver first.
            if (resyncing.Count > 0)
                Enqueue(new PendingRequest(new JObject { [Fields.Op] = Ops.Get, [Fields.Path] = ConnectedPath }, OnDrop.Forget,
                    _ => EndResync(resyncing), null));
            foreach (var request in pending.Values)
            {
                if (request.Sent) continue;
                request.Sent = true;
                frames.Writer.TryWrite(request.Frame());
            }
            toTell = connectionListeners.ToList();
        }
        foreach (var registration in toTell) Post(registration, new DataSnapshot(ConnectedKey, true), null);
        return frames.Reader;
    }

    void Drop(bool wasConnected)
    {
        var failed = new List<PendingRequest>();
        List<ListenerRegistration> toTell;
        lock (gate)
        {
            outbox?.Writer.TryComplete();
            outbox = null;
            socket = null;
            connected = false;
            byServerId.Clear();
            foreach (var listener in listeners)
            {
                listener.ServerId = 0;
                listener.AskedFor = null;
            }
            foreach (var request in pending.Values.ToList())
            {
                if (request.OnDrop == OnDrop.Forget || (request.OnDrop == OnDrop.FailIfSent && request.Sent))
                {
                    pending.Remove(request.Id);
                    if (request.OnDrop == OnDrop.FailIfSent) failed.Add(request);
                }
                request.Sent = false;
            }
            toTell = wasConnected ? connectionListeners.ToList() : new();
        }
        foreach (var request in failed) request.Fail(connectionLost);
        foreach (var registration in toTell) Post(registration, new DataSnapshot(ConnectedKey, false), null);
    }

    async Task SendLoopAsync(ClientWebSocket ws, WebSocketMessages messages, ChannelReader<string> frames)
    {
        try
        {
            await foreach (var frame in frames.ReadAllAsync(stopping.Token))
                await messages.SendAsync(frame, stopping.Token);
        }
        catch (Exception)
        {
            // The receive loop notices the broken socket and reconnects.
            ws.Abort();
        }
    }

    async Task ReceiveLoopAsync(WebSocketMessages messages)
    {
        while (true)
        {
            var frame = await messages.ReceiveAsync(stopping.Token);
            if (frame == null) return;
            try
            {
                if (frame.Re is long re) Reply(re, frame);
                else if (frame.Ev is long ev) Event(ev, frame);
                else if (frame.Ok == false)
                    Log.Warning("The party server refused a request: " + ErrorOf(frame.Error));
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or InvalidOperationException or ArgumentException or JsonException)
            {
                Log.Warning("Ignored a malformed message from the party server: " + e.Message);
            }
        }
    }

    void Reply(long id, ServerFrame frame)
    {
        PendingRequest request;
        lock (gate)
        {
            if (!pending.Remove(id, out request)) return;
        }
        if (frame.Ok == true) request.Succeed(frame.ValueToken());
        else request.Fail(ErrorOf(frame.Error));
    }

    void Event(long serverId, ServerFrame frame)
    {
        var type = frame.Type;
        ListenerRegistration[] members;
        ServerListener listener;
        lock (gate)
        {
            if (!byServerId.TryGetValue(serverId, out listener)) return;
            if (type == Events.Cancelled)
            {
                byServerId.Remove(serverId);
                listeners.Remove(listener);
            }
            members = listener.Members.ToArray();
        }
        if (type == Events.Cancelled)
        {
            var error = ErrorOf(frame.Error);
            foreach (var registration in members) Post(registration, null, error);
            return;
        }
        if (type == Events.Value)
        {
            // Every member listens at the listener's path: its reference's key, made once, is the snapshot's.
            var snapshot = DataSnapshot.FromJson(members.Length > 0 ? members[0].Reference.Key : DatabasePath.Key(listener.Path), frame.ValueJson);
            foreach (var registration in members)
                if (registration.Wants(type)) Post(registration, snapshot, null);
            return;
        }
        var key = frame.Key ?? "";
        var childSnapshot = DataSnapshot.FromJson(key, frame.ValueJson);
        var json = childSnapshot.GetRawJsonValue();
        foreach (var registration in members)
        {
            var delivered = type;
            if (type == Events.ChildRemoved) registration.Known.Remove(key);
            else if (registration.Kind == ListenerKind.ChildChanged || (registration.TracksChildren && type == Events.ChildAdded))
            {
                // A removed listener keeps each child as it was added, not every change: it only
                // needs to know what is there, and broadcasts of changes stay cheap.
                if (type == Events.ChildAdded && registration.Kind == ListenerKind.ChildChanged && registration.Previous != null &&
                    registration.Previous.TryGetValue(key, out var before) && before != json)
                    delivered = Events.ChildChanged; // changed while the connection was down
                registration.Known[key] = json;
            }
            if (registration.Wants(delivered)) Post(registration, childSnapshot, null);
        }
    }

    static DatabaseError ErrorOf(DatabaseError error) =>
        error ?? new DatabaseError(Errors.Internal, "The party server sent an error without details.");
}
