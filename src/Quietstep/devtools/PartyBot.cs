using System.Diagnostics;
using System.Globalization;
using Quietstep.Play;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Music;
using Quietstep.Startup;

namespace Quietstep.DevTools;

/// <summary>
/// One device of a party driven as a person would, in its own process: it starts up, creates or
/// joins the party, readies once the party's Music Pack is loaded, follows every round through
/// its sound device and stops when the game is over and it is back in its lobby.
/// </summary>
public sealed class PartyBot : IDisposable
{
    readonly PartyBotOptions options;
    readonly Stopwatch trueClock = Stopwatch.StartNew();
    readonly string dataRoot;
    readonly bool ownsDataRoot;

    public PartyBot(PartyBotOptions options)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.Spectator && options.PartyCode == null) throw new ArgumentException("The big screen joins a party by its code.", nameof(options));
        ownsDataRoot = options.DataRoot == null;
        dataRoot = options.DataRoot ?? Path.Combine(Path.GetTempPath(), "quietstep-bot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataRoot);
        var name = options.Name ?? (options.Spectator ? "Big screen" : options.PartyCode == null ? "MC" : "Phone " + Environment.ProcessId);
        var shared = new HeadlessPartyOptions
        {
            Server = options.Server,
            Nodes = options.OtherNodes.Count > 0 ? options.OtherNodes.Prepend(options.Server).ToList() : null,
            NtpPort = options.NtpPort,
            PackagedDataPath = options.PackagedDataPath,
            ShortRounds = options.ShortRounds,
            MusicPackId = options.MusicPackId,
        };
        Client = new HeadlessPartyClient(name, options.Spectator, shared, dataRoot, TimeSpan.Zero, () => trueClock.Elapsed.TotalMilliseconds, options.Sound);
    }

    public HeadlessPartyClient Client { get; }
    bool Creates => options.PartyCode == null;

    /// <summary>The whole run; throws <see cref="HeadlessPartyException"/> with the reason when a step does not come about.</summary>
    public PartyBotResult Run()
    {
        Client.Launch();
        PumpUntil(() => Client.Startup.CompletedLoading, "the start-up sequence to finish");
        var code = Creates ? Create() : Join(options.PartyCode);
        if (!Client.IsSpectator) Client.Do(Client.Player.GoToScreenAfterJoinSetup);
        if (Creates)
        {
            PumpUntil(() => Client.Manager.GetPlayerCount() >= options.Players, options.Players + " phones to be in the party");
            Client.Do(() =>
            {
                Client.Player.HostManager.SetMusicPack(options.MusicPackId);
                Client.Player.HostManager.SetGameMode(options.Game);
            });
        }
        PumpUntil(() =>
        {
            // Readying again after anything that took the ready mark away (a new MC, a changed Game).
            if (!Client.IsSpectator && Client.Rounds.GetRoundsCount() == 0 && PackLoaded() && Client.Player.MyPlayer is { ReadyToPlay: false })
                Client.Do(() => Client.Player.SetPlayerReadyToPlay(true));
            return Client.Rounds.GetRoundsCount() > 0;
        }, "the rounds");
        var rounds = Client.Rounds.GetRoundsCount();
        // When each dance's music plays on the shared clock, for whoever lines up recordings of the party.
        if (!Client.IsSpectator)
            foreach (var (round, index) in Client.Rounds.Rounds.Select((r, i) => (r, i)))
            foreach (var dance in round.Segments.Where(s => s.State == RoundManager.InGameState.Dance))
                options.Progress?.Invoke("dance " + (index + 1) + ": " + dance.AudioStartTime.ToString("O", CultureInfo.InvariantCulture) + " "
                                         + dance.AudioEndTime.ToString("O", CultureInfo.InvariantCulture));
        var length = Client.Rounds.GameEndTime - Client.Get(() => NTPTime.Of(Client.Context).now);
        PumpUntil(() => !Client.Rounds.IsGameInProgress() && Client.InLobby, "the game to end and the lobby to come back",
            (length > TimeSpan.Zero ? length : TimeSpan.Zero) + options.StepDeadline);
        // How far network time is from this machine's clock: the clock error, where the server shares that clock.
        var time = Client.Get(() => NTPTime.Of(Client.Context));
        options.Progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"clock: offset_ms={Client.Get(() => time.OffsetMs):0.000} roundtrip_ms={time.NtpServerRoundtripMs:0.000}"));
        return new PartyBotResult(Client.IsSpectator ? "spectator" : Creates ? "mc" : "phone", code, rounds, Client.RoundsWithMusic.Count, Client.Sound.IsAudible);
    }

    bool PackLoaded()
    {
        var selected = Client.Manager.GetGameOptions()?.MusicPackId;
        return !string.IsNullOrEmpty(selected) && Client.Get(() => MusicPackManager.Of(Client.Context).IsMusicPackLoaded(selected));
    }

    string Create()
    {
        Client.Do(() => Client.Player.TryToCreateNewGame(false));
        PumpUntil(() => Client.Manager.IsInParty() || Client.Player.LastPartyRequestError != null, "the party to be created");
        if (!Client.Manager.IsInParty()) throw new HeadlessPartyException("could not create a party: " + Client.Player.LastPartyRequestError);
        options.Progress?.Invoke("party " + Client.Manager.PartyId);
        return Client.Manager.PartyId;
    }

    string Join(string code)
    {
        Client.Do(() => Client.Manager.TryToJoinGame(code));
        PumpUntil(() => Client.Manager.IsInParty() && Client.Manager.GetPlayerCount() > 0 || JoinError() != null, "party " + code + " to be joined");
        if (!Client.Manager.IsInParty()) throw new HeadlessPartyException("could not join party " + code + ": " + JoinError());
        return code;
    }

    object JoinError() => Client.IsSpectator ? Client.Spectator.LastPartyRequestError : Client.Player.LastPartyRequestError;

    /// <summary>Frames at about the frame rate until the condition holds.</summary>
    void PumpUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = trueClock.Elapsed + (limit ?? options.StepDeadline);
        var frameMs = 1000.0 / options.FramesPerSecond;
        while (!condition())
        {
            if (trueClock.Elapsed > deadline)
                throw new HeadlessPartyException("timed out waiting for " + what + " (" + Client.Name + " on " + Client.Screen + ", " + Client.Startup.Step + ").");
            var next = trueClock.Elapsed.TotalMilliseconds + frameMs;
            Client.Update();
            // Only which dances played music is of interest here, not how closely.
            Client.SampleDance(double.PositiveInfinity);
            for (var rest = next - trueClock.Elapsed.TotalMilliseconds; rest > 0; rest = next - trueClock.Elapsed.TotalMilliseconds)
            {
                if (rest > 1) Thread.Sleep(TimeSpan.FromMilliseconds(rest - 0.5));
                else Thread.Yield();
            }
        }
    }

    public void Dispose()
    {
        try { Client.Do(() => Client.Context.Firebase().Shutdown()); }
        catch (Exception e) { Log.Warning("Shutting down " + Client.Name + " failed: " + e.Message); }
        (Client.Sound as IDisposable)?.Dispose();
        if (!ownsDataRoot) return;
        try { Directory.Delete(dataRoot, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
