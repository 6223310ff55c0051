namespace Quietstep.Platform;

/// <summary>
/// Everything one device owns: its clocks, preferences, folders, main-thread queue, routines,
/// the services its host registered and its own single-instance managers. Several contexts live
/// side by side in one process (the simulator, the headless party, tests). Code that holds a
/// context reads its services from it; the static <c>instance</c> accessors of the managers are
/// facades that resolve through <see cref="Current"/>, the client whose frame is running.
/// </summary>
public sealed class ClientContext
{
    static readonly AsyncLocal<ClientContext> current = new();

    static ClientContext() => Log.AmbientRecorder = () => current.Value?.Logs;

    readonly Dictionary<Type, object> services = new();
    readonly object servicesLock = new();

    public ClientContext(string name, ManualClock clock = null)
    {
        Name = name;
        var c = clock ?? new ManualClock();
        FrameClock = c;
        RealTimeClock = c;
        DeviceClock = c;
        Preferences = new MemoryPreferences();
        Folders = new FixedFolders(Path.Combine(Path.GetTempPath(), "quietstep", name));
        Logs = new LogRecorder(name, () => DeviceClock.UtcNow);
    }

    /// <summary>The client whose frame is running; there is none outside a client's frame or <see cref="Enter"/>.</summary>
    public static ClientContext Current => current.Value ?? throw new InvalidOperationException(
        "No client is current: code that reads the ambient client ran outside every client's frame. Pass the client's context, or enter it first.");

    public string Name { get; }
    public IFrameClock FrameClock { get; set; }
    public IRealTimeClock RealTimeClock { get; set; }
    public IDeviceClock DeviceClock { get; set; }
    public IPreferences Preferences { get; set; }
    public IFolders Folders { get; set; }
    public ClientSettings Settings { get; set; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public Routines Routines { get; } = new();

    /// <summary>Log lines written while this client was current, for tests and the developer overlay.</summary>
    public LogRecorder Logs { get; }

    /// <summary>Per-frame callbacks of this client's managers, after the queue and routines.</summary>
    public event Action OnUpdate;

    /// <summary>The service the host registered; throws, naming the type, when it registered none.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException("Client '" + Name + "' has no " + typeof(T).Name + " registered.");

    /// <summary>The registered part, or null: only for parts whose absence is a state of the client (a role not made yet, resources not loaded).</summary>
    public T Get<T>() where T : class
    {
        lock (servicesLock)
            return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>One of the client's own parts (a manager, a per-client switch), made on first use.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        lock (servicesLock)
        {
            if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        }
        // Created outside the lock: constructors may look up other services.
        var made = create();
        lock (servicesLock)
        {
            if (services.TryGetValue(typeof(T), out var s)) return (T)s;
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Registers the service (or removes it, given null); a later registration replaces an earlier one.</summary>
    public ClientContext Set<T>(T service) where T : class
    {
        lock (servicesLock)
        {
            if (service == null) services.Remove(typeof(T));
            else services[typeof(T)] = service;
        }
        return this;
    }

    /// <summary>Makes this client current, and its log the one lines go to, until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current.Value;
        current.Value = this;
        // The log finds the current client's recorder by itself, unless a recorder was entered explicitly.
        return new Scope(previous, Log.RecordingExplicitly ? Log.RecordInto(Logs) : null);
    }

    /// <summary>One frame of this client: frame clock, queued callbacks, routines, managers.</summary>
    public void Update()
    {
        using var _ = Enter();
        (FrameClock as IFrameDriven)?.BeginFrame();
        MainThread.Drain();
        Routines.Step(FrameClock.Time);
        OnUpdate?.Invoke();
    }

    public readonly struct Scope : IDisposable
    {
        readonly ClientContext previous;
        readonly Log.RecorderScope? log;

        internal Scope(ClientContext previous, Log.RecorderScope? log)
        {
            this.previous = previous;
            this.log = log;
        }

        public void Dispose()
        {
            log?.Dispose();
            current.Value = previous;
        }
    }
}
