using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;

namespace Quietstep.DevTools;

/// <summary>
/// Runs several phones and optionally the big screen as one party: once the first phone has
/// loaded it adds the other phones, lets the first create a party and the others join it one
/// after the other; "[" hands the active seat to the next client, "]" readies every player, "="
/// adds a player.
/// </summary>
public sealed class SimulatorManager
{
    public enum Stage
    {
        WaitingForFirstClient,
        WaitingForClients,
        CreatingParty,
        Joining,
        SelectingGame,
        Ready,
    }

    readonly SimulatorSettings settings;
    readonly Func<int, ISimulatedClient> createPhone;
    readonly List<ISimulatedClient> phones = new();
    readonly IFrameClock clock;
    readonly Queue<ISimulatedClient> toJoin = new();
    double lastJoinTime = double.NegativeInfinity;
    int active;

    public SimulatorManager(SimulatorSettings settings, ISimulatedClient firstPhone, ISimulatedClient spectator, Func<int, ISimulatedClient> createPhone, IFrameClock clock)
    {
        this.settings = settings;
        this.createPhone = createPhone;
        this.clock = clock;
        phones.Add(firstPhone);
        Spectator = settings.EnableSpectator ? spectator : null;
        foreach (var c in Clients) Prepare(c);
        ApplyActive();
    }

    public Stage CurrentStage { get; private set; } = Stage.WaitingForFirstClient;
    public IReadOnlyList<ISimulatedClient> Phones => phones;
    public ISimulatedClient Spectator { get; }
    public ISimulatedClient First => phones[0];
    public string PartyCode { get; private set; } = "";

    /// <summary>The clients in window order: the phones with the big screen at its position.</summary>
    public IReadOnlyList<ISimulatedClient> Clients
    {
        get
        {
            var list = new List<ISimulatedClient>(phones);
            if (Spectator != null) list.Insert(settings.SpectatorPosition >= 0 && settings.SpectatorPosition <= list.Count ? settings.SpectatorPosition : list.Count, Spectator);
            return list;
        }
    }

    public ISimulatedClient Active => Clients[Math.Clamp(active, 0, Clients.Count - 1)];

    public const string KeysHint = "Simulator keys:  [  next client    ]  everyone ready    =  add a player    /  log";

    void Prepare(ISimulatedClient client)
    {
        Modes.DeveloperSwitches.Of(client.Context).ShortenRounds = settings.ShortenRounds;
        client.Context.Firebase().SimulatorRunning = true;
    }

    /// <summary>One step of the set-up, run once per frame outside any client.</summary>
    public void Update()
    {
        switch (CurrentStage)
        {
            case Stage.WaitingForFirstClient:
                if (!First.IsLoaded()) return;
                for (var i = 1; i < settings.PlayerCount; i++) AddPlayer();
                CurrentStage = Stage.WaitingForClients;
                break;
            case Stage.WaitingForClients:
                if (!phones[^1].IsLoaded()) return;
                // Side by side on one machine every phone hears the same speakers: no delay to make up for.
                if (!settings.CompensateForAudioDelay)
                    foreach (var p in phones)
                    {
                        var resources = GameAudioResources.Of(p.Context);
                        if (resources is PlayerAudioResources player) player.SetAudioDelayCompensation(0);
                        else if (resources is FixedLengthAudioResources fixedLength) fixedLength.AudioDelayCompensation = 0;
                    }
                First.Do(() => PlayerManager.Of(First.Context).TryToCreateNewGame(settings.OverrideMaintenanceMode));
                CurrentStage = Stage.CreatingParty;
                break;
            case Stage.CreatingParty:
                var manager = First.Manager();
                if (!manager.IsInParty()) return;
                PartyCode = manager.PartyId;
                if (Spectator != null && settings.AutojoinSpectator) toJoin.Enqueue(Spectator);
                foreach (var p in phones.Skip(1)) toJoin.Enqueue(p);
                if (settings.PlayersSkipToLobby) First.Do(() => PlayerManager.Of(First.Context).GoToScreenAfterJoinSetup());
                CurrentStage = Stage.Joining;
                break;
            case Stage.Joining:
                JoinNext();
                break;
            case Stage.SelectingGame:
                if (!phones.All(p => p.Manager().GetPlayerCount() == phones.Count)) return;
                if (settings.Game is GameMode game)
                    First.Do(() =>
                    {
                        var host = PlayerManager.Of(First.Context).HostManager;
                        host.SetMusicPack(settings.MusicPackId);
                        host.SetGameMode(game);
                    });
                ApplyActive();
                CurrentStage = Stage.Ready;
                break;
        }
    }

    void JoinNext()
    {
        if (toJoin.Count == 0)
        {
            CurrentStage = Stage.SelectingGame;
            return;
        }
        var next = toJoin.Peek();
        var manager = next.Manager();
        if (manager.IsInParty())
        {
            if (manager.GetPlayerCount() == 0 && !next.IsSpectator) return;
            toJoin.Dequeue();
            if (!next.IsSpectator && settings.PlayersSkipToLobby) next.Do(() => PlayerManager.Of(next.Context).GoToScreenAfterJoinSetup());
            lastJoinTime = clock.Time;
            return;
        }
        if (joining == next)
        {
            var error = next.IsSpectator ? SpectatorManager.Of(next.Context).LastPartyRequestError : PlayerManager.Of(next.Context).LastPartyRequestError;
            if (error == null || error == failedJoin) return;
            // A failed join is tried again after the usual pause.
            failedJoin = error;
            Log.Warning(next.Name + " could not join party " + PartyCode + ": " + error + "; trying again.");
            lastJoinTime = clock.Time;
            joining = null;
            return;
        }
        if (!next.IsLoaded() || clock.Time - lastJoinTime < settings.JoinInterval) return;
        joining = next;
        next.Do(() => manager.TryToJoinGame(PartyCode));
    }

    ISimulatedClient joining;
    FirebaseError failedJoin;

    /// <summary>Adds one more phone, named "Player " and its number from 2.</summary>
    public ISimulatedClient AddPlayer()
    {
        var phone = createPhone(phones.Count + 1);
        phones.Add(phone);
        Prepare(phone);
        if (CurrentStage >= Stage.Joining && PartyCode != "") toJoin.Enqueue(phone);
        if (CurrentStage == Stage.Ready) CurrentStage = Stage.Joining;
        ApplyActive();
        return phone;
    }

    /// <summary>"=": one more phone, which joins the party once it has loaded.</summary>
    public void ButtonAddPlayer()
    {
        var phone = AddPlayer();
        Log.Info("Simulator added " + phone.Name + ".");
    }

    /// <summary>"[": the next client becomes the one heard and seen.</summary>
    public void NextActive()
    {
        active = (active + 1) % Clients.Count;
        ApplyActive();
    }

    /// <summary>"]": every simulated player taps ready.</summary>
    public void ReadyAll()
    {
        foreach (var p in phones)
            p.Do(() =>
            {
                var manager = PlayerManager.Of(p.Context);
                if (manager.IsInParty() && !manager.IsGameInProgress()) manager.SetPlayerReadyToPlay(true);
            });
    }

    void ApplyActive()
    {
        var clients = Clients;
        for (var i = 0; i < clients.Count; i++) clients[i].SetActive(i == active, settings.MaskInactivePlayer);
    }

    /// <summary>Whether every phone is back in its lobby after a game.</summary>
    public bool AllInLobby => Clients.All(c => !c.Manager().RoundManager.IsGameInProgress());
}
