using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Play;

public sealed partial class RoundManager
{
    public const string LeftPlayerName = "(Player left party)";

    int RoundId(bool usingAudioTime) => usingAudioTime ? CurrentAudioRoundId : CurrentVisualRoundId;
    int SegmentId(bool usingAudioTime) => usingAudioTime ? CurrentAudioRoundSegmentId : CurrentVisualRoundSegmentId;

    RoundData CurrentRound(bool usingAudioTime)
    {
        var id = RoundId(usingAudioTime);
        return id >= 0 && id < Rounds.Count ? Rounds[id] : null;
    }

    RoundSegment CurrentSegment(bool usingAudioTime)
    {
        var round = CurrentRound(usingAudioTime);
        var s = SegmentId(usingAudioTime);
        return round != null && s >= 0 && s < round.Segments.Count ? round.Segments[s] : null;
    }

    public int GetRoundsCount() => Rounds.Count;

    /// <summary>1-based number of the current round; 0 when the timeline has none.</summary>
    public int GetCurrentRoundNumber(bool usingAudioTime) => CurrentRound(usingAudioTime)?.RoundNumber ?? 0;

    /// <summary>State of the current phase; <see cref="InGameState.Loading"/> when there is none.</summary>
    public InGameState GetCurrentInGameState(bool usingAudioTime) => CurrentSegment(usingAudioTime)?.State ?? InGameState.Loading;

    /// <summary>The current round's assignments; empty when there is no current round.</summary>
    public Dictionary<string, PlayerRoundSettings> GetCurrentRoundPlayerData(bool usingAudioTime) =>
        CurrentRound(usingAudioTime)?.PlayerData ?? new Dictionary<string, PlayerRoundSettings>();

    public List<string> GetInRoundPlayerIds() => CurrentRound(false)?.PlayerData.Keys.ToList() ?? new List<string>();

    /// <summary>This player's song in the round on screen; none when it has no entry.</summary>
    public string GetCurrentSongId(IRoundClient playerManager)
    {
        var round = CurrentRound(false);
        return round != null && round.PlayerData.TryGetValue(playerManager.GetGameClientId() ?? "", out var own) ? own.SongId : null;
    }

    public List<string> GetAllRoundsSongIdsForPlayer(string playerId)
    {
        var songs = new List<string>();
        foreach (var round in Rounds)
            if (playerId != null && round.PlayerData.TryGetValue(playerId, out var settings)) songs.Add(settings.SongId);
        return songs;
    }

    /// <summary>The first segment of that state at or after the current one, searching forward over all rounds.</summary>
    public RoundSegment GetCurrentOrNextRoundSegment(InGameState state, bool usingAudioTime)
    {
        var r = RoundId(usingAudioTime);
        var s = SegmentId(usingAudioTime);
        if (r < 0 || s < 0) return null;
        for (; r < Rounds.Count; r++, s = 0)
        {
            var segments = Rounds[r].Segments;
            for (; s < segments.Count; s++)
                if (segments[s].State == state) return segments[s];
        }
        return null;
    }

    public RoundSegment GetRoundSegmentFromThisRound(InGameState state, bool usingAudioTime)
    {
        var id = RoundId(usingAudioTime);
        return id < 0 ? null : GetRoundSegmentFromRound(state, id);
    }

    public RoundSegment GetRoundSegmentFromRound(InGameState state, int round)
    {
        if (round < 0 || round >= Rounds.Count) return null;
        return Rounds[round].Segments.FirstOrDefault(s => s.State == state);
    }

    /// <summary>This client's role in the current round; a client without an entry is a dancer.</summary>
    public PlayerRole GetPlayerRole(IRoundClient playerManager, bool usingAudioTime) =>
        GetCurrentRoundPlayerData(usingAudioTime).TryGetValue(playerManager.GetGameClientId() ?? "", out var own) ? own.Role : PlayerRole.Dancer;

    public Player GetPlayerWithRole(PlayerRole role, bool usingAudioTime)
    {
        foreach (var (id, settings) in GetCurrentRoundPlayerData(usingAudioTime))
            if (settings.Role == role) return PartyPlayerOrPlaceholder(id);
        Log.Error("No player with this role found this round: " + role);
        return null;
    }

    public List<Player> GetPlayersWithRole(PlayerRole role, bool usingAudioTime)
    {
        var players = new List<Player>();
        foreach (var (id, settings) in GetCurrentRoundPlayerData(usingAudioTime))
            if (settings.Role == role) players.Add(PartyPlayerOrPlaceholder(id));
        if (players.Count == 0) Log.Warning("No players with this role found this round: " + role);
        return players;
    }

    /// <summary>Everyone in the current round with this player's song, this player included; empty when it has none.</summary>
    public List<Player> GetPlayersWithSameMusic(IRoundClient playerManager, bool usingAudioTime)
    {
        var data = GetCurrentRoundPlayerData(usingAudioTime);
        var players = new List<Player>();
        if (!data.TryGetValue(playerManager.GetGameClientId() ?? "", out var own) || string.IsNullOrEmpty(own.SongId)) return players;
        foreach (var (id, settings) in data)
            if (settings.SongId == own.SongId) players.Add(PartyPlayerOrPlaceholder(id));
        return players;
    }

    /// <summary>Position of the song among the round's distinct songs in ordinal order; 0 when absent.</summary>
    public int GetPlayerGroupIndexForCurrentRound(string songId, bool usingAudioTime)
    {
        // Ordinal, so that clients with different cultures number the groups alike.
        var songs = GetCurrentRoundPlayerData(usingAudioTime).Values.Select(v => v.SongId ?? "").Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
        var index = songs.IndexOf(songId ?? "");
        return index < 0 ? 0 : index;
    }

    /// <summary>Ids with that role over all rounds in round order, repeats kept.</summary>
    public List<string> GetPlayerIdsOfPlayersWithRoleFromAllRounds(PlayerRole role)
    {
        var ids = new List<string>();
        foreach (var round in Rounds)
            foreach (var (id, settings) in round.PlayerData)
                if (settings.Role == role) ids.Add(id);
        return ids;
    }

    Player PartyPlayerOrPlaceholder(string id) =>
        GameClientManager.GetPlayer(id) ?? new Player { Id = id, Name = LeftPlayerName };
}
