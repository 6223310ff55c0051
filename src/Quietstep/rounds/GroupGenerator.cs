using System.Globalization;
using Quietstep.Party;
using Quietstep.Platform;
using Roundsmith;

namespace Quietstep.Rounds;

/// <summary>
/// Runs the match generator for the group Games on a worker thread and turns its result into
/// the party's rounds.
/// </summary>
public static class GroupGenerator
{
    /// <summary>This client's abort switch; every polling point of a running generation stops when it is set.</summary>
    public static bool AbortGeneration
    {
        get => RoundGenerationAbort.Current.IsSet;
        set => RoundGenerationAbort.Current.IsSet = value;
    }

    /// <summary>Seconds after which the host restarts a generation that has not delivered.</summary>
    public static float AbortGenerationAfterTime
    {
        get => RoundGenerationAbort.Current.AfterTime;
        set => RoundGenerationAbort.Current.AfterTime = value;
    }

    /// <summary>Starts the generation on a new worker thread, as the client (its abort switch, its log), and returns at once.</summary>
    public static Thread GenerateRoundsOnThread(ClientContext client, List<Quietstep.Party.Player> players, List<string> songIds, int groupCount, int roundCount,
        IRoundGenerationHost host)
    {
        var worker = new Thread(() =>
        {
            using var _ = client.Enter();
            GenerateRounds(players, songIds, groupCount, roundCount, host);
        })
        {
            IsBackground = true,
            Name = "Round generation",
        };
        worker.Start();
        return worker;
    }

    /// <summary>
    /// The generation itself (on the worker). A failure or an abort is logged and hands over
    /// nothing; the host then restarts the generation.
    /// </summary>
    public static void GenerateRounds(List<Quietstep.Party.Player> players, List<string> songIds, int groupCount, int roundCount,
        IRoundGenerationHost host, IMonotonicStopwatch searchStopwatch = null)
    {
        try
        {
            var stopwatch = new SystemStopwatch();
            var settings = new Settings
            {
                NumberOfSongs = songIds.Count,
                NumberOfGroups = groupCount,
                NumberOfRounds = roundCount,
                NumberOfPlayers = players.Count,
                // The generation runs as its client, whose switch stops it.
                Abort = RoundGenerationAbort.Current,
            };
            settings.Validate();

            var random = new SeededRandom();
            var songLibrary = new SongLibrary();
            songLibrary.Load(settings);

            var match = new Match();
            if (searchStopwatch != null) match.Stopwatch = searchStopwatch;
            for (var k = 0; k < players.Count; k++)
            {
                match.Players.Add(new MatchPlayer { Id = k });
                match.PlayerMatchIdMapping[k] = k;
            }
            Search(match, settings, random, TimeBudgetSeconds(players.Count));
            match.BindSongs(songLibrary, settings, random);

            Log.Info(string.Format(CultureInfo.InvariantCulture, "Generated rounds with {0} players, {1} groups, {2}/{3} songs, in {4}ms.",
                players.Count, groupCount, match.SongCount(), GetMinimalSongCount(settings.NumberOfRounds, settings.NumberOfGroups),
                (long)stopwatch.Elapsed.TotalMilliseconds));
            host.SetASyncRoundGenerationResult(ToRoundsDict(match, players, songIds));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Share of the time budget kept for the swaps after the random search.</summary>
    const double SwapShare = 0.5;

    /// <summary>
    /// The random search, then swaps that lower repeated pairings, together within the budget;
    /// the swaps draw from a generator seeded by the search's own.
    /// </summary>
    public static void Search(Match match, Settings settings, SeededRandom random, double budgetSeconds)
    {
        settings.TriesTimeBudget = TimeSpan.FromSeconds(budgetSeconds * (1 - SwapShare));
        match.BuildMatch(settings, random);
        match.ReducePairings(settings, random.Next(int.MaxValue), TimeSpan.FromSeconds(budgetSeconds));
    }

    /// <summary>0.05 s per player, at least 0.5 s.</summary>
    public static float TimeBudgetSeconds(int playerCount) => Math.Max(0.5f, playerCount / 10f * 0.5f);

    /// <summary>Songs a game needs at least when every group hears a song no other group hears.</summary>
    public static int GetMinimalSongCount(int roundCount, int groupCount) =>
        groupCount * (int)MathF.Ceiling(roundCount / (float)groupCount);

    /// <summary>The party's rounds: match id k is the k-th party player, song j the (j)-th preferred song id.</summary>
    public static Dictionary<string, Quietstep.Party.Round> ToRoundsDict(Match match, List<Quietstep.Party.Player> players, List<string> songIds)
    {
        var rounds = new Dictionary<string, Quietstep.Party.Round>();
        for (var i = 0; i < match.Rounds.Count; i++)
        {
            var round = new Quietstep.Party.Round();
            foreach (var group in match.Rounds[i].Groups)
                foreach (var member in group.Players)
                    round.PlayerRoundSettings[players[member.Id].Id] = new PlayerRoundSettings
                    {
                        SongId = songIds[group.SelectedSong.Id - 1],
                        Role = PlayerRole.Dancer,
                    };
            rounds["Round" + i] = round;
        }
        return rounds;
    }
}
