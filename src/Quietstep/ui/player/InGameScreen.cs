using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The common part of every in-game screen of both clients: which client's party it shows, the
/// network time, and the round numbers of the visual timeline. A screen takes its targets when
/// shown and updates its counters every frame while shown.
/// </summary>
public abstract class InGameScreen : Panel
{
    readonly Func<IGameClientManager> client;

    protected InGameScreen(string name, Func<IGameClientManager> client) : base(name)
    {
        this.client = client ?? (() => GameClientManager.instance);
    }

    protected IGameClientManager Client => client();
    protected RoundManager Rounds => Client?.RoundManager;
    protected GameModeInstance Mode => GameModeInstance.Current;
    protected static DateTime Now => NTPTime.instance.now;

    /// <summary>n: the number of the round on screen.</summary>
    protected int RoundNumber => Rounds?.GetCurrentRoundNumber(false) ?? 0;

    /// <summary>N: how many rounds the game has.</summary>
    protected int RoundCount => Rounds?.GetRoundsCount() ?? 0;

    /// <summary>Start of the current or next dance on the visual timeline; now when there is none.</summary>
    protected DateTime DanceTarget() => Rounds?.GetCurrentOrNextRoundSegment(RoundManager.InGameState.Dance, false)?.VisualStartTime ?? Now;

    protected override void OnShown()
    {
        base.OnShown();
        Showing();
        Tick();
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        Tick();
    }

    /// <summary>The application came back from a pause: take targets and labels afresh.</summary>
    public void OnApplicationResumed()
    {
        if (!IsShown) return;
        Showing();
        Tick();
    }

    /// <summary>Takes the targets and sets the labels.</summary>
    protected virtual void Showing() { }

    /// <summary>Updates the counters.</summary>
    protected virtual void Tick() { }
}
