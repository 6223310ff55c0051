using Quietstep.Party;

namespace Quietstep.DevTools;

/// <summary>What a headless party plays, where, and how long it may take.</summary>
public sealed class HeadlessPartyOptions
{
    public int Players = 4;
    public bool Spectator;
    public GameMode Game = GameMode.Fakers;

    /// <summary>Two rounds of five-second dances and no long introductions.</summary>
    public bool ShortRounds;

    /// <summary>The party server, which also serves content, time and the ping page.</summary>
    public Uri Server;

    /// <summary>
    /// Party server nodes sharing one store, the clients spread over them in turn (phones, then the big screen), each
    /// moving to the next when its node is gone; none puts everyone on <see cref="Server"/>.
    /// </summary>
    public IReadOnlyList<Uri> Nodes;

    /// <summary>UDP port of the server's time responder; none uses the standard one and the time page behind it.</summary>
    public int? NtpPort;

    /// <summary>Folder holding the shipped Music Pack (the packaged data).</summary>
    public string PackagedDataPath;

    /// <summary>Each client gets its own folder below this one; a fresh temporary folder when none is given.</summary>
    public string DataRoot;

    public string MusicPackId = "musicpack0";

    /// <summary>Limit for each wait (start-up, joining, loading, generating) and for the game itself beyond its own length.</summary>
    public TimeSpan StepDeadline = TimeSpan.FromSeconds(60);

    public double FramesPerSecond = 60;

    /// <summary>Progress lines; none when null.</summary>
    public Action<string> Progress;
}
