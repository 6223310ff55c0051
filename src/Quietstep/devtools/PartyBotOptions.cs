using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.DevTools;

/// <summary>
/// One device of a party in a process of its own: a phone that joins by code (or creates the
/// party and leads it as its MC), or the big screen that joins by code.
/// </summary>
public sealed class PartyBotOptions
{
    /// <summary>The party to join; null makes this phone create the party and lead it.</summary>
    public string PartyCode;

    public bool Spectator;

    /// <summary>The MC picks this Game once <see cref="Players"/> phones are in.</summary>
    public GameMode Game = GameMode.Fakers;

    /// <summary>Phones, the MC's included, that the MC waits for before it picks the Game.</summary>
    public int Players = 2;

    /// <summary>Every device of the party must agree on it: it changes how each lays out the rounds.</summary>
    public bool ShortRounds;

    /// <summary>The party server; the host picks one when none is given.</summary>
    public Uri Server;
    /// <summary>Further nodes sharing <see cref="Server"/>'s parties, for when it cannot be reached.</summary>
    public IReadOnlyList<Uri> OtherNodes = Array.Empty<Uri>();
    public int? NtpPort;
    public string PackagedDataPath;
    public string DataRoot;
    public string Name;
    public string MusicPackId = "musicpack0";

    /// <summary>The device's sound on its clock; silent and recording when none is given.</summary>
    public Func<IRealTimeClock, IAudioDevice> Sound;

    /// <summary>Limit for each wait (start-up, joining, the others, loading) and for the game beyond its own length.</summary>
    public TimeSpan StepDeadline = TimeSpan.FromSeconds(90);

    public double FramesPerSecond = 60;

    /// <summary>Progress lines, the created party's code among them ("party 1234"); none when null.</summary>
    public Action<string> Progress;
}
