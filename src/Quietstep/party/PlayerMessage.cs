using Newtonsoft.Json;
using Quietstep.Startup;

namespace Quietstep.Party;

/// <summary>A nudge; each player's latest one is kept under its own id.</summary>
public sealed class PlayerMessage
{
    public const string AllUnready = "AllUnready";

    /// <summary>The key under Messages, restored from it when read.</summary>
    [JsonIgnore] public string FromPlayerId;
    public string ToPlayerId;
    public long SentFileTime;

    public PlayerMessage() { }

    public PlayerMessage(string fromPlayerId, string toPlayerId)
    {
        FromPlayerId = fromPlayerId;
        ToPlayerId = toPlayerId;
        SentTime = NTPTime.instance.now;
    }

    [JsonIgnore]
    public DateTime SentTime
    {
        get => FileTime.ToDateTime(SentFileTime);
        set => SentFileTime = FileTime.FromDateTime(value);
    }

    public override string ToString() => "At " + SentTime + " from " + FromPlayerId + " to " + ToPlayerId + ": vibrate.";
}
