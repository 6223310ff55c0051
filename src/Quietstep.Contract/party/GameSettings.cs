using Newtonsoft.Json;

namespace Quietstep.Party;

/// <summary>Who is the MC, and since when.</summary>
public sealed class GameSettings
{
    public string? HostId;
    public long HostChangeFileTime;

    public GameSettings() { }

    /// <summary>
    /// A change time of <see cref="DateTime.MinValue"/> means none is known; five minutes before
    /// <paramref name="now"/> (network time) is stored then, so that any real change made since wins over this one.
    /// </summary>
    public GameSettings(string? hostId, DateTime hostChangeTime, DateTime now)
    {
        HostId = hostId;
        HostChangeTime = hostChangeTime == DateTime.MinValue ? now.AddMinutes(-5) : hostChangeTime;
    }

    [JsonIgnore]
    public DateTime HostChangeTime
    {
        get => FileTime.ToDateTime(HostChangeFileTime);
        set => HostChangeFileTime = FileTime.FromDateTime(value);
    }
}
