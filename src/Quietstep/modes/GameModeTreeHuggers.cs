/*
 * Runs the game in which a random share of the players are Trees each round and the rest are
 * Huggers. Round generation draws the roles, has the rounds stamped with times and pushes them to
 * the party record; the duration methods supply random dance lengths and recover a stored one by
 * subtraction. On each phone the audio hooks pick voice lines by the player's role. They share one
 * pending cue per client context: the reveal audio sets it, the in-game audio update fires and
 * clears it once, and the end of the rounds clears it too.
 */
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.Rounds;
using Quietstep.Startup;

namespace Quietstep.Modes;

/// <summary>
/// Trees and Huggers dance to the same song; when it stops each Tree may be hugged by one Hugger.
/// The dance has a random length that nobody sees counting down.
/// </summary>
public sealed class GameModeTreeHuggers : GameModeInstance
{
    /// <summary>
    /// Counts draws over the whole game, accepted ones included, not draws per round or per Tree.
    /// The warning logged on a restart spells the number out as text, so change both together.
    /// </summary>
    const int MaxAttempts = 1000;

    /// <summary>Seconds after the reveal appears before the Huggers are told to let go.</summary>
    public readonly float RevealResolveTime = 8f;

    public override GameMode Mode => GameMode.TreeHuggers;
    public override string Name => "Tree Huggers";
    public override string Description => "Some players become trees when the music stops. Hug them, or lose!";
    public override string DescriptionInGame => "When the music stops, hug a tree.";
    public override string MusicPackRecommendationLabel => "Cozy with Tree Huggers";
    public override int MinimumPlayers => 5;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.TreehuggersIconAnimation;
    public override string Shape => GameModeAssets.Instance.TreehuggersShape;
    public override string NameAudioClip => "Treehuggers";
    public override bool ShowDanceTimeLeft => false;
    public override float GetRoundObjectiveDuration() => 3.5f;

    public override string[] RevealTextsSpectator { get; } =
    {
        "Squeeze your tree a little, {Hugger}.",
        "If a {Tree} is hugged in a forest but nobody's there to witness\u00A0it…",
        "Damn hippies.",
        "Forest hump!",
        "{Hugger} is like a\u00A0sloth.",
        "Knock on wood, and on {Tree}.",
        "Trees -can- talk.",
        "{Tree} is a\u00A0great\u00A0tree.",
        "How's the hug, {Tree}?",
        "Trees don't look like that, {Tree}.",
        "Good morning, wood.",
        "Nice branches.",
        "{Hugger} went for the low hanging\u00A0fruit.",
        "{Hugger} is climbing the tree, too.",
        "Someone water {Tree} please.",
        "Decorating {Tree} like a Christmas\u00A0tree.",
        "Trees are chill.",
        "Feels good to hug\u00A0one.",
    };

    /// <summary>Fewer Trees than half, so some Huggers are always left without one.</summary>
    public static int GetTreeAmount(int playerCount)
    {
        // The half is rounded up and the switch is evaluated before the subtraction, so larger
        // parties lose more Trees. Five players give 3 - 1 = 2 Trees and 3 Huggers; 24 give 12 - 2
        // = 10, while 25 give 13 - 4 = 9, so the count can drop as a party crosses a step.
        var half = (playerCount + 1) / 2;
        return half - playerCount switch
        {
            < 15 => 1,
            < 25 => 2,
            < 40 => 4,
            < 60 => 6,
            _ => 8,
        };
    }

    /// <summary>
    /// Half the rounds, rounded up: 4 rounds allow 2 turns as Tree and 5 allow 3. The cap must
    /// leave enough turns to fill the game: five players over 4 rounds need 2 * 4 = 8 Tree places,
    /// and the cap offers 5 * 2 = 10.
    /// </summary>
    public static int GetMaxTreeOccurancesPerPlayerInGame(int roundAmount) => (int)MathF.Ceiling(roundAmount * 0.5f);

    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host)
    {
        // Drawing happens directly in this call, without a worker thread. The times must be
        // assigned before the push, because the host expects stamped rounds.
        var rounds = BuildRounds(players, songs, GetRoundAmount(modifiers, 4), new SeededRandom());
        RoundManager.AssignRoundTimes(host.GameClientManager.Context, this, rounds, players.Count, modifiers);
        host.PushRounds(rounds);
    }

    /// <summary>
    /// Draws the Trees of every round: nobody more than the per-game maximum, nobody twice in a
    /// round, nobody three rounds in a row. After 1000 draws the rest of the round is taken as
    /// drawn and the whole game is drawn again.
    /// </summary>
    public static Dictionary<string, Round> BuildRounds(List<Player> players, List<string> songs, int roundAmount, SeededRandom random)
    {
        var n = players.Count;
        var treeAmount = GetTreeAmount(n);
        var maxPerPlayer = GetMaxTreeOccurancesPerPlayerInGame(roundAmount);
        var rounds = new Dictionary<string, Round>();
        var treeCount = new Dictionary<string, int>();
        // Holds one set per finished round, in round order, so index i - 1 is the previous round
        // when round i is drawn.
        var treesByRound = new List<HashSet<string>>();
        var attempts = 0;

        for (var i = 0; i < roundAmount; i++)
        {
            var chosen = new HashSet<string>();
            for (var t = 0; t < treeAmount; t++)
            {
                string id;
                while (true)
                {
                    id = players[random.Next(0, n)].Id;
                    attempts++;
                    // Tested before the rules, so the draw that reaches the limit is accepted even
                    // if it breaks them. The counter stays at the limit, so the remaining places
                    // of this round take one draw each and the loop ends; the round is then
                    // discarded below.
                    if (attempts >= MaxAttempts) break;
                    // The i >= 2 test comes first so that the two lookbacks never index before the
                    // first round. A player who was Tree in rounds 0 and 1 is refused in round 2
                    // but may be drawn again in round 3.
                    var rejected = treeCount.GetValueOrDefault(id) >= maxPerPlayer
                                   || chosen.Contains(id)
                                   || (i >= 2 && treesByRound[i - 1].Contains(id) && treesByRound[i - 2].Contains(id));
                    if (!rejected) break;
                }
                chosen.Add(id);
                treeCount[id] = treeCount.GetValueOrDefault(id) + 1;
            }
            treesByRound.Add(chosen);

            var round = new Round();
            // Each player gets an entry, and all share one song per round. Songs repeat in order
            // when there are fewer than rounds: with 3 songs, the fourth round plays the first
            // again. The list must not be empty, since the remainder by zero would throw.
            foreach (var player in players)
                round.PlayerRoundSettings[player.Id] = new PlayerRoundSettings
                {
                    SongId = songs[i % songs.Count],
                    Role = chosen.Contains(player.Id) ? PlayerRole.Tree : PlayerRole.Hugger,
                };
            rounds[PartyKeys.RoundKey(i)] = round;

            // Also checked after the last round, so a game that reaches the limit on its final
            // draw is not returned. All three collections have to be emptied together, or old
            // counts and lookbacks would restrict the new draw; i becomes -1 because the loop's
            // increment then brings it to 0.
            if (attempts >= MaxAttempts)
            {
                Log.Warning("Restarting round generation for TreeHuggers after 1000 attempts and randomly generating the rounds.");
                rounds.Clear();
                treeCount.Clear();
                treesByRound.Clear();
                attempts = 0;
                i = -1;
            }
        }
        return rounds;
    }

    // ---- Durations ----

    /// <summary>A fresh random length for every round the MC stamps; clients read it back from the stored times.</summary>
    public override float GetDanceDuration(int playerCount, string[] modifiers)
    {
        // The first match wins: the ShortenRounds switch overrides the modifiers, and the shorter
        // modifier beats the longer one if both are set. Each call draws again, so two calls for
        // the same round can disagree.
        var engine = EngineRandom.Current;
        if (ShortenRounds) return engine.Range(5, 9);
        if (ModifiersContain(modifiers, GameModeModifiers.ShorterRounds)) return engine.Range(10, 19);
        if (ModifiersContain(modifiers, GameModeModifiers.LongerRounds)) return engine.Range(25, 49);
        return engine.Range(10, 29);
    }

    /// <summary>
    /// Works back from the stored round length by removing the objective, countdown and reveal,
    /// because asking for the dance duration again would draw a new number. Any change to what
    /// makes up a round must be mirrored here.
    /// </summary>
    public override float GetDanceDurationFromRoundDuration(int playerCount, string[] modifiers, float roundDuration) =>
        roundDuration - GetRoundObjectiveDuration() - GetCountdownDuration() - GetRevealDuration(playerCount, modifiers);

    public override float GetRevealDuration(int playerCount, string[] modifiers) => base.GetRevealDuration(playerCount, modifiers) + 5f;

    // ---- Audio ----

    /// <summary>When this phone's Huggers are told to let go; the maximum date-time while no cue is pending.</summary>
    sealed class ReleaseCue
    {
        public DateTime NextRevealResolve = DateTime.MaxValue;
    }

    /// <summary>
    /// The cue lives in the client's context rather than in a field of the Game, so clients with
    /// separate contexts keep separate cues.
    /// </summary>
    static ReleaseCue ReleaseCueOf(ClientContext context) => context.GetOrCreate(() => new ReleaseCue());

    /// <summary>The current client's pending cue.</summary>
    public DateTime NextRevealResolve => ReleaseCueOf(ClientContext.Current).NextRevealResolve;

    static bool IsTree(IPlayerManager playerManager) => playerManager.RoundManager.GetPlayerRole(playerManager, true) == PlayerRole.Tree;

    /// <summary>
    /// Drops a cue still pending when the rounds end, so the let-go line cannot play afterwards.
    /// </summary>
    public override void OnRoundsOver(IGameClientManager gameClientManager) => ReleaseCueOf(gameClientManager.Context).NextRevealResolve = DateTime.MaxValue;

    public override void PlayRoundObjectiveAudio(IPlayerManager playerManager, DateTime audioStartTime) =>
        playerManager.PlayerAudio?.PlayVoiceSegments(
            VoiceLines.AfterPause(playerManager.Context, 0.25f, "ThisRoundYouAreAAudio", IsTree(playerManager) ? "TreeAudio" : "HuggerAudio"),
            audioStartTime, AudioState.Voice, AudioState.Voice);

    public override void PlayRevealAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        // Without a player audio the method leaves before setting the cue, so no let-go line is
        // scheduled either.
        if (audio == null) return;
        audio.PlayMusic(AudioState.RevealVoice, 0.2f);
        audio.PlayInterfaceSound(InterfaceSound.RevealStart);
        audio.PlayVoiceSegments(VoiceLines.AfterPause(playerManager.Context, 0.25f, IsTree(playerManager) ? "StandLikeATreeAudio" : "HugATreeAudio"),
            audioStartTime, AudioState.RevealVoice, AudioState.Reveal);
        var reveal = playerManager.RoundManager.GetRoundSegmentFromThisRound(RoundManager.InGameState.Reveal, true);
        // Counted from when the reveal becomes visible, not from the audio start time passed in: a
        // reveal shown at second 100 sets the cue to second 108. With no reveal segment the cue
        // keeps its earlier value.
        if (reveal != null) ReleaseCueOf(playerManager.Context).NextRevealResolve = reveal.VisualStartTime.AddSecondsRounded(RevealResolveTime);
    }

    /// <summary>Some seconds into the reveal the Huggers hear that they may let go of their tree.</summary>
    public override void InGameUpdateAudio(IPlayerManager playerManager)
    {
        var cue = ReleaseCueOf(playerManager.Context);
        // Doubles as the idle check: the cleared cue is the maximum date-time, which the current
        // time never exceeds.
        if (NTPTime.Of(playerManager.Context).now <= cue.NextRevealResolve) return;
        var audio = playerManager.PlayerAudio;
        if (audio != null && playerManager.RoundManager.GetPlayerRole(playerManager, true) == PlayerRole.Hugger)
        {
            var clips = PlayerAudioResources.Of(playerManager.Context)?.YouCanLetGoNowAudio;
            var clip = clips is { Count: > 0 } ? clips[EngineRandom.Of(playerManager.Context).Range(0, clips.Count)] : null;
            var compensation = GameAudioResources.Of(playerManager.Context)?.AudioDelayCompensation ?? 0f;
            // The start time comes from the cue, not from the moment this update happens to run,
            // and is moved earlier by the delay compensation. With a cue at second 108 and a
            // compensation of 0.2, it is about 107.8.
            audio.PlayVoiceSegments(VoiceLines.AfterPause(0.25f, new[] { clip }), cue.NextRevealResolve.AddSecondsRounded(-compensation),
                AudioState.RevealVoice, AudioState.Reveal);
        }
        // Cleared for Trees and for phones without audio as well, so the line is handled once per
        // reveal and not again on each update.
        cue.NextRevealResolve = DateTime.MaxValue;
    }

    // ---- Texts ----

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Players are either trees or huggers. When the music stops, the trees lift their arms, and can be hugged by only one hugger. Huggers without a tree lose the round.";

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var voice = new VoiceSequence(GetGameModeVoiceSegments()).Clip(0).Pause(0.2f).Clip(1);
        // The third clip is left out when the intro is shortened. The result of this chain is not
        // assigned, so it counts on the sequence changing in place.
        if (!ShouldShortenIntro(rounds, modifiers)) voice.Pause(0.5f).Clip(2);
        return voice.ToArray();
    }

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Trees";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Trees are revealed in";

    public override List<Player> GetRevealPlayerList(IGameClientManager gameClientManager) =>
        gameClientManager.RoundManager.GetPlayersWithRole(PlayerRole.Tree, false);
}
