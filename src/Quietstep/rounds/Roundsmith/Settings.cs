using Quietstep.Rounds;

namespace Roundsmith;

/// <summary>The knobs of one match generation run.</summary>
public sealed class Settings
{
    public int NumberOfSongs = 40;
    public bool ShufflePlayList = false;
    public int NumberOfPlayers = 10;
    public int NumberOfRounds = 20;
    public int NumberOfGroups = 5;
    public int NumberOfTries = 1000;
    public TimeSpan TriesTimeBudget = TimeSpan.FromSeconds(0.5);
    public double PairingSquaredSumScoreWeight = 2.0;
    public double MaxPairingScoreWeight = 2.0;
    public double UsedSongsScoreWeight = 1.0;

    /// <summary>The switch this run polls; the caller hands over its client's (a fresh one is never set).</summary>
    public RoundGenerationAbort Abort = new();

    public void Validate()
    {
        if (NumberOfGroups <= 0)
            throw new ArgumentOutOfRangeException(nameof(NumberOfGroups), NumberOfGroups, "At least one group is needed.");
        if (NumberOfPlayers < NumberOfGroups)
            throw new ArgumentOutOfRangeException(nameof(NumberOfPlayers), NumberOfPlayers, "Every group needs at least one player.");
    }
}
