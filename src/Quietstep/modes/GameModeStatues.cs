/*
 * Runs a dance in which the music stops at scheduled moments and each phone measures how still it
 * is kept. OnRoundsReceived builds the schedule into the manager's GameModeInterruptions;
 * InGameUpdateAudio then walks through it, entering and leaving freezes and writing crack levels
 * into the current entry. The list, the index GameModeCurrentInterruption and the flag
 * GameModeIsInterrupting are the shared state, held by the client manager and reset when rounds
 * arrive and when they are over. At the reveal GetRoundCrackLevel combines the round's entries
 * into one verdict, which is both published and heard.
 */
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.Rounds;
using Quietstep.Startup;

namespace Quietstep.Modes;

/// <summary>
/// Everyone dances to one song and freezes whenever it stops. The freezes are never written to
/// the party record: every client computes the same schedule from the game seed.
/// </summary>
public sealed class GameModeStatues : GameModeInstance
{
    public readonly float MinimumDanceDuration = 3f;
    public readonly float InterruptionDurationShort = 2.5f;
    public readonly float InterruptionDurationMedium = 3.5f;
    public readonly float InterruptionDurationLong = 5.5f;
    /// <summary>
    /// Grace time after the start of a freeze, in seconds; of a short freeze of 2.5 only the last
    /// 1.35 are judged.
    /// </summary>
    public readonly float AccelerationCheckThreshold = 1.15f;
    /// <summary>
    /// The three limits must rise in this order, as JudgeFrozenFrame tests them from the highest
    /// down.
    /// </summary>
    public readonly float AccelerationThresholdSmallCracks = 0.15f;
    public readonly float AccelerationThresholdLargeCracks = 0.3f;
    public readonly float AccelerationThresholdBroken = 0.45f;
    /// <summary>
    /// Applies before a freeze, not during it: a phone must exceed this while dancing or the next
    /// freeze is judged as Cheater.
    /// </summary>
    public readonly float CheatAccelerationThreshold = 0.4f;

    public override GameMode Mode => GameMode.Statues;
    public override string Name => "Statues";
    public override string Description => "Freeze when the music stops.";
    public override string DescriptionInGame => "Freeze when the music stops.";
    public override string MusicPackRecommendationLabel => "Challenging with Statues";
    public override int MinimumPlayers => 2;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.StatuesIconAnimation;
    public override string Shape => GameModeAssets.Instance.StatuesShape;
    public override string NameAudioClip => "Statues";
    public override bool ShowDanceTimeLeft => false;

    public override string[] RevealTextsSpectator { get; } =
    {
        "You people must meditate a\u00A0lot.",
        "Solid as a\u00A0rock.",
        "Rock on, {Player}.",
        "Like a bunch of Michelangelos.",
        "Some damn\u00A0fine statues.",
        "Straight out of a\u00A0Greek\u00A0museum.",
        "What part of you breaks off first?",
        "Nice poses, posers.",
        "Y'all shook.",
        "{Player} looked like a\u00A0gargoyle.",
        "{Player} is way too\u00A0stoned for\u00A0this.",
    };

    /// <summary>Everyone dances to the same song, round i to songs[i mod count].</summary>
    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host)
    {
        var rounds = BuildRounds(players, songs, GetRoundAmount(modifiers, 4));
        RoundManager.AssignRoundTimes(host.GameClientManager.Context, this, rounds, players.Count, modifiers);
        host.PushRounds(rounds);
    }

    public static Dictionary<string, Round> BuildRounds(List<Player> players, List<string> songs, int roundAmount)
    {
        var rounds = new Dictionary<string, Round>();
        for (var i = 0; i < roundAmount; i++)
        {
            var round = new Round();
            foreach (var player in players)
                round.PlayerRoundSettings[player.Id] = new PlayerRoundSettings { SongId = songs[i % songs.Count], Role = PlayerRole.Dancer };
            rounds[PartyKeys.RoundKey(i)] = round;
        }
        return rounds;
    }

    // ---- Freeze schedule ----

    public override void OnRoundsReceived(IGameClientManager gameClientManager)
    {
        var list = gameClientManager.GameModeInterruptions;
        // Emptied before AddRange, which would otherwise append to the schedule of an earlier
        // game.
        list.Clear();
        gameClientManager.GameModeIsInterrupting = false;
        gameClientManager.GameModeCurrentInterruption = 0;
        var roundManager = gameClientManager.RoundManager;
        if (IsPhone(gameClientManager)) AccelerationInput.SetEnabledIfSetUp(gameClientManager.Context, true);
        // The seed is the only input besides the rounds' own dance times, which is why clients can
        // arrive at the same list without exchanging it.
        list.AddRange(BuildFreezeSchedule(roundManager, roundManager.GameSeed));
        GameModeFakersPlus.DetermineCurrentInterruption(gameClientManager);
    }

    public override void OnRoundsOver(IGameClientManager gameClientManager)
    {
        gameClientManager.GameModeInterruptions.Clear();
        gameClientManager.GameModeIsInterrupting = false;
        gameClientManager.GameModeCurrentInterruption = 0;
        // A big screen stops here: the round data and the motion sensor concern phones only.
        if (!IsPhone(gameClientManager)) return;
        (gameClientManager as IRoundDataPublisher)?.SetPlayerRoundData("");
        AccelerationInput.SetEnabledIfSetUp(gameClientManager.Context, false);
    }

    static bool IsPhone(IGameClientManager gameClientManager) => gameClientManager is IPlayerManager && gameClientManager.IsPlayer();

    // ---- Audio and crack judging ----

    static GameModeInterruption CurrentFreeze(IGameClientManager gameClientManager)
    {
        var list = gameClientManager.GameModeInterruptions;
        if (list.Count == 0) return null;
        // The index can lie past the end once the freezes are over; clamping then returns the last
        // one. Callers must therefore compare the time window as well, and get null only for an
        // empty list.
        return list[Math.Clamp(gameClientManager.GameModeCurrentInterruption, 0, list.Count - 1)];
    }

    public override void InGameUpdateAudio(IPlayerManager playerManager)
    {
        var current = CurrentFreeze(playerManager);
        if (current == null) return;
        var audio = playerManager.PlayerAudio;
        var now = NTPTime.Of(playerManager.Context).now;

        // Outside a freeze the phone waits for the next start and notes whether it was danced
        // with. One movement above the cheat threshold before StartTime is enough; it stays noted
        // for that freeze.
        if (!playerManager.GameModeIsInterrupting)
        {
            // Freezes begin only in the dance on audio time. The branch for a running freeze has
            // no such test, so a freeze can still be closed after the dance has ended.
            if (playerManager.RoundManager.GetCurrentInGameState(true) != RoundManager.InGameState.Dance) return;
            // An ended freeze found here was not entered, for example when no update ran during
            // its window. Skipping moves the index, so the current freeze must be read again.
            if (now >= current.EndTime && GameModeFakersPlus.SkipEndedInterruptions(playerManager))
            {
                current = CurrentFreeze(playerManager);
                // The music played on through the skipped freeze; put it where the other phones' music is.
                audio?.PlayMusic(AudioState.Dance, 0f);
            }
            // Once every freeze is over the index rests on the last one; it must not freeze again.
            if (now >= current.StartTime && now < current.EndTime) Freeze(playerManager);
            else if (now < current.StartTime && !current.PassedCheatThreshold && AccelerationInput.ExceedsIfSetUp(playerManager.Context, CheatAccelerationThreshold))
                current.PassedCheatThreshold = true;
            return;
        }

        // A freeze from 12:00:00 to 12:00:02.5 is judged from 12:00:01.15 up to and including its
        // end; the test below uses > so that one call never both judges and closes it.
        if (now >= current.StartTime.AddSecondsRounded(AccelerationCheckThreshold) && now <= current.EndTime)
            JudgeFrozenFrame(playerManager.Context, audio, current);

        if (now > current.EndTime)
        {
            // The last freeze ends with the dance, so the state may already have moved on by now;
            // the music is then left alone for the reveal.
            if (playerManager.RoundManager.GetCurrentInGameState(true) == RoundManager.InGameState.Dance && audio != null)
            {
                StopPristineSound(audio, current);
                audio.PlayMusic(AudioState.Dance, 0.1f);
                audio.TransitionToState(AudioState.Dance, 0f);
                audio.PlayInterfaceSound(InterfaceSound.StatuesUnfreeze);
            }
            // Reset whether or not there is audio; otherwise the phone would stay frozen and the
            // next start would not be noticed.
            playerManager.GameModeIsInterrupting = false;
            GameModeFakersPlus.DetermineCurrentInterruption(playerManager);
        }
    }

    /// <summary>One frame of a freeze past its grace time: the phone cracks as far as it moves.</summary>
    void JudgeFrozenFrame(ClientContext context, IPlayerAudio audio, GameModeInterruption current)
    {
        // Tested from the highest limit down because a strong movement exceeds all three: 0.5 is
        // CompletelyBroken, 0.35 LargeCracks and 0.2 SmallCracks.
        var level = AccelerationInput.ExceedsIfSetUp(context, AccelerationThresholdBroken) ? StatueCrackLevel.CompletelyBroken
            : AccelerationInput.ExceedsIfSetUp(context, AccelerationThresholdLargeCracks) ? StatueCrackLevel.LargeCracks
            : AccelerationInput.ExceedsIfSetUp(context, AccelerationThresholdSmallCracks) ? StatueCrackLevel.SmallCracks
            : StatueCrackLevel.NoCracks;
        // Overrides the measurement: a phone that was not moved enough before the freeze counts as
        // Cheater even when it is perfectly still.
        if (!current.PassedCheatThreshold) level = StatueCrackLevel.Cheater;
        // Keeps the worst frame of the freeze, so standing still again repairs nothing. This
        // relies on the enum's values rising with severity, Cheater above the cracks.
        if (level > current.CrackLevel) current.CrackLevel = level;

        if (level != StatueCrackLevel.NoCracks)
        {
            if (audio != null)
            {
                StopPristineSound(audio, current);
                // Cheater has no sound of its own and gives null, so nothing is played for it.
                var sound = level switch
                {
                    StatueCrackLevel.SmallCracks => InterfaceSound.StatuesScratched,
                    StatueCrackLevel.LargeCracks => InterfaceSound.StatuesDamaged,
                    StatueCrackLevel.CompletelyBroken => InterfaceSound.StatuesDestroyed,
                    _ => (InterfaceSound?)null,
                };
                if (sound != null) audio.PlayInterfaceSound(sound.Value);
            }
        }
        else if (!current.PassedThreshold && audio != null)
        {
            // Reached on the first judged frame alone, as PassedThreshold is set after it. A phone
            // that is already moving by then does not get this sound in this freeze.
            audio.PlayStoppableInterfaceSound(InterfaceSound.StatuesPristine);
            current.PlayingPristineSound = true;
        }
        current.PassedThreshold = true;
    }

    static void StopPristineSound(IPlayerAudio audio, GameModeInterruption current)
    {
        // The flag ties the sound to this freeze: without it the call could also stop a stoppable
        // sound started elsewhere.
        if (!current.PlayingPristineSound) return;
        audio.StopStoppableInterfaceSound();
        current.PlayingPristineSound = false;
    }

    static void Freeze(IPlayerManager playerManager)
    {
        var audio = playerManager.PlayerAudio;
        if (audio != null)
        {
            audio.StopMusic();
            audio.TransitionToState(AudioState.DanceInterruption, 0f);
            audio.PlayInterfaceSound(InterfaceSound.StatuesFreeze);
        }
        // Set even without audio, because the judging and the "Freeze!" text depend on the flag.
        playerManager.GameModeIsInterrupting = true;
    }

    public override void PlayDanceAudio(IPlayerManager playerManager)
    {
        base.PlayDanceAudio(playerManager);
        // Follows the base call, which starts the music; in the reverse order a phone joining
        // during a freeze would begin to play.
        SyncAudioStateImmediately(playerManager);
    }

    /// <summary>A phone entering the dance late starts frozen when a freeze is on.</summary>
    void SyncAudioStateImmediately(IPlayerManager playerManager)
    {
        GameModeFakersPlus.DetermineCurrentInterruption(playerManager);
        var current = CurrentFreeze(playerManager);
        var now = NTPTime.Of(playerManager.Context).now;
        if (current != null && now >= current.StartTime && now < current.EndTime) Freeze(playerManager);
        else playerManager.GameModeIsInterrupting = false;
    }

    public override void OnInGameStateChanged(IGameClientManager gameClientManager, RoundManager.InGameState state, bool usingAudioTime)
    {
        if (usingAudioTime || !IsPhone(gameClientManager) || gameClientManager is not IRoundDataPublisher publisher) return;
        // Dance wipes the result of the previous round; Reveal publishes the verdict as the enum
        // member's name, such as "SmallCracks".
        if (state == RoundManager.InGameState.Dance) publisher.SetPlayerRoundData("");
        else if (state == RoundManager.InGameState.Reveal) publisher.SetPlayerRoundData(GetRoundCrackLevel(gameClientManager).ToString());
    }

    public override void PlayRevealAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        var current = CurrentFreeze(playerManager);
        // A freeze that ends with the dance may still have its pristine sound running.
        if (current != null) StopPristineSound(audio, current);
        audio.PlayInterfaceSound(GetRoundCrackLevel(playerManager) switch
        {
            StatueCrackLevel.NoCracks => InterfaceSound.StatuesRevealNoCracks,
            StatueCrackLevel.SmallCracks => InterfaceSound.StatuesRevealSmallCracks,
            StatueCrackLevel.LargeCracks => InterfaceSound.StatuesRevealLargeCracks,
            StatueCrackLevel.Cheater => InterfaceSound.StatuesRevealCheater,
            _ => InterfaceSound.StatuesRevealDestroyed,
        });
        audio.PlayMusic(AudioState.Reveal, 0f);
    }

    /// <summary>
    /// Every round's freezes, spread over its dance (audio time) by seeded weights: each follows
    /// the previous one (or the dance start) after at least <see cref="MinimumDanceDuration"/>,
    /// and the last ends with the dance.
    /// </summary>
    public List<GameModeInterruption> BuildFreezeSchedule(RoundManager roundManager, int seed)
    {
        // One generator runs through all rounds, one draw for the count and two per freeze. An
        // added, removed or reordered draw changes everything after it.
        var random = new SeededRandom(seed);
        var schedule = new List<GameModeInterruption>();
        for (var r = 0; r < roundManager.GetRoundsCount(); r++)
        {
            var dance = roundManager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, r);
            if (dance == null) continue;
            var danceLength = (float)(dance.AudioEndTime - dance.AudioStartTime).TotalSeconds;

            var a = random.Next(0, 100);
            int count;
            // Longer dances tend to get more freezes. A draw of 50 gives 4 for a length of 60 or
            // 40, but 3 for 30; five are possible only from 55 up.
            if (danceLength >= 55) count = a < 20 ? 3 : a < 80 ? 4 : 5;
            else if (danceLength >= 40) count = a < 30 ? 3 : 4;
            else count = a < 70 ? 3 : 4;

            var durations = new float[count];
            var weights = new float[count];
            for (var i = 0; i < count; i++)
            {
                var d = random.Next(0, 100);
                durations[i] = d < 40 ? InterruptionDurationShort : d < 80 ? InterruptionDurationMedium : InterruptionDurationLong;
                weights[i] = random.Next(0, 100);
            }
            schedule.AddRange(PlaceFreezes(dance.AudioStartTime, danceLength, durations, weights, r + 1));
        }
        return schedule;
    }

    /// <summary>
    /// Lays one round's freezes out in order: each starts the minimum dance time plus its
    /// weighted share of the spare time after the previous one ended, so the last ends with the dance.
    /// </summary>
    public List<GameModeInterruption> PlaceFreezes(DateTime danceStart, float danceLength, float[] durations, float[] weights, int roundNumber)
    {
        var count = durations.Length;
        var totalDuration = 0f;
        var totalWeight = 0f;
        for (var i = 0; i < count; i++)
        {
            totalDuration += durations[i];
            totalWeight += weights[i];
        }
        // What remains for dancing after the freezes and the minimum before each. A dance of 40
        // with freezes of 2.5, 3.5 and 5.5 leaves 40 - 11.5 - 9 = 19.5.
        var spare = (danceLength - totalDuration) - MinimumDanceDuration * count;

        var placed = new List<GameModeInterruption>(count);
        var t = danceStart;
        for (var i = 0; i < count; i++)
        {
            // All weights zero would divide by zero; spread the spare time evenly instead.
            var share = totalWeight > 0 ? weights[i] / totalWeight : 1f / count;
            // With that spare time of 19.5 and weights 40, 20, 40, the starts are 10.8, 20.2 and
            // 34.5 seconds into the dance. The last freeze ends at 34.5 + 5.5 = 40, together with
            // the dance.
            var freeze = new GameModeInterruption(t.AddSecondsRounded(MinimumDanceDuration + share * spare), durations[i])
            {
                RoundNumber = roundNumber,
                Interruption = GameModeInterruption.InterruptionType.Freeze,
            };
            placed.Add(freeze);
            t = freeze.EndTime;
        }
        return placed;
    }

    /// <summary>The music resumes where it stopped: every freeze of this round that has begun is taken off.</summary>
    public override float GetCorrectedMusicTime(IPlayerManager playerManager)
    {
        var time = base.GetCorrectedMusicTime(playerManager);
        var round = playerManager.RoundManager.GetCurrentRoundNumber(true);
        var now = NTPTime.Of(playerManager.Context).now;
        // The full length comes off as soon as a freeze begins, which fits the moment the music
        // returns. After a freeze from 10.8 to 13.3, a base time of 13.3 becomes 10.8, where the
        // music stopped.
        foreach (var freeze in playerManager.GameModeInterruptions)
            if (freeze.RoundNumber == round && now > freeze.StartTime)
                time -= (float)(freeze.EndTime - freeze.StartTime).TotalSeconds;
        return time;
    }

    /// <summary>
    /// The verdict of the round on screen: a cheat more than once makes a cheater; otherwise the
    /// sum of the freezes' crack levels decides.
    /// </summary>
    public static StatueCrackLevel GetRoundCrackLevel(IGameClientManager gameClientManager)
    {
        var round = gameClientManager.RoundManager.GetCurrentRoundNumber(false);
        return CombineCrackLevels(gameClientManager.GameModeInterruptions.Where(f => f.RoundNumber == round).Select(f => f.CrackLevel));
    }

    public static StatueCrackLevel CombineCrackLevels(IEnumerable<StatueCrackLevel> levels)
    {
        // Cheats are counted apart and add nothing to the sum, so one cheat is forgiven: one
        // Cheater among freezes summing to 2 gives SmallCracks, two make the round Cheater.
        var cheats = 0;
        var sum = 0;
        foreach (var level in levels)
        {
            if (level >= StatueCrackLevel.Cheater) cheats++;
            else sum += (int)level;
        }
        if (cheats > 1) return StatueCrackLevel.Cheater;
        // A sum of 1 still counts as uncracked, 3 and 4 as LargeCracks, and 5 or more as
        // CompletelyBroken.
        return sum switch
        {
            <= 1 => StatueCrackLevel.NoCracks,
            2 => StatueCrackLevel.SmallCracks,
            <= 4 => StatueCrackLevel.LargeCracks,
            _ => StatueCrackLevel.CompletelyBroken,
        };
    }

    // ---- Screens ----

    /// <summary>"Freeze!" while frozen: a phone trusts its own flag, the big screen checks the schedule.</summary>
    public override string GetDanceText(IGameClientManager gameClientManager)
    {
        if (gameClientManager.IsPlayer()) return gameClientManager.GameModeIsInterrupting ? "Freeze!" : "Dance!";
        // InGameUpdateAudio works on a player manager only, so for a big screen the index is
        // brought up to date here before it is read.
        GameModeFakersPlus.DetermineCurrentInterruption(gameClientManager);
        var list = gameClientManager.GameModeInterruptions;
        var index = gameClientManager.GameModeCurrentInterruption;
        if (index < 0 || index >= list.Count) return "Dance!";
        var now = NTPTime.Of(gameClientManager.Context).now;
        return now >= list[index].StartTime && now < list[index].EndTime ? "Freeze!" : "Dance!";
    }

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Statues";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Cracks are revealed in";

    /// <summary>
    /// BuildRounds gives everyone the Dancer role, so the list is not narrowed to those who
    /// cracked.
    /// </summary>
    public override List<Player> GetRevealPlayerList(IGameClientManager gameClientManager) =>
        gameClientManager.RoundManager.GetPlayersWithRole(PlayerRole.Dancer, false);

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Everyone dances to the same music with their phone in one hand. When the music stops you need to freeze. The slower you freeze, and the more you move while frozen, the more you will crack. The goal is not to get cracked.";

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var voice = new VoiceSequence(GetGameModeVoiceSegments()).Clip(0).Pause(0.2f).Clip(1);
        if (!ShouldShortenIntro(rounds, modifiers)) voice.Pause(0.75f).Clip(2);
        return voice.ToArray();
    }
}
