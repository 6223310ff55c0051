using System.Diagnostics;
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.DevTools;

/// <summary>
/// A whole party without a window: N phones and optionally the big screen in this process, each
/// its own device, against a party server. It creates the party, joins everyone, selects the
/// Game, readies everyone, plays the game and checks that every client went through every phase
/// in step, heard its song at the right position and came back to the lobby.
/// </summary>
public sealed class HeadlessParty : IDisposable
{
    readonly HeadlessPartyOptions options;
    readonly Stopwatch trueClock = Stopwatch.StartNew();
    readonly bool ownsDataRoot;
    readonly string dataRoot;
    double longestFrameMs;
    long frames;
    long lateFrames;
    double maxMusicOffsetMs;
    double maxClockSkewMs;
    bool measuringClocks;
    // When the running frame began: what a device shows changes when its frame does, whichever
    // client of this process happens to update first within it.
    double frameStartMs;

    public HeadlessParty(HeadlessPartyOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.Server == null) throw new ArgumentException("A party server address is needed.", nameof(options));
        if (options.Players < 1) throw new ArgumentException("A party needs at least one player.", nameof(options));
        ownsDataRoot = options.DataRoot == null;
        dataRoot = options.DataRoot ?? Path.Combine(Path.GetTempPath(), "quietstep-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataRoot);
        for (var i = 0; i < options.Players; i++)
            Phones.Add(NewClient("Phone " + (i + 1), false, i));
        if (options.Spectator) BigScreen = NewClient("Big screen", true, options.Players);
    }

    public readonly List<HeadlessPartyClient> Phones = new();
    public HeadlessPartyClient BigScreen { get; }
    public HeadlessPartyClient Mc => Phones[0];
    public IEnumerable<HeadlessPartyClient> Clients => BigScreen == null ? Phones : Phones.Append(BigScreen);
    public string PartyCode { get; private set; } = "";

    /// <summary>Milliseconds from the last player getting ready to the MC's rounds being written and received.</summary>
    public double GenerateMs { get; private set; }

    /// <summary>Process CPU time per frame while the game is played; the frames are paced, so this is per real frame.</summary>
    public double CpuMsPerFrame { get; private set; }

    /// <summary>Frames of the game that began more than a millisecond after their boundary (the one before ran over).</summary>
    public long LateFrames { get; private set; }

    /// <summary>The widest spread of the clients' network clocks at one instant while the game is played.</summary>
    public double MaxClockSkewMs => maxClockSkewMs;

    public double MaxPhaseSkewMs { get; private set; }
    public double MaxMusicOffsetMs => maxMusicOffsetMs;
    public int RoundCount { get; private set; }

    double TrueTimeMs => trueClock.Elapsed.TotalMilliseconds;

    HeadlessPartyClient NewClient(string name, bool spectator, int index)
    {
        // Every device's own clock is a little off, by a different amount each.
        var skew = TimeSpan.FromMilliseconds((index % 2 == 0 ? 1 : -1) * (350 + 137 * index));
        var server = options.Nodes is { Count: > 0 } nodes ? nodes[index % nodes.Count] : options.Server;
        return new HeadlessPartyClient(name, spectator, options, dataRoot, skew, () => frameStartMs, server: server);
    }

    void Say(string line) => options.Progress?.Invoke(line);

    // ---- frames ----

    /// <summary>
    /// Runs every client's frame on the boundaries of the frame rate until the condition holds:
    /// it sleeps to each boundary; after a frame that ran over, the boundaries it missed are
    /// skipped, never caught up in a burst.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = trueClock.Elapsed + (limit ?? options.StepDeadline);
        var frameMs = 1000.0 / options.FramesPerSecond;
        var boundary = TrueTimeMs;
        while (!condition())
        {
            if (trueClock.Elapsed > deadline) throw new HeadlessPartyException("Timed out waiting for " + what + ". " + Describe());
            PreciseSleep.For(TimeSpan.FromMilliseconds(boundary - TrueTimeMs));
            if (TrueTimeMs - boundary > 1) lateFrames++;
            var started = TrueTimeMs;
            PumpFrame();
            boundary += frameMs;
            if (boundary < TrueTimeMs) boundary += Math.Ceiling((TrueTimeMs - boundary) / frameMs) * frameMs;
            // A frame that woke late keeps the grid, but the next one still comes at least half a
            // frame after it, as a device that missed its refresh waits for the next one.
            while (boundary - started < frameMs / 2) boundary += frameMs;
        }
    }

    /// <summary>One frame of every client, in one go.</summary>
    public void PumpFrame()
    {
        var start = TrueTimeMs;
        frameStartMs = start;
        foreach (var client in Clients) client.Update();
        frames++;
        if (measuringClocks) SampleClocks();
        longestFrameMs = Math.Max(longestFrameMs, TrueTimeMs - start);
        if (RoundCount > 0) frameTimes.Add(Startup.NTPTime.Of(Mc.Context).PreciseNow);
        SampleMusic();
        // Between corrections the music may drift up to the correction threshold, plus a frame.
        foreach (var phone in Phones) phone.SampleDance(PlayerAudio.MusicCorrectionThreshold * 1000 + 1000.0 / options.FramesPerSecond + longestFrameMs);
    }

    /// <summary>The spread of the clients' network clocks, each read against this machine's clock right after it.</summary>
    void SampleClocks()
    {
        double? low = null, high = null;
        foreach (var client in Clients)
        {
            var ntp = Startup.NTPTime.Of(client.Context);
            if (!ntp.synchronized) continue;
            var ahead = (ntp.PreciseNow - DateTime.UtcNow).TotalMilliseconds;
            low = Math.Min(low ?? ahead, ahead);
            high = Math.Max(high ?? ahead, ahead);
        }
        if (low != null) maxClockSkewMs = Math.Max(maxClockSkewMs, high.Value - low.Value);
    }

    /// <summary>Phones dancing in the same round play their music at the same position.</summary>
    void SampleMusic()
    {
        double? low = null, high = null;
        var round = -1;
        foreach (var phone in Phones)
        {
            var rounds = phone.Rounds;
            if (rounds.CurrentAudioRoundId < 0 || rounds.GetCurrentInGameState(true) != RoundManager.InGameState.Dance) continue;
            if (!phone.Audio.MusicSource.IsPlaying) continue;
            if (round == -1) round = rounds.CurrentAudioRoundId;
            else if (round != rounds.CurrentAudioRoundId) continue;
            double position = phone.Audio.MusicSource.Time;
            low = Math.Min(low ?? position, position);
            high = Math.Max(high ?? position, position);
        }
        if (low != null) maxMusicOffsetMs = Math.Max(maxMusicOffsetMs, (high.Value - low.Value) * 1000);
    }

    // ---- the party ----

    /// <summary>Every client through its start-up sequence.</summary>
    public void StartUp()
    {
        foreach (var c in Clients) c.Launch();
        PumpUntil(() => Clients.All(c => c.Startup.CompletedLoading), "every client to finish loading");
        Say("loaded: " + Clients.Count() + " clients");
    }

    /// <summary>The first phone creates the party, the others and the big screen join it.</summary>
    public void Gather()
    {
        Mc.Do(() => Mc.Player.TryToCreateNewGame(false));
        PumpUntil(() => Mc.Manager.IsInParty() || Mc.Player.LastPartyRequestError != null, "the party to be created");
        if (!Mc.Manager.IsInParty()) throw new HeadlessPartyException(Mc.Name + " could not create a party: " + Mc.Player.LastPartyRequestError);
        PartyCode = Mc.Manager.PartyId;
        // Whoever joins a party without an MC claims the seat: the others join once the creator's claim is stored.
        var mcId = Mc.Manager.GetGameClientId();
        PumpUntil(() => StoredHostId() == mcId, "the MC seat to be stored");
        foreach (var c in Clients.Skip(1)) Join(c);
        PumpUntil(() => Phones.All(p => p.Manager.GetPlayerCount() == Phones.Count && p.Manager.GetHostId() == Mc.Manager.GetGameClientId()),
            "every phone to know every player and the MC");
        foreach (var p in Phones) p.Do(p.Player.GoToScreenAfterJoinSetup);
        Say("party " + PartyCode + ": " + Phones.Count + " players" + (BigScreen != null ? " and the big screen" : ""));
    }

    Task<Platform.Database.DataSnapshot> hostRead;

    /// <summary>The MC id the server holds, read in the background; null until a read has come back.</summary>
    string StoredHostId()
    {
        if (hostRead == null)
        {
            hostRead = Mc.Get(() => Mc.Context.Firebase().Database.GetReference("games/" + PartyCode + "/GameSettings/HostId").GetValueAsync());
            return null;
        }
        if (!hostRead.IsCompleted) return null;
        var value = hostRead.IsCompletedSuccessfully ? hostRead.Result.Value as string : null;
        hostRead = null;
        return value;
    }

    /// <summary>A new phone that starts up and joins the running party, then continues past its headphone setup.</summary>
    public HeadlessPartyClient AddPhone()
    {
        var phone = NewClient("Phone " + (Phones.Count + 1), false, Phones.Count + (BigScreen != null ? 1 : 0));
        Phones.Add(phone);
        phone.Launch();
        PumpUntil(() => phone.Startup.CompletedLoading, phone.Name + " to finish loading");
        Join(phone);
        phone.Do(phone.Player.GoToScreenAfterJoinSetup);
        return phone;
    }

    /// <summary>A client joins the party by its code and waits for the whole party record.</summary>
    public void Join(HeadlessPartyClient client)
    {
        client.Do(() => client.Manager.TryToJoinGame(PartyCode));
        PumpUntil(() => client.Manager.IsInParty() && client.Manager.GetPlayerCount() > 0
                        || (client.IsSpectator ? client.Spectator.LastPartyRequestError : client.Player.LastPartyRequestError) != null,
            client.Name + " to join party " + PartyCode);
        if (!client.Manager.IsInParty())
            throw new HeadlessPartyException(client.Name + " could not join party " + PartyCode + ": "
                                             + (client.IsSpectator ? client.Spectator.LastPartyRequestError : client.Player.LastPartyRequestError));
    }

    /// <summary>The MC selects the Game and every phone waits until it has the party's pack loaded.</summary>
    public void SelectGame(GameMode game)
    {
        Mc.Do(() =>
        {
            Mc.Player.HostManager.SetMusicPack(options.MusicPackId);
            Mc.Player.HostManager.SetGameMode(game);
        });
        PumpUntil(() => Clients.All(c => c.Manager.GetGameOptions()?.GameMode == game && c.Manager.GetGameOptions()?.MusicPackId == options.MusicPackId),
            "every client to see the Game " + game);
        PumpUntil(() => Phones.All(p => MusicPackManager.Of(p.Context).IsMusicPackLoaded(options.MusicPackId)
                                        && Phones.All(o => o.Manager.GetPlayer(p.Manager.GetGameClientId()) is { Downloading: false, Loading: false })),
            "every phone to load Music Pack " + options.MusicPackId);
    }

    /// <summary>Everyone taps ready; the MC's phone generates and writes the rounds.</summary>
    public void ReadyEveryone()
    {
        foreach (var c in Clients) c.ResetRecord();
        var readyAt = TrueTimeMs;
        foreach (var p in Phones) p.Do(() => p.Player.SetPlayerReadyToPlay(true));
        PumpUntil(() => Clients.All(c => c.Rounds.GetRoundsCount() > 0), "the rounds to reach every client");
        GenerateMs = TrueTimeMs - readyAt;
        RoundCount = Mc.Rounds.GetRoundsCount();
        // Taken before play: the timeline forgets its rounds when the game ends.
        unfrozenStretches = Enumerable.Range(0, RoundCount).ToDictionary(r => r, UnfrozenStretches);
        frameTimes.Clear();
        Say("rounds: " + RoundCount + " after " + GenerateMs.ToString("0") + " ms");
    }

    /// <summary>Frames until every client has gone through the whole game and is back in its lobby.</summary>
    public void PlayGame()
    {
        var end = Mc.Rounds.GameEndTime;
        var length = end - Startup.NTPTime.Of(Mc.Context).now;
        PumpUntil(() => Clients.All(c => !c.Rounds.IsGameInProgress() && c.InLobby), "every client to finish the game and return to the lobby",
            length + options.StepDeadline);
    }

    /// <summary>The whole run: start-up, party, Game, ready, play, checks.</summary>
    public HeadlessPartyResult Run()
    {
        StartUp();
        Gather();
        SelectGame(options.Game);
        var cpuGame = Process.GetCurrentProcess().TotalProcessorTime;
        var framesGame = frames;
        var lateGame = lateFrames;
        ReadyEveryone();
        measuringClocks = true;
        PlayGame();
        measuringClocks = false;
        var played = frames - framesGame;
        CpuMsPerFrame = played > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - cpuGame).TotalMilliseconds / played : 0;
        LateFrames = lateFrames - lateGame;
        Check();
        return Result() with { Frames = played, LateFrames = LateFrames, MaxClockSkewMs = maxClockSkewMs };
    }

    /// <summary>What the party played, for a run driven step by step.</summary>
    public HeadlessPartyResult Result() => new(options.Game, Phones.Count, RoundCount, MaxPhaseSkewMs, MaxMusicOffsetMs, GenerateMs, CpuMsPerFrame);

    // ---- checks ----

    /// <summary>Same phases on every client, entered together; the right songs; everyone back in the lobby.</summary>
    /// <summary>
    /// How far apart the clients' synchronised clocks may be, beyond the frame a phase change
    /// waits for: a few milliseconds, more on a busy machine.
    /// </summary>
    const double ClockAgreementMs = 10;

    public void Check()
    {
        var tolerance = Math.Max(1000.0 / options.FramesPerSecond, longestFrameMs) + ClockAgreementMs;
        var reference = Mc.Phases;
        if (reference.Count == 0) throw new HeadlessPartyException(Mc.Name + " entered no in-game phase.");
        foreach (var client in Clients)
        {
            var missing = reference.Select(e => (e.Round, e.Segment)).Except(client.Phases.Select(e => (e.Round, e.Segment))).ToList();
            if (missing.Count > 0)
            {
                var m = reference.First(e => (e.Round, e.Segment) == missing[0]);
                throw new HeadlessPartyException(client.Name + " never entered phase " + m.State + " of round " + (m.Round + 1) + ".");
            }
            if (!client.InLobby) throw new HeadlessPartyException(client.Name + " did not return to the lobby (shows " + client.Screen + ").");
        }
        foreach (var phase in reference)
        {
            var entries = Clients.Select(c => (Client: c, Entry: c.Phases.First(e => e.Round == phase.Round && e.Segment == phase.Segment))).ToList();
            if (entries.Any(e => e.Entry.EnteredLate)) continue;
            var first = entries.MinBy(e => e.Entry.TrueTimeMs);
            var last = entries.MaxBy(e => e.Entry.TrueTimeMs);
            var skew = last.Entry.TrueTimeMs - first.Entry.TrueTimeMs;
            MaxPhaseSkewMs = Math.Max(MaxPhaseSkewMs, skew);
            if (skew > tolerance)
                throw new HeadlessPartyException(last.Client.Name + " entered phase " + phase.State + " of round " + (phase.Round + 1) + " "
                                                 + skew.ToString("0.0") + " ms after " + first.Client.Name + " (allowed " + tolerance.ToString("0.0") + " ms).");
        }
        CheckSongs();
    }

    void CheckSongs()
    {
        foreach (var phone in Phones)
            if (phone.MusicProblem != null) throw new HeadlessPartyException(phone.Name + " was " + phone.MusicProblem + ".");
        for (var round = 0; round < RoundCount; round++)
            if (RoundNeedsMusic(round) && !Phones.Any(p => p.RoundsWithMusic.Contains(round)))
                throw new HeadlessPartyException("No phone played music in the dance of round " + (round + 1) + ".");
        if (maxMusicOffsetMs > 50)
            throw new HeadlessPartyException("Phones played the music of one dance up to " + maxMusicOffsetMs.ToString("0.0") + " ms apart.");
    }

    /// <summary>
    /// The stretches of the round's dance that no freeze covers. Freezes may cover a very short
    /// dance whole (the developer's short rounds), and then no phone plays music.
    /// </summary>
    List<(DateTime From, DateTime To)> UnfrozenStretches(int round)
    {
        var stretches = new List<(DateTime From, DateTime To)>();
        var data = Mc.Rounds.Rounds[round];
        var dance = data.Segments.FirstOrDefault(s => s.State == RoundManager.InGameState.Dance);
        if (dance == null) return stretches;
        var freezes = Mc.Manager.GameModeInterruptions
            .Where(i => i.RoundNumber == data.RoundNumber && i.Interruption == GameModeInterruption.InterruptionType.Freeze)
            .OrderBy(i => i.StartTime);
        var from = dance.AudioStartTime;
        foreach (var freeze in freezes)
        {
            if (freeze.StartTime > from) stretches.Add((from, freeze.StartTime < dance.AudioEndTime ? freeze.StartTime : dance.AudioEndTime));
            if (freeze.EndTime > from) from = freeze.EndTime;
        }
        if (dance.AudioEndTime > from) stretches.Add((from, dance.AudioEndTime));
        return stretches.Where(x => x.To > x.From).ToList();
    }

    const double MinimumMusicSeconds = 0.25;
    // Per round, the stretches of its dance no freeze covers (network time).
    Dictionary<int, List<(DateTime From, DateTime To)>> unfrozenStretches = new();
    // The MC's network time at each frame: a stretch no frame fell inside gave no phone a chance to play.
    readonly List<DateTime> frameTimes = new();
    static readonly TimeSpan FrameInsideMargin = TimeSpan.FromMilliseconds(50);

    bool RoundNeedsMusic(int round) =>
        unfrozenStretches.TryGetValue(round, out var stretches)
        && stretches.Sum(x => (x.To - x.From).TotalSeconds) >= MinimumMusicSeconds
        && stretches.Any(x => frameTimes.Any(t => t >= x.From + FrameInsideMargin && t <= x.To - FrameInsideMargin));

    string Describe() => string.Join("; ", Clients.Select(c => c.Name + " on " + c.Screen + (c.Manager.IsInParty() ? " in " + c.Manager.PartyId : "")
                                                               + " (" + c.Startup.Step + ")" + LastProblems(c)));

    /// <summary>The client's last warnings and errors, which usually say why it is stuck.</summary>
    static string LastProblems(HeadlessPartyClient c)
    {
        var problems = c.Context.Logs.Snapshot().Where(l => l.Type != LogType.Info).TakeLast(3).Select(l => l.Type + ": " + l.Text).ToList();
        return problems.Count == 0 ? "" : " [" + string.Join(" | ", problems) + "]";
    }

    public void Dispose()
    {
        foreach (var c in Clients)
        {
            try
            {
                c.Do(() => c.Context.Firebase().Shutdown());
            }
            catch (Exception e)
            {
                Log.Warning("Shutting down " + c.Name + " failed: " + e.Message);
            }
        }
        if (!ownsDataRoot) return;
        try { Directory.Delete(dataRoot, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
