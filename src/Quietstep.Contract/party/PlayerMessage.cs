using Newtonsoft.Json;

namespace Quietstep.Party;

/// <summary>A nudge; each player's latest one is kept under its own id.</summary>
public sealed class PlayerMessage
{
    public const string AllUnready = "AllUnready";

    /// <summary>The key under Messages, restored from it when read.</summary>
    [JsonIgnore] public string? FromPlayerId;
    public string? ToPlayerId;
    public long SentFileTime;

    public PlayerMessage() { }

    /// <param name="sentTime">network time now</param>
    public PlayerMessage(string? fromPlayerId, string? toPlayerId, DateTime sentTime)
    {
        FromPlayerId = fromPlayerId;
        ToPlayerId = toPlayerId;
        SentTime = sentTime;
    }

    [JsonIgnore]
    public DateTime SentTime
    {
        get => FileTime.ToDateTime(SentFileTime);
        set => SentFileTime = FileTime.FromDateTime(value);
    }

    public override string ToString() => "At " + SentTime + " from " + FromPlayerId + " to " + ToPlayerId + ": vibrate.";
}
