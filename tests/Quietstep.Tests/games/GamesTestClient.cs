/*
 * Gives Game tests a player manager and a rounds host that work in memory. GamesTestClient ties
 * together a context, a manual clock, fixed-length audio and a RoundManager that calls back into
 * it, and ReceiveRounds then feeds rounds through them. RecordingRoundsHost keeps the rounds
 * handed to it and lets a test wait for those a worker generates.
 */
using System.Collections;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;

namespace Quietstep.Tests.Games;

/// <summary>
/// A headless device for the Game tests: its own context, clock, audio resources and round
/// timeline, acting as a phone or as the big screen.
/// </summary>
sealed class GamesTestClient : IPlayerManager
{
    public static readonly DateTime Start = new(2026, 3, 1, 20, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Kept by reference, so later changes to the caller's list show in lookups and counts, while
    /// the list getters return copies that can be reordered freely. Id does not follow such
    /// changes: it is fixed in the constructor.
    /// </summary>
    readonly List<Player> players;

    public GamesTestClient(string name, bool isPhone, List<Player> players, float audioDelayCompensation = 0f)
    {
        Context = new ClientContext(name, new ManualClock(Start));
        // The cast relies on DeviceClock being the ManualClock passed in above.
        Clock = (ManualClock)Context.DeviceClock;
        IsPhone = isPhone;
        this.players = players;
        // List order decides who a phone is: given p00 and p01, it is p00. The big screen, or a
        // phone with no players, gets "spectator".
        Id = isPhone && players.Count > 0 ? players[0].Id : "spectator";
        RoundManager = new RoundManager(this);
        new FixedLengthAudioResources(isPhone, audioDelayCompensation).Install(Context);
    }

    public ClientContext Context { get; }
    public ManualClock Clock { get; }
    public bool IsPhone { get; }
    public string Id { get; }

    public RoundManager RoundManager { get; }
    public string GetGameClientId() => Id;
    public bool IsPlayer() => IsPhone;
    public bool IsSpectator() => !IsPhone;
    /// <summary>
    /// Returns null for an id not in the list.
    /// </summary>
    public Player GetPlayer(string id) => players.FirstOrDefault(p => p.Id == id);
    public List<Player> GetAllPlayers() => players.ToList();
    public int GetPlayerCount() => players.Count;
    public List<Player> GetInGamePlayers() => players.ToList();
    public int GetInGamePlayerCount() => players.Count;
    public List<Player> GetPlayersSortedForSinglingOut() => players.ToList();
    public List<GameModeInterruption> GameModeInterruptions { get; } = new();
    public int GameModeCurrentInterruption { get; set; }
    public bool GameModeIsInterrupting { get; set; }
    public IList PossessedRestrictions { get; } = new List<GameModePossessed.Restriction>();
    public List<string> PreviousSingledOutPlayers { get; } = new();
    public void EnableInGamePanel(bool waitBeforeGame, bool gameModeObjective, bool roundObjective, bool countdown, bool dance, bool revealCountdown, bool reveal) { }
    public void OnRoundsEnded() { }
    public IPlayerAudio PlayerAudio => null;
    public void UpdateMusicClip(string songId) { }

    /// <summary>Lays the rounds out as this client and lets the current Game react, inside this client's context.</summary>
    public void ReceiveRounds(GameMode mode, Dictionary<string, Round> rounds, string[] modifiers = null)
    {
        using var _ = Context.Enter();
        // The mode is set first because the last line looks up this context's Game, and the
        // RoundManager has the rounds before that Game is told of them.
        GameModeInstance.SetGameMode(Context, mode);
        RoundManager.OnRoundsReceived(rounds, modifiers ?? Array.Empty<string>());
        GameModeInstance.Of(Context).OnRoundsReceived(this);
    }

    /// <summary>
    /// Two-digit ids keep text order equal to number order up to 100 players: p02 sorts before p10,
    /// where p2 would not.
    /// </summary>
    public static List<Player> MakePlayers(int count) =>
        Enumerable.Range(0, count).Select(i => new Player { Id = "p" + i.ToString("D2"), Name = "Player " + i }).ToList();

    public static List<string> MakeSongs(int count) => Enumerable.Range(0, count).Select(i => "song" + i).ToList();
}

/// <summary>Host duties that keep what the Games hand them.</summary>
sealed class RecordingRoundsHost : IRoundsHost
{
    /// <summary>
    /// Set once and not reset, so one host suits one generation: later waits return at once.
    /// </summary>
    readonly ManualResetEventSlim asyncResult = new();

    public RecordingRoundsHost(IGameClientManager client) => GameClientManager = client;

    public IGameClientManager GameClientManager { get; }
    public Dictionary<string, Round> Pushed;
    public Dictionary<string, Round> Generated;

    public void PushRounds(Dictionary<string, Round> rounds) => Pushed = rounds;

    public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds)
    {
        // Stored before the signal, or a waiting test could wake and read null.
        Generated = rounds;
        asyncResult.Set();
    }

    /// <summary>The worker's rounds; fails when none arrive within a generous deadline.</summary>
    public Dictionary<string, Round> WaitForGenerated()
    {
        Assert.True(asyncResult.Wait(TimeSpan.FromSeconds(60)), "The group generator delivered no rounds.");
        return Generated;
    }
}
