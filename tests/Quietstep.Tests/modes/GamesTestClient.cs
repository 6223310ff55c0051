using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Tests.Modes;

/// <summary>
/// The clients of the Game tests: fakes on their own context, clock, audio resources and round
/// timeline, acting as a phone or as the big screen.
/// </summary>
static class GamesTestClient
{
    public static readonly DateTime Start = FakeGameClient.Start;

    /// <summary>A phone is the first of <paramref name="players"/>; the list is shared, not copied.</summary>
    public static FakeGameClient New(string name, bool isPhone, List<Player> players, float audioDelayCompensation = 0f)
    {
        var builder = isPhone ? FakeGameClient.Phone(players.Count > 0 ? players[0].Id : "spectator") : FakeGameClient.BigScreen();
        return builder.InContextNamed(name).WithPlayers(players).WithFixedLengthAudioResources(audioDelayCompensation).WithoutAudio().Build();
    }

    /// <summary>Lays the rounds out as this client and lets the current Game react, inside this client's context.</summary>
    public static void ReceiveRounds(this FakeGameClient client, GameMode mode, Dictionary<string, Round> rounds, string[] modifiers = null)
    {
        using var _ = client.Context.Enter();
        GameModeInstance.SetGameMode(mode);
        client.RoundManager.OnRoundsReceived(rounds, modifiers ?? Array.Empty<string>());
        GameModeInstance.Current.OnRoundsReceived(client);
    }

    public static List<Player> MakePlayers(int count) =>
        Enumerable.Range(0, count).Select(i => new Player { Id = "p" + i.ToString("D2"), Name = "Player " + i }).ToList();

    public static List<string> MakeSongs(int count) => Enumerable.Range(0, count).Select(i => "song" + i).ToList();
}

/// <summary>Host duties that keep what the Games hand them.</summary>
sealed class RecordingRoundsHost : IRoundsHost
{
    readonly ManualResetEventSlim asyncResult = new();

    public RecordingRoundsHost(IGameClientManager client) => GameClientManager = client;

    public IGameClientManager GameClientManager { get; }
    public Dictionary<string, Round> Pushed;
    public Dictionary<string, Round> Generated;

    public void PushRounds(Dictionary<string, Round> rounds) => Pushed = rounds;

    public void SetASyncRoundGenerationResult(Dictionary<string, Round> rounds)
    {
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
