using Quietstep.UI.Toolkit;
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>
/// Games that single out one player per round for a role of their own (Leader, Speaker).
/// Players not singled out in earlier games of the party go first.
/// </summary>
public abstract class GameModeSingledOut : GameModeInstance
{
    /// <summary>The role of the singled-out player.</summary>
    public abstract PlayerRole SingledOutRole { get; }

    public override bool ShowDanceTextDuringCountdown => true;

    public override int GetRoundAmount(string[] modifiers, int playerCount)
    {
        if (ShortenRounds) return 2;
        if (ModifiersContain(modifiers, GameModeModifiers.MoreRounds)) return Math.Min(playerCount, 6);
        return playerCount == 4 ? 4 : 3;
    }

    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host)
    {
        var rounds = CreateRounds(modifiers, players, songs, host.GameClientManager.GetPlayersSortedForSinglingOut());
        RoundManager.AssignRoundTimes(host.GameClientManager.Context, this, rounds, players.Count, modifiers);
        host.PushRounds(rounds);
    }

    /// <summary>Round i singles out order[i], wrapping around when there are more rounds than players.</summary>
    public Dictionary<string, Round> CreateRounds(string[] modifiers, List<Player> players, List<string> songs, List<Player> order)
    {
        var rounds = new Dictionary<string, Round>();
        if (order == null || order.Count == 0) order = players;
        if (order.Count == 0) return rounds;
        var roundAmount = GetRoundAmount(modifiers, players.Count);
        for (var i = 0; i < roundAmount; i++)
        {
            var singledOut = order[i % order.Count].Id;
            var song = songs.Count > 0 ? songs[i % songs.Count] : "";
            var round = new Round();
            foreach (var p in players)
                round.PlayerRoundSettings[p.Id] = new PlayerRoundSettings { SongId = song, Role = p.Id == singledOut ? SingledOutRole : PlayerRole.Dancer };
            rounds[PartyKeys.RoundKey(i)] = round;
        }
        return rounds;
    }

    /// <summary>Remembers who was singled out, so the next game prefers the others.</summary>
    public override void OnRoundsReceived(IGameClientManager gameClientManager)
    {
        var previous = gameClientManager.PreviousSingledOutPlayers;
        foreach (var id in gameClientManager.RoundManager.GetPlayerIdsOfPlayersWithRoleFromAllRounds(SingledOutRole))
            if (!previous.Contains(id)) previous.Add(id);
    }

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var sequence = new VoiceSequence(GetGameModeVoiceSegments());
        sequence.Clip(0).Pause(0.2f).Clip(1);
        if (!ShouldShortenIntro(rounds, modifiers)) sequence.Pause(0.75f).Clip(2);
        return sequence.ToArray();
    }

    // ---- Screens ----

    /// <summary>Whether this client is the singled-out player of the round on screen; a big screen never is.</summary>
    protected bool IsSingledOut(IGameClientManager gameClientManager) =>
        gameClientManager.IsPlayer() && gameClientManager.RoundManager.GetPlayerRole(gameClientManager, false) == SingledOutRole;

    /// <summary>Name of the round's singled-out player (a placeholder name when that player left).</summary>
    protected string SingledOutName(IGameClientManager gameClientManager) =>
        UI.Toolkit.PlayerNames.Display(gameClientManager.RoundManager.GetPlayerWithRole(SingledOutRole, false)?.Name);

    public override List<Player> GetRevealPlayerList(IGameClientManager gameClientManager) =>
        gameClientManager.RoundManager.GetPlayersWithRole(SingledOutRole, false);

    // ---- Audio ----

    /// <summary>Names of the role clips: the one for the singled-out player and the one for everyone else.</summary>
    protected abstract string YouAreClip { get; }
    protected abstract string FindClip { get; }

    public override void PlayRoundObjectiveAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        var singledOut = playerManager.RoundManager.GetPlayerRole(playerManager, true) == SingledOutRole;
        var clip = GameAudioResources.Of(playerManager.Context)?.GetClip(singledOut ? YouAreClip : FindClip);
        var segments = new List<VoiceSegment> { new(0.25f) };
        if (clip != null) segments.Add(new VoiceSegment(clip));
        audio.PlayVoiceSegments(segments.ToArray(), audioStartTime, AudioState.Voice, AudioState.Voice);
    }
}
