/*
 * Records one started game in a form that can be stored as JSON: the time as a FileTime number and
 * the mode as its name. StartTime and GameMode are typed views over those two fields and are not
 * serialised themselves.
 */
using Newtonsoft.Json;

namespace Quietstep.Party;

/// <summary>One game started in this party.</summary>
public sealed class GameHistoryEntry
{
    public long GameStartTime;
    public int PlayerCount;
    public string? GameModeName;
    public string? MusicPackId;
    public bool MoreRounds;
    public bool LongerRounds;
    public bool SkipIntro;

    /// <summary>
    /// Lets Json.NET create the entry without arguments and then fill its fields.
    /// </summary>
    public GameHistoryEntry() { }

    /// <summary>The entry for a game that starts now with these options.</summary>
    public GameHistoryEntry(DateTime startTime, int playerCount, GameOptions options)
    {
        StartTime = startTime;
        PlayerCount = playerCount;
        GameModeName = options.GameMode.ToString();
        MusicPackId = options.MusicPackId;
        MoreRounds = options.MoreRounds;
        LongerRounds = options.LongerRounds;
        SkipIntro = options.SkipIntro;
    }

    [JsonIgnore]
    public DateTime StartTime
    {
        get => FileTime.ToDateTime(GameStartTime);
        set => GameStartTime = FileTime.FromDateTime(value);
    }

    /// <summary>
    /// A missing, unknown or differently cased name reads as Split, so only GameModeName tells
    /// these cases apart.
    /// </summary>
    [JsonIgnore] public GameMode GameMode => GameModeNames.Parse(GameModeName);

    public override string ToString() =>
        "Game History entry with start time " + StartTime.ToString("yyyy-MM-dd HH:mm:ss") + ", " + PlayerCount +
        " players, game '" + GameModeName + "', and music pack '" + MusicPackId + "'.";
}
