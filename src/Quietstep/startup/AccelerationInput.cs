using System.Numerics;
using Quietstep.Platform;

namespace Quietstep.Startup;

/// <summary>
/// Tells whether the phone is being moved: the average acceleration of the last tenth of a
/// second against that of the last 0.3 seconds. A steady phone, gravity included, shows almost
/// no difference; a moving one a large one. Records only while enabled, zeros otherwise.
/// </summary>
public sealed class AccelerationInput
{
    public const int historySize = 60;
    public const float triggerSmallSampleTime = 0.1f;
    public const float triggerLargeSampleTime = 0.3f;

    public readonly record struct AccelerationHistory(Vector3 acceleration, float deltaTime);

    readonly ClientContext context;
    readonly IMotionSensor sensor;
    readonly AccelerationHistory[] history = new AccelerationHistory[historySize];
    int historyIndex;
    bool trackAcceleration;

    public AccelerationInput(ClientContext context, IMotionSensor sensor)
    {
        this.context = context;
        this.sensor = sensor;
        context.OnUpdate += Record;
    }

    /// <summary>This phone's shake detector, or null when it was never set up.</summary>
    public static AccelerationInput instance => Of(ClientContext.Current);

    /// <summary>The client's shake detector, or null when it was never set up.</summary>
    public static AccelerationInput Of(ClientContext context) => context.Get<AccelerationInput>();

    /// <summary>Creates the client's shake detector on the given motion sensor (its registered one when none), recording every frame.</summary>
    public static AccelerationInput SetUp(ClientContext context, IMotionSensor sensor = null) =>
        context.GetOrCreate(() => new AccelerationInput(context, sensor ?? context.Require<IMotionSensor>()));

    public bool IsEnabled => trackAcceleration;

    public void SetEnabled(bool enable) => trackAcceleration = enable;

    /// <summary>Enables or disables the current client's detector; logs when there is none.</summary>
    public static void SetEnabledIfSetUp(bool enable) => SetEnabledIfSetUp(ClientContext.Current, enable);

    /// <summary>Enables or disables the client's detector; logs when there is none.</summary>
    public static void SetEnabledIfSetUp(ClientContext context, bool enable)
    {
        var input = Of(context);
        if (input == null) Log.Error("The shake detector was never set up, so it can't be " + (enable ? "enabled." : "disabled."));
        else input.SetEnabled(enable);
    }

    /// <summary>The current client's verdict; false (and logged) when there is no detector.</summary>
    public static bool ExceedsIfSetUp(float threshold) => ExceedsIfSetUp(ClientContext.Current, threshold);

    /// <summary>The client's verdict; false (and logged) when there is no detector.</summary>
    public static bool ExceedsIfSetUp(ClientContext context, float threshold)
    {
        var input = Of(context);
        if (input != null) return input.Exceeds(threshold);
        Log.Error("The shake detector was never set up, so it can't tell whether the phone moves.");
        return false;
    }

    public bool Exceeds(float threshold) => Exceeds(threshold, triggerSmallSampleTime, triggerLargeSampleTime);

    public bool Exceeds(float threshold, float smallSampleTime, float largeSampleTime)
    {
        var difference = Sample(smallSampleTime) - Sample(largeSampleTime);
        return difference.Length() > threshold;
    }

    /// <summary>The average of the newest readings that together cover <paramref name="time"/> seconds (the one crossing it included).</summary>
    public Vector3 Sample(float time)
    {
        if (time <= 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        var covered = 0f;
        var taken = 0;
        var index = historyIndex;
        while (covered < time && taken < historySize)
        {
            index = (index - 1 + historySize) % historySize;
            sum += history[index].acceleration;
            covered += history[index].deltaTime;
            taken++;
        }
        return covered > 0 ? sum / taken : Vector3.Zero;
    }

    /// <summary>One frame's readings: each delivered event, else the current value, else (disabled) a zero.</summary>
    public void Record()
    {
        var frame = (float)context.FrameClock.DeltaTime;
        if (!trackAcceleration)
        {
            Write(Vector3.Zero, frame);
            return;
        }
        var events = sensor.EventsSinceLastFrame;
        if (events != null && events.Count > 0)
        {
            foreach (var e in events) Write(e.Acceleration, e.DeltaTime);
            return;
        }
        Write(sensor.Acceleration, frame);
    }

    void Write(Vector3 acceleration, float deltaTime)
    {
        history[historyIndex] = new AccelerationHistory(acceleration, deltaTime);
        historyIndex = (historyIndex + 1) % historySize;
    }
}
