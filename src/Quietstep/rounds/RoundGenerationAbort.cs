using Quietstep.Platform;

namespace Quietstep.Rounds;

/// <summary>
/// One client's switch that stops a running round generation. The main thread sets it; the
/// generation worker polls it at every step that can take long.
/// </summary>
public sealed class RoundGenerationAbort
{
    volatile bool set;

    /// <summary>The switch of the client whose frame (or whose generation worker) is running.</summary>
    public static RoundGenerationAbort Current => Of(ClientContext.Current);

    public static RoundGenerationAbort Of(ClientContext context) => context.GetOrCreate(() => new RoundGenerationAbort());

    public bool IsSet
    {
        get => set;
        set => set = value;
    }

    /// <summary>Seconds after which the host restarts a generation that has not delivered.</summary>
    public float AfterTime { get; set; } = 10;

    public void ThrowIfSet(string message)
    {
        if (set) throw new RoundGenerationAbortedException(message);
    }
}

/// <summary>A round generation stopped by its abort switch.</summary>
public sealed class RoundGenerationAbortedException : Exception
{
    public RoundGenerationAbortedException(string message) : base(message) { }
}
