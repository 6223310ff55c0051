using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Startup;

namespace Quietstep.Modes;

/// <summary>
/// One Game: its texts, limits, round amounts, phase durations, round generation, voice-over,
/// audio hooks and reveal. Modes are stateless; per-game state lives in the game client manager.
/// </summary>
public abstract partial class GameModeInstance : IRoundRules
{
    public abstract GameMode Mode { get; }
    public abstract string Name { get; }
    public abstract string Description { get; }
    public abstract string DescriptionInGame { get; }

    /// <summary>Sort key of the selection list.</summary>
    public int ListOrder => (int)Mode;

    public abstract string MusicPackRecommendationLabel { get; }
    public abstract int MinimumPlayers { get; }
    public virtual int MaximumPlayers => 60;

    /// <summary>Artwork names from <see cref="GameModeAssets"/>.</summary>
    public abstract IReadOnlyList<string> IconAnimation { get; }
    public abstract string Shape { get; }

    /// <summary>The first round starts this long before the MC's present.</summary>
    public float BadTimeSyncBuffer => 3f;
    public float GameModeObjectiveBuffer => 1.5f;
    public float RoundCountdownDuration => 3.25f;

    public virtual bool ShowDanceTimeLeft => true;
    public virtual bool ShowDanceTextDuringCountdown => false;

    /// <summary>Texts the big screen picks from at the reveal; placeholders like {Dancer} are filled there.</summary>
    public abstract string[] RevealTextsSpectator { get; }

    /// <summary>Name of the clip that speaks the mode's name.</summary>
    public abstract string NameAudioClip { get; }

    protected static bool ShortenRounds => DeveloperSwitches.Current.ShortenRounds;

    // ---- Rounds and durations (seconds) ----

    public virtual int GetRoundAmount(string[] modifiers, int playerCount)
    {
        if (ShortenRounds) return 2;
        return ModifiersContain(modifiers, GameModeModifiers.MoreRounds) ? 6 : 3;
    }

    public float GetGameLoadingDuration(int playerCount) => playerCount switch
    {
        < 20 => 5f,
        < 40 => 6f,
        < 60 => 7f,
        _ => 8f,
    };

    public virtual float GetRoundObjectiveDuration() => 0f;

    public virtual float GetCountdownDuration() => 3.25f;

    public virtual float GetDanceDuration(int playerCount, string[] modifiers)
    {
        if (ShortenRounds) return 5f;
        if (ModifiersContain(modifiers, GameModeModifiers.ShorterRounds))
            return playerCount switch { <= 12 => 20f, <= 18 => 25f, <= 24 => 30f, _ => 35f };
        if (ModifiersContain(modifiers, GameModeModifiers.LongerRounds))
            return playerCount switch { <= 8 => 55f, <= 12 => 60f, <= 16 => 65f, <= 20 => 70f, _ => 75f };
        return playerCount switch
        {
            <= 8 => 30f,
            <= 10 => 35f,
            <= 12 => 40f,
            <= 15 => 45f,
            <= 17 => 50f,
            <= 20 => 55f,
            <= 24 => 60f,
            <= 30 => 65f,
            <= 40 => 70f,
            _ => 75f,
        };
    }

    /// <summary>The dance length once the round's stored length is known (modes with drawn lengths read it back).</summary>
    public virtual float GetDanceDurationFromRoundDuration(int playerCount, string[] modifiers, float roundDuration) =>
        GetDanceDuration(playerCount, modifiers);

    public virtual float GetRevealCountdownDuration(int playerCount, string[] modifiers) => 0f;

    public virtual float GetRevealDuration(int playerCount, string[] modifiers)
    {
        if (ShortenRounds) return 5f;
        if (ModifiersContain(modifiers, GameModeModifiers.ShorterRounds))
            return playerCount switch { <= 8 => 9f, <= 12 => 10f, <= 16 => 11f, <= 20 => 12f, _ => 13f };
        return playerCount switch { <= 8 => 10f, <= 12 => 12f, <= 16 => 13f, <= 20 => 14f, _ => 15f };
    }

    // ---- Voice-over ----

    public abstract string GetGameModeObjectiveText(IGameClientManager gameClientManager);

    public abstract VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers);

    /// <summary>This mode's objective clips from whichever audio resources this client has.</summary>
    public VoiceSegment[] GetGameModeVoiceSegments() =>
        GameAudioResources.Current?.GetGameModeObjectiveSegments(Mode) ?? Array.Empty<VoiceSegment>();

    public VoiceSegment GetNumberVoiceSegment(int number) =>
        GameAudioResources.Current?.GetNumberVoiceSegment(number) ?? new VoiceSegment(1f);

    /// <summary>
    /// True when the introduction stops after its opening clips: with the simulator's short rounds,
    /// or with "SkipIntro" once the party has started this Game before.
    /// </summary>
    protected bool ShouldShortenIntro(Dictionary<string, Round> rounds, string[] modifiers)
    {
        if (ShortenRounds) return true;
        if (!ModifiersContain(modifiers, GameModeModifiers.SkipIntro)) return false;
        var start = rounds != null && rounds.TryGetValue(PartyKeys.RoundKey(0), out var first) ? first.StartTime : DateTime.MinValue;
        return (ClientContext.Current.Get<IGameHistoryCounts>()?.CountExcluding(Mode, start) ?? 0) > 0;
    }

    // ---- Round generation (MC only) ----

    public abstract void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host);

    // ---- Life cycle and per-phase hooks ----

    public virtual void OnRoundsReceived(IGameClientManager gameClientManager) { }

    public virtual void OnRoundsOver(IGameClientManager gameClientManager) { }

    public virtual void InGameUpdateAudio(IPlayerManager playerManager) { }

    public virtual void OnInGameStateChanged(IGameClientManager gameClientManager, RoundManager.InGameState state, bool usingAudioTime) { }

    public virtual void PlayRoundObjectiveAudio(IPlayerManager playerManager, DateTime audioStartTime) { }

    public virtual void PlayDanceAudio(IPlayerManager playerManager) => playerManager.PlayerAudio?.PlayMusic(AudioState.Dance, 0.1f);

    public virtual void PlayRevealCountdownAudio(IPlayerManager playerManager, DateTime audioStartTime) =>
        playerManager.PlayerAudio?.PlayMusic(AudioState.RevealVoice, 0.2f);

    public virtual void PlayRevealAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        audio.PlayMusic(AudioState.Reveal, 0.5f);
        audio.PlayInterfaceSound(InterfaceSound.RevealStart);
    }

    /// <summary>Seconds since this round's dance began in audio time, to whole milliseconds.</summary>
    public virtual float GetCorrectedMusicTime(IPlayerManager playerManager)
    {
        var dance = playerManager.RoundManager.GetRoundSegmentFromThisRound(RoundManager.InGameState.Dance, true);
        if (dance == null) return 0f;
        return SecondsSince(playerManager.Context, dance.AudioStartTime);
    }

    /// <summary>The client's network time elapsed since <paramref name="time"/>, whole milliseconds ÷ 1000.</summary>
    protected static float SecondsSince(ClientContext context, DateTime time)
    {
        var ms = (long)(NTPTime.Of(context).now - time).TotalMilliseconds;
        return ms / 1000f;
    }

    // ---- Screens ----

    public virtual string GetRoundObjectiveTitle(IGameClientManager gameClientManager) => "This round,\nyou are a…";

    public virtual string GetDanceText(IGameClientManager gameClientManager) => "Dance!";

    public abstract string GetRevealPlayerListTitle(IGameClientManager gameClientManager);

    /// <summary>The label over the seconds until the reveal: who or what is about to be revealed.</summary>
    public virtual string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "The reveal is in";

    /// <summary>A phone lists who heard its music; the big screen lists the dancers.</summary>
    public virtual List<Player> GetRevealPlayerList(IGameClientManager gameClientManager)
    {
        var rounds = gameClientManager.RoundManager;
        return gameClientManager.IsPlayer()
            ? rounds.GetPlayersWithSameMusic(gameClientManager, false)
            : rounds.GetPlayersWithRole(PlayerRole.Dancer, false);
    }

    // ---- Modifiers and limits ----

    public static bool ModifiersContain(string[] modifiers, string modifier)
    {
        if (modifiers == null) return false;
        foreach (var m in modifiers)
            if (string.Equals(m, modifier, StringComparison.Ordinal)) return true;
        return false;
    }

    public bool IsAllowedForPlayerCount(int playerCount) => MinimumPlayers <= playerCount && playerCount <= MaximumPlayers;

    public bool IsPlayableForClient(IGameClientManager client) => IsAllowedForPlayerCount(client.GetPlayerCount());

    // The round timeline hands over its phone and client; in this game they are the party's managers.
    void IRoundRules.PlayRoundObjectiveAudio(IRoundPhone phone, DateTime audioStartTime) => PlayRoundObjectiveAudio((IPlayerManager)phone, audioStartTime);
    void IRoundRules.PlayDanceAudio(IRoundPhone phone) => PlayDanceAudio((IPlayerManager)phone);
    void IRoundRules.PlayRevealCountdownAudio(IRoundPhone phone, DateTime audioStartTime) => PlayRevealCountdownAudio((IPlayerManager)phone, audioStartTime);
    void IRoundRules.PlayRevealAudio(IRoundPhone phone, DateTime audioStartTime) => PlayRevealAudio((IPlayerManager)phone, audioStartTime);
    void IRoundRules.InGameUpdateAudio(IRoundPhone phone) => InGameUpdateAudio((IPlayerManager)phone);
    void IRoundRules.OnInGameStateChanged(IRoundClient client, RoundManager.InGameState state, bool usingAudioTime) => OnInGameStateChanged((IGameClientManager)client, state, usingAudioTime);
    float IRoundRules.GetCorrectedMusicTime(IRoundPhone phone) => GetCorrectedMusicTime((IPlayerManager)phone);
}
