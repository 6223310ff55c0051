namespace Quietstep.Startup.Sequence;

/// <summary>
/// One check of the start-up sequence and its load steps: at <see cref="Begin"/> it asks for its
/// result, in <see cref="Waiting"/> it waits for it until its time-out, in <see cref="Failed"/> its
/// popup is open until the user retries (or, for some checks, until the result comes in late).
/// </summary>
sealed class StartupStep
{
    public required LoadStep Begin { get; init; }

    /// <summary>None: the result is known at once, and a missing one fails the step there.</summary>
    public LoadStep? Waiting { get; init; }

    /// <summary>None: the step cannot fail; its time-out goes on to the next step.</summary>
    public LoadStep? Failed { get; init; }

    /// <summary>What the phone's loading screen says during every state of the step.</summary>
    public required string Status { get; init; }

    /// <summary>Whether the result the step waits for is in.</summary>
    public required Func<bool> Done { get; init; }

    /// <summary>At <see cref="Begin"/>: a result already in goes straight on, without waiting a frame.</summary>
    public bool DoneAtBeginGoesOn { get; init; }

    /// <summary>Asks for the result when the step starts waiting.</summary>
    public Action Ask { get; init; }

    /// <summary>Seconds of waiting before the step fails (or goes on, when it cannot fail); none: it waits for as long as it takes.</summary>
    public double? TimeOut { get; init; }

    /// <summary>Opens the step's popup, handing it <see cref="Retry"/>.</summary>
    public Action<Action> ShowFailure { get; init; }

    /// <summary>What the popup's button does.</summary>
    public Action Retry { get; init; }

    /// <summary>The popup closed when the result comes in while it is open; none: the failed step waits for the retry.</summary>
    public string ClosedWhenDoneLate { get; init; }

    /// <summary>Runs when the result came in while waiting, before the next step.</summary>
    public Action OnDone { get; init; }

    /// <summary>Whether the sequence leaves this step out.</summary>
    public Func<bool> Skipped { get; init; }

    public bool Holds(LoadStep step) => step == Begin || step == Waiting || step == Failed;
}
