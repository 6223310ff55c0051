/*
 * Holds a round's time span and its player settings by key; both times are stored as file-time
 * numbers, which the JSON-ignored DateTime properties convert on every access.
 */
using Newtonsoft.Json;

namespace Quietstep.Party;

public sealed class Round
{
    public long StartFileTime;
    public long EndFileTime;
    public Dictionary<string, PlayerRoundSettings> PlayerRoundSettings = new();

    [JsonIgnore]
    public DateTime StartTime
    {
        get => FileTime.ToDateTime(StartFileTime);
        set => StartFileTime = FileTime.FromDateTime(value);
    }

    [JsonIgnore]
    public DateTime EndTime
    {
        get => FileTime.ToDateTime(EndFileTime);
        set => EndFileTime = FileTime.FromDateTime(value);
    }
}
