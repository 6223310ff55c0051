/*
 * Forms two groups per round as Split does and lays a shared dance restriction over each round.
 * When rounds arrive, DetermineRestrictions fills the client manager's PossessedRestrictions, one
 * entry per round in round order, and OnRoundsOver empties it. GetCurrentRestriction looks up the
 * entry for the current round, on screen time for the texts and on audio time for the voice. The
 * restrictions must be determined before either is asked for, as an empty list yields none.
 */
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Rounds;

namespace Quietstep.Modes;

/// <summary>
/// Split with a twist: every round all players share one restriction on how they may dance.
/// The restriction is never written to the party record; every client draws it from the game seed.
/// </summary>
public sealed class GameModePossessed : GameModeInstance
{
    /// <summary>One restriction: its title (a "\n" pair marks a line break) and its spoken clips.</summary>
    public sealed class Restriction
    {
        public string Title = "";
        /// <summary>
        /// Stays empty on a spectator client, where only the titles are loaded.
        /// </summary>
        public List<IAudioClip> Clips = new();
    }

    public override GameMode Mode => GameMode.Possessed;
    public override string Name => "Possessed";
    public override string Description => "Only dance with, or don't dance\u00A0with, a\u00A0specific\u00A0body\u00A0part.";
    public override string DescriptionInGame => "Find the players dancing\u00A0to\u00A0the\u00A0same\u00A0music.";
    public override string MusicPackRecommendationLabel => "Silly with Possessed";
    public override int MinimumPlayers => 4;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.PossessedIconAnimation;
    public override string Shape => GameModeAssets.Instance.PossessedShape;
    public override string NameAudioClip => "Possessed";
    public override bool ShowDanceTextDuringCountdown => true;
    public override float GetRoundObjectiveDuration() => 6.5f;

    public override string[] RevealTextsSpectator { get; } =
    {
        "The lack of creativity was\u00A0troubling.",
        "Yeah, y'all looked\u00A0weird.",
        "No, that wasn't\u00A0normal.",
        "A bit too much, maybe.",
        "Proof that y'all know only 1\u00A0way to\u00A0dance.",
        "Some cheating here and there, ok…",
        "Are you ok?",
        "Looked like kindergarten.",
        "Glad nobody was\u00A0looking?",
        "At least you\u00A0tried.",
        "You found each\u00A0other? Surprising.",
    };

    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host)
    {
        var roundAmount = GetRoundAmount(modifiers, 4);
        // Four and five players go through Split's own builder, which changes the pairing each
        // round. The cast relies on GetGameMode returning a GameModeSplit for that mode.
        if (players.Count == 4 || players.Count == 5)
            ((GameModeSplit)GetGameMode(GameMode.Split)).GenerateRoundsFor4Or5Players(modifiers, players, songs, host, roundAmount);
        else
            GroupGenerator.GenerateRoundsOnThread(host.GameClientManager.Context, players, songs, 2, roundAmount, host);
    }

    public override void OnRoundsReceived(IGameClientManager gameClientManager) => DetermineRestrictions(gameClientManager);

    public override void OnRoundsOver(IGameClientManager gameClientManager) => gameClientManager.PossessedRestrictions.Clear();

    /// <summary>Each round's restriction, the same on every client: a seeded shuffle of the shared list.</summary>
    public static void DetermineRestrictions(IGameClientManager gameClientManager)
    {
        var restrictions = gameClientManager.PossessedRestrictions;
        // Cleared first because the list belongs to the manager and outlives a game; leftovers
        // would shift every round's index.
        restrictions.Clear();
        var resources = PossessedRestrictionResources.Of(gameClientManager.Context);
        var list = gameClientManager.IsPlayer()
            ? resources.GetPlayerRestrictions().ToList()
            : resources.GetSpectatorRestrictionTitles().Select(title => new Restriction { Title = title }).ToList();
        // The shuffle moves positions, not titles. Phones and big screens agree only while the
        // player restrictions and the spectator titles have the same length and order, besides
        // sharing the game seed.
        list.ShuffleSeeded(new SeededRandom(gameClientManager.RoundManager.GameSeed));
        // With fewer restrictions than rounds the later rounds get no entry and fall back to the
        // base texts: 3 restrictions for 4 rounds leave round 4 without one.
        var n = Math.Min(gameClientManager.RoundManager.GetRoundsCount(), list.Count);
        for (var i = 0; i < n; i++) restrictions.Add(list[i]);
    }

    /// <summary>The restriction of the round on screen (audio round when asked), or none.</summary>
    public static Restriction GetCurrentRestriction(IGameClientManager gameClientManager, bool usingAudioTime)
    {
        // Round numbers count from 1 and the list from 0, so round 1 reads entry 0. A number of 0
        // gives -1 and therefore null, as does a round past the end.
        var index = gameClientManager.RoundManager.GetCurrentRoundNumber(usingAudioTime) - 1;
        var restrictions = gameClientManager.PossessedRestrictions;
        return index >= 0 && index < restrictions.Count ? restrictions[index] as Restriction : null;
    }

    /// <summary>Speaks the round's restriction, the same one the screens show.</summary>
    public override void PlayRoundObjectiveAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        // Audio time may be in another round than the screen, so the voice asks with true and the
        // texts below with false.
        var restriction = GetCurrentRestriction(playerManager, true);
        if (audio == null || restriction == null) return;
        audio.PlayVoiceSegments(VoiceLines.AfterPause(0.25f, restriction.Clips), audioStartTime, AudioState.Voice, AudioState.Voice);
    }

    /// <summary>
    /// Turns the two characters backslash and n into a real line break; a null title becomes an
    /// empty string.
    /// </summary>
    static string ShownTitle(Restriction restriction) => restriction.Title?.Replace("\\n", "\n") ?? "";

    public override string GetRoundObjectiveTitle(IGameClientManager gameClientManager)
    {
        var restriction = GetCurrentRestriction(gameClientManager, false);
        return restriction != null ? ShownTitle(restriction) : base.GetRoundObjectiveTitle(gameClientManager);
    }

    public override string GetDanceText(IGameClientManager gameClientManager)
    {
        var restriction = GetCurrentRestriction(gameClientManager, false);
        return restriction != null ? ShownTitle(restriction) : base.GetDanceText(gameClientManager);
    }

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Each round has a special rule that asks all players to only dance with, or not dance with, a specific body part. Everyone has the same restriction, but only half of the players dance to the same music as you. Dance to the music, find each other, and dance standing together.";

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var voice = new VoiceSequence(GetGameModeVoiceSegments()).Clip(0).Pause(0.3f).Clip(1);
        // The shortened intro stops after clip 1; the full one adds clips 2 and 3.
        if (!ShouldShortenIntro(rounds, modifiers)) voice.Pause(0.7f).Clip(2).Pause(0.4f).Clip(3);
        return voice.ToArray();
    }

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Associates";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Groups are revealed in";
}
