/*
 * Lets a test drive a client without a user interface: the constructor hooks the manager's events,
 * the methods send requests, and Pump runs frames until the answer shows up in the record. SignIn
 * has to come first, because it creates the Player that CreateParty and JoinParty pass on. The
 * waits look at the whole record and at LastError, so lines or errors left from an earlier step
 * count towards a later one unless the test clears them.
 */
using System.Diagnostics;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Tests.Party;

/// <summary>
/// One simulated device in a test: its own client context and FirebaseManager, with every
/// party event recorded as a short line in the order it was raised.
/// </summary>
public sealed class TestDevice : IDisposable
{
    static readonly TimeSpan deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Also serves as the lock for its own reads and writes.
    /// </summary>
    readonly List<string> events = new();

    public TestDevice(string name, Uri server, IPreferences preferences = null)
    {
        Context = new ClientContext(name) { Settings = new ClientSettings(server) };
        // Null keeps the preferences the context came with. A replacement is in place before the
        // manager is fetched.
        if (preferences != null) Context.Preferences = preferences;
        Manager = Context.Firebase();
        var m = Manager;
        m.OnGameIdSet += code => Add("GameIdSet " + code);
        m.OnPlayerJoined += p => Add("PlayerJoined " + p.Id);
        m.OnPlayerLeft += p => Add("PlayerLeft " + p.Id);
        // The player is stored before the line is added, so a test that sees the line also finds
        // the record in Players. The state is written as its number.
        m.OnPlayerStateChanged += p => { Players[p.Id] = p; Add("PlayerStateChanged " + p.Id + " " + p.Name + " " + (int)p.State); };
        m.OnSpectatorChanged += s => Add("SpectatorChanged " + (s == null ? "none" : s.Id));
        m.OnGameOptionsChanged += o => { LastOptions = o; Add("GameOptionsChanged " + (o == null ? "none" : o.GameMode + " " + o.MusicPackId)); };
        // The quotes keep an empty host id visible, as '' rather than as nothing.
        m.OnGameSettingsChanged += s => Add("GameSettingsChanged " + (s == null ? "none" : "'" + s.HostId + "'"));
        m.OnRoundsChanged += r => { LastRounds = r; Add("RoundsChanged " + (r == null ? "none" : r.Count.ToString())); };
        m.OnNewPlayerMessage += msg => { LastMessage = msg; Add("NewPlayerMessage " + msg.FromPlayerId + " " + msg.ToPlayerId); };
        m.OnThisClientKicked += () => Add("Kicked");
        m.OnJoinGameSuccess += c => Add("JoinGameSuccess " + c.Id);
        m.OnJoinGameFailed += (c, e) => { LastError = e; Add("JoinGameFailed " + e.Id); };
        m.OnCreatedGameFailed += (c, e) => { LastError = e; Add("CreatedGameFailed " + e.Id); };
        m.OnApplicationDataReceived += (required, url) => Add("ApplicationData " + required + " " + url);
        // Assigned rather than added with +=, so this is the one receiver. It stores the entry in
        // this client's own history before recording the line.
        m.GameHistoryEntryReceiver = entry =>
        {
            GameHistory.Of(Context).Add(entry);
            Add("History " + entry.GameModeName + " " + entry.PlayerCount);
        };
    }

    public ClientContext Context { get; }
    public FirebaseManager Manager { get; }
    /// <summary>
    /// Settable so that a test which expects a refusal can reset it to null. Otherwise the next
    /// CreateParty or join stops waiting at once and fails its assertion.
    /// </summary>
    public FirebaseError LastError { get; set; }
    public GameOptions LastOptions { get; private set; }
    public Dictionary<string, Round> LastRounds { get; private set; }
    public PlayerMessage LastMessage { get; private set; }

    /// <summary>The latest record of each player, from the per-player listeners.</summary>
    public Dictionary<string, Player> Players { get; } = new();
    public Player Player { get; private set; }
    public string Id => Manager.firebaseUserId;

    public IReadOnlyList<string> Events
    {
        // Returns a copy, so callers can enumerate it while further events are recorded.
        get { lock (events) return events.ToArray(); }
    }

    public void ClearEvents()
    {
        lock (events) events.Clear();
    }

    /// <summary>
    /// Compares whole lines. Use EventsFrom to look for a prefix.
    /// </summary>
    public bool Saw(string line) => Events.Contains(line);

    /// <summary>The events from the first one starting with the prefix on (empty when none does).</summary>
    public List<string> EventsFrom(string prefix) => Events.SkipWhile(e => !e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Do(Action<FirebaseManager> action)
    {
        // Makes this device the current client for the length of the call, which ambient lookups
        // such as ClientContext.Current need.
        using var _ = Context.Enter();
        action(Manager);
    }

    /// <summary>Starts the manager and pumps until it has signed in and read the application record.</summary>
    public void SignIn()
    {
        Do(m => m.Start());
        Pump.Until(() => Manager.Authenticated && Events.Any(e => e.StartsWith("ApplicationData", StringComparison.Ordinal)),
            "sign-in of " + Context.Name, this);
        using var _ = Context.Enter();
        // Built only now because Init takes the user id, which is read from the signed-in manager.
        Player = new Player();
        Player.Init(Id);
        Player.Name = Context.Name;
    }

    public void CreateParty(params TestDevice[] others)
    {
        Do(m => m.RequestNewGame(Player, false));
        // The creator is told of success by the join event carrying its own id. Checking LastError
        // as well ends the wait on a refusal instead of running into the deadline.
        Pump.Until(() => Saw("JoinGameSuccess " + Id) || LastError != null, "party creation by " + Context.Name, Others(others));
        Assert.True(LastError == null, LastError?.ToString());
    }

    public void JoinParty(string code, params TestDevice[] others) => Join(Player, code, others);

    public void JoinAsSpectator(string code, params TestDevice[] others)
    {
        var spectator = new Spectator();
        spectator.Init(Id);
        Join(spectator, code, others);
    }

    void Join(GameClient client, string code, TestDevice[] others)
    {
        Do(m => m.RequestJoinGame(client, code));
        Pump.Until(() => Saw("JoinGameSuccess " + Id) || LastError != null, "joining by " + Context.Name, Others(others));
        Assert.True(LastError == null, LastError?.ToString());
    }

    /// <summary>
    /// Puts this device first, so it gets frames along with the devices the caller names.
    /// </summary>
    TestDevice[] Others(TestDevice[] others) => others.Prepend(this).ToArray();

    void Add(string line)
    {
        lock (events) events.Add(line);
    }

    public void Dispose() => Manager.Shutdown();

    static string Describe(TestDevice d) =>
        d.Context.Name + " saw:\n  " + string.Join("\n  ", d.Events) + "\n and logged:\n  " +
        string.Join("\n  ", d.Context.Logs.Snapshot().Select(l => l.Type + " " + l.Text));

    public static class Pump
    {
        /// <summary>Runs frames of every device until the condition holds; fails after a generous deadline.</summary>
        public static void Until(Func<bool> condition, string what, params TestDevice[] devices)
        {
            // The condition is tested before the deadline and before any frame, so one that
            // already holds runs no frames. Frames run on the calling thread. With no devices the
            // loop only waits, which leaves queued callbacks where they are.
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > deadline)
                    throw new TimeoutException("Timed out waiting for " + what + ". " + string.Join("\n", devices.Select(Describe)));
                foreach (var d in devices) d.Context.Update();
                // Gives network and other background work time to finish between frames.
                Thread.Sleep(1);
            }
        }
    }
}
