using Quietstep.Party;

namespace Quietstep.Play;

/// <summary>
/// A client as the round timeline drives it: who it is, the party's players, its in-game screens
/// and the Game of its party. The Games' own view of the client builds on this one.
/// </summary>
public interface IRoundClient
{
    ClientContext Context { get; }

    string GetGameClientId();
    bool IsPlayer();

    /// <summary>The party player with that id, or none.</summary>
    Player GetPlayer(string id);

    /// <summary>The rules of the Game this client's party plays.</summary>
    IRoundRules Rules { get; }

    /// <summary>Shows the in-game screen of exactly one phase.</summary>
    void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal);

    /// <summary>The last round is over: reset and leave the game screens.</summary>
    void OnRoundsEnded();
}

/// <summary>A phone as the round timeline and its sound drive it.</summary>
public interface IRoundPhone : IRoundClient
{
    IPlayerAudio PlayerAudio { get; }

    /// <summary>How many games the party has played, which seeds the lobby song.</summary>
    int GetGameHistoryCount();

    /// <summary>Make this song the music clip, at once or the moment it has loaded.</summary>
    void UpdateMusicClip(string songId);
}
