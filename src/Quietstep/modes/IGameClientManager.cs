using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>
/// The party state of one client (phone or big screen) as the Games and the round timeline
/// use it. The game client manager implements it.
/// </summary>
public interface IGameClientManager : IRoundClient
{
    /// <summary>The client's Game, as the round timeline takes it.</summary>
    IRoundRules IRoundClient.Rules => GameModeInstance.Of(Context);

    RoundManager RoundManager { get; }

    /// <summary>How many games of that Game the party has played.</summary>
    int GetGameHistoryCount(GameMode mode);

    bool IsSpectator();

    List<Player> GetAllPlayers();
    int GetPlayerCount();

    /// <summary>During a game the players of the round on screen still in the party; otherwise all players.</summary>
    List<Player> GetInGamePlayers();

    /// <summary>During a game the number of ids in the round on screen; otherwise the party's player count.</summary>
    int GetInGamePlayerCount();

    /// <summary>Every player once, those not singled out in earlier games first.</summary>
    List<Player> GetPlayersSortedForSinglingOut();

    /// <summary>What the Games keep on this client between their hooks.</summary>
    GameModeState GameModeState { get; }

    // The parts of that state under the names the Games use.
    List<GameModeInterruption> GameModeInterruptions => GameModeState.Interruptions;
    int GameModeCurrentInterruption { get => GameModeState.CurrentInterruption; set => GameModeState.CurrentInterruption = value; }
    bool GameModeIsInterrupting { get => GameModeState.IsInterrupting; set => GameModeState.IsInterrupting = value; }
    List<GameModePossessed.Restriction> PossessedRestrictions => GameModeState.PossessedRestrictions;
    List<string> PreviousSingledOutPlayers => GameModeState.PreviousSingledOutPlayers;
}

/// <summary>A phone: the party state plus its sound.</summary>
public interface IPlayerManager : IGameClientManager, IRoundPhone;
