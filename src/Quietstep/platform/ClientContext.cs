namespace Quietstep.Platform;

/// <summary>
/// Everything one device owns: its clocks, preferences, folders, main-thread queue, routines
/// and single-instance managers. Several contexts live side by side in one process (the
/// simulator, the headless party, tests); the static <c>instance</c> accessors of the managers
/// resolve through <see cref="Current"/>, which is the client whose frame is running.
/// </summary>
public sealed class ClientContext : ILogOwner
{
    static readonly AsyncLocal<ClientContext> current = new();
    static readonly Lazy<ClientContext> fallback = new(() => new ClientContext("default"));

    // Log lines go to the client entered on the writing thread (none before any client exists).
    static ClientContext() => Log.CurrentOwner = () => current.Value;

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
    }

    /// <summary>The client whose frame is running; a process-wide default when none was entered.</summary>
    public static ClientContext Current => current.Value ?? fallback.Value;

    /// <summary>True when some client has been made current on this flow.</summary>
    public static bool HasCurrent => current.Value != null;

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
    public LogRecorder Logs { get; } = new();

    /// <summary>Per-frame callbacks of this client's managers, after the queue and routines.</summary>
    public event Action OnUpdate;

    public T Get<T>() where T : class
    {
        lock (servicesLock)
            return services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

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

    public void Set<T>(T service) where T : class
    {
        lock (servicesLock)
        {
            if (service == null) services.Remove(typeof(T));
            else services[typeof(T)] = service;
        }
    }

    /// <summary>Makes this client current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current.Value;
        current.Value = this;
        return new Scope(previous);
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
        internal Scope(ClientContext previous) => this.previous = previous;
        public void Dispose() => current.Value = previous;
    }
}
