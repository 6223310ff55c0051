namespace Quietstep.Modes;

/// <summary>
/// What the Games keep on one client between their hooks: the running game's interruptions and
/// Possessed restrictions, and the players singled out in earlier games of the party. Modes
/// themselves live for the process and keep nothing; the game client manager owns this.
/// </summary>
public sealed class GameModeState
{
    /// <summary>The timed interruptions of the running game, in time order.</summary>
    public List<GameModeInterruption> Interruptions { get; } = new();

    /// <summary>Index in <see cref="Interruptions"/> of the interruption the Games are at.</summary>
    public int CurrentInterruption { get; set; }

    /// <summary>Whether an interruption is playing now.</summary>
    public bool IsInterrupting { get; set; }

    /// <summary>The Possessed Game's restriction of each round of the running game.</summary>
    public List<GameModePossessed.Restriction> PossessedRestrictions { get; } = new();

    /// <summary>Client ids that already had a singled-out role in earlier games of this party.</summary>
    public List<string> PreviousSingledOutPlayers { get; } = new();
}
