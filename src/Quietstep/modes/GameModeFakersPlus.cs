/*
 * Plays Fakers with music that freezes, speeds up and slows down at moments each client works out
 * for itself. When the rounds arrive, the schedule for the whole game is drawn from the seed into
 * the game client manager's list; that list, an index and an "is interrupting" flag hold the
 * progress, while the mode object keeps none. During a dance the audio update compares network
 * time with the entry at the index, changes the music at its start and restores it at its end. The
 * music time is worked out separately from the same list, so its arithmetic has to match the audio
 * transitions.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Rounds;
using Quietstep.Startup;
using static Quietstep.Modes.GameModeInterruption;

namespace Quietstep.Modes;

/// <summary>
/// Fakers whose music keeps freezing, speeding up and slowing down. The interruptions are
/// drawn on every client from the game seed, so all phones break the music together.
/// </summary>
public class GameModeFakersPlus : GameModeFakers
{
    /// <summary>
    /// Least stretch of dancing before an interruption, in seconds. It is longer than the one
    /// second a pitch change needs to fade out after its end, so with spare time of zero or more
    /// the music is back to normal before the next one begins.
    /// </summary>
    public readonly float MinimumDanceDuration = 3f;
    public readonly float PitchInterruptionDurationShort = 4f;
    /// <summary>
    /// At 55 seconds and up, four interruptions of this length with their minimum dance times need
    /// 4 * (8 + 3) = 44 seconds; at 40 and up, three need 33. Raising this value eats into the
    /// spare time that PlaceInterruptions shares out.
    /// </summary>
    public readonly float PitchInterruptionDurationLong = 8f;
    public readonly float FreezeInterruptionDurationShort = 3f;
    public readonly float FreezeInterruptionDurationLong = 4.5f;

    /// <summary>
    /// Fractions of normal speed, used only to work out the music position: 4 seconds of pitch up
    /// gain 4 * 0.25 = 1 second, 8 seconds of pitch down lose 8 * 0.35 = 2.8. The sound itself
    /// changes through the audio states set in Apply, and the two have to agree or the computed
    /// position drifts from what is heard.
    /// </summary>
    const float PitchUpRate = 0.25f;
    const float PitchDownRate = -0.35f;

    public override GameMode Mode => GameMode.FakersPlus;
    public override string Name => "Fakers++";
    public override string Description => "Spot the player who doesn't hear the\u00A0music\u00A0breaks and\u00A0time\u00A0warps.";
    public override string DescriptionInGame => "Spot the player who doesn't\u00A0hear\u00A0any\u00A0music.";
    public override string MusicPackRecommendationLabel => "Nearly impossible with Fakers++";
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.FakersPlusIconAnimation;
    public override string Shape => GameModeAssets.Instance.FakersPlusShape;
    public override string NameAudioClip => "FakersPlus";

    /// <summary>
    /// Half the reveal countdown and another 3 or 5 seconds come off the table's length: 12 players
    /// with LongerRounds get 45 + 5 - 5 = 45 seconds, less that half countdown. CreateInterruptions
    /// picks the number of interruptions by the length of the dance, so a change here can change
    /// that too.
    /// </summary>
    public override float GetDanceDuration(int playerCount, string[] modifiers)
    {
        if (ShortenRounds) return 5f;
        var dance = playerCount switch { <= 10 => 40, <= 15 => 45, <= 20 => 50, <= 30 => 55, _ => 60 };
        if (ModifiersContain(modifiers, GameModeModifiers.LongerRounds)) dance += 5;
        return dance - HalfRevealCountdown(playerCount) - (playerCount <= 10 ? 3 : 5);
    }

    // ---- Voice-over ----

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Fakers only act like they hear the music, which is extra hard as the music will often pause, speed up, or slow down. Get ready to fake it, or find "
        + (gameClientManager.GetInGamePlayerCount() > 6 ? "at least one" : "the") + " faker.";

    /// <summary>
    /// Clip numbers are positions in the mode's voice clip array, so its order matters here. A
    /// shortened introduction ends after clips 0 and 1; the full one adds 2 and 3, then 4 for
    /// exactly one faker or 5 for any other number.
    /// </summary>
    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var sequence = new VoiceSequence(GetGameModeVoiceSegments());
        sequence.Clip(0).Pause(0.2f).Clip(1);
        if (ShouldShortenIntro(rounds, modifiers)) return sequence.ToArray();
        var number = GetFakerAmount(FirstRoundPlayerCount(rounds));
        sequence.Pause(0.5f).Clip(2).Pause(0.4f).Clip(3).Pause(0.2f).Clip(number == 1 ? 4 : 5);
        return sequence.ToArray();
    }

    // ---- Interruption schedule ----

    public override void OnRoundsReceived(IGameClientManager gameClientManager)
    {
        // The manager's own list is refilled in place. The index has to go back to 0 as well,
        // because DetermineCurrentInterruption only moves forward from the stored index and would
        // otherwise start from the last game's position.
        var list = gameClientManager.GameModeInterruptions;
        list.Clear();
        gameClientManager.GameModeIsInterrupting = false;
        gameClientManager.GameModeCurrentInterruption = 0;
        list.AddRange(CreateInterruptions(gameClientManager.RoundManager));
        // A client that gets the rounds when the game is already under way starts at the first
        // interruption that hasn't ended.
        DetermineCurrentInterruption(gameClientManager);
    }

    /// <summary>Every round's interruptions, from the game seed and the laid-out dances alone.</summary>
    public List<GameModeInterruption> CreateInterruptions(RoundManager roundManager)
    {
        var result = new List<GameModeInterruption>();
        // One generator runs through all rounds, so each result depends on the draws before it.
        // Adding, removing or reordering a draw shifts everything after it, and clients that draw
        // differently no longer break the music together.
        var random = new SeededRandom(roundManager.GameSeed);
        for (var r = 0; r < roundManager.GetRoundsCount(); r++)
        {
            var dance = roundManager.GetRoundSegmentFromRound(RoundManager.InGameState.Dance, r);
            // A round without a dance is passed over before any draw, so it uses up no random
            // numbers.
            if (dance == null) continue;
            var danceStart = dance.AudioStartTime;
            var d = (float)(dance.AudioEndTime - danceStart).TotalSeconds;

            var a = random.Next(0, 100);
            int amount;
            // In a 45 second dance a draw of 25 gives 2 interruptions and 30 gives 3; from 55
            // seconds up, 20 already gives 3 and 80 gives 4.
            if (d >= 55) amount = a < 20 ? 2 : a < 80 ? 3 : 4;
            else if (d >= 40) amount = a < 30 ? 2 : 3;
            else amount = a < 70 ? 2 : 3;

            var types = InterruptionTypes(amount, random.Next(0, 100));
            types.ShuffleSeeded(random);

            var durations = new float[amount];
            var weights = new float[amount];
            for (var i = 0; i < amount; i++)
            {
                // Both kinds use one draw here and differ only in the threshold: a draw of 60
                // gives a short 3 second freeze but a long 8 second pitch change.
                var draw = random.Next(0, 100);
                durations[i] = types[i] == InterruptionType.Freeze
                    ? draw >= 70 ? FreezeInterruptionDurationLong : FreezeInterruptionDurationShort
                    : draw >= 50 ? PitchInterruptionDurationLong : PitchInterruptionDurationShort;
                weights[i] = random.Next(0, 100);
            }
            // Rounds are counted from 0 in this loop but stored from 1, to match the round number
            // GetCorrectedMusicTime compares with.
            result.AddRange(PlaceInterruptions(danceStart, d, types, durations, weights, r + 1));
        }
        return result;
    }

    /// <summary>
    /// Spreads the interruptions over the dance: each follows the previous one (or the dance's
    /// start) after the minimum dance time plus its weighted share of the spare time, so the
    /// last one ends with the dance.
    /// </summary>
    public List<GameModeInterruption> PlaceInterruptions(DateTime danceStart, float danceDuration, IList<InterruptionType> types, float[] durations, float[] weights, int roundNumber)
    {
        var amount = types.Count;
        float total = 0f, weightSum = 0f;
        for (var i = 0; i < amount; i++)
        {
            total += durations[i];
            weightSum += weights[i];
        }

        // Example: a 40 second dance with interruptions of 3 and 8 seconds leaves 40 - 11 - 6 = 23
        // spare. Weights 25 and 75 split it into 5.75 and 17.25, so the first runs from 8.75 to
        // 11.75 and the second from 32 to 40.
        var spare = (danceDuration - total) - MinimumDanceDuration * amount;
        var placed = new List<GameModeInterruption>(amount);
        var t = danceStart;
        for (var i = 0; i < amount; i++)
        {
            // All weights 0 would divide by zero; share the spare time evenly then.
            var share = weightSum > 0f ? weights[i] / weightSum : 1f / amount;
            var start = t.AddSecondsRounded(MinimumDanceDuration + spare * share);
            var interruption = new GameModeInterruption(start, durations[i]) { RoundNumber = roundNumber, Interruption = types[i] };
            placed.Add(interruption);
            t = interruption.EndTime;
        }
        return placed;
    }

    /// <summary>The kinds of interruption for <paramref name="amount"/> of them, before shuffling.</summary>
    static List<InterruptionType> InterruptionTypes(int amount, int c)
    {
        const InterruptionType F = InterruptionType.Freeze, U = InterruptionType.PitchUp, W = InterruptionType.PitchDown;
        // The tens of the draw choose the mix, and 70 and above share bucket 7. For three
        // interruptions, 25 gives one of each kind, 45 a freeze and two pitch downs, and 80 no
        // freeze.
        var bucket = Math.Min(c / 10, 7);
        InterruptionType[] kinds = amount switch
        {
            4 => bucket == 0 ? new[] { F, F, U, W } : bucket <= 4 ? new[] { F, U, W, W } : new[] { U, W, W, W },
            3 => bucket <= 2 ? new[] { F, U, W } : bucket <= 5 ? new[] { F, W, W } : new[] { U, W, W },
            _ => bucket <= 1 ? new[] { F, U } : bucket <= 3 ? new[] { F, W } : bucket <= 6 ? new[] { U, W } : new[] { W, W },
        };
        return kinds.ToList();
    }

    /// <summary>Moves the index past every interruption that has ended; it rests on the last one.</summary>
    public static void DetermineCurrentInterruption(IGameClientManager gameClientManager)
    {
        var list = gameClientManager.GameModeInterruptions;
        if (list.Count == 0) return;
        var now = NTPTime.Of(gameClientManager.Context).now;
        // An interruption that ends exactly now counts as ended. The last one is kept even then,
        // so a caller has to check its end time before playing it.
        var index = Math.Clamp(gameClientManager.GameModeCurrentInterruption, 0, list.Count - 1);
        while (index < list.Count - 1 && list[index].EndTime <= now) index++;
        gameClientManager.GameModeCurrentInterruption = index;
    }

    /// <summary>
    /// Passes over interruptions that began and ended between two frames (a stalled frame), so
    /// that the next one still plays; true when the index moved.
    /// </summary>
    public static bool SkipEndedInterruptions(IGameClientManager gameClientManager)
    {
        var before = gameClientManager.GameModeCurrentInterruption;
        DetermineCurrentInterruption(gameClientManager);
        // On the last interruption the index can't move, so this is false however long ago it
        // ended. That keeps InGameUpdateAudio from restarting the music on every call.
        return gameClientManager.GameModeCurrentInterruption != before;
    }

    public override void OnRoundsOver(IGameClientManager gameClientManager)
    {
        // With the list empty, InGameUpdateAudio returns at once and GetCorrectedMusicTime
        // corrects nothing.
        gameClientManager.GameModeInterruptions.Clear();
        gameClientManager.GameModeIsInterrupting = false;
        gameClientManager.GameModeCurrentInterruption = 0;
    }

    // ---- Audio ----

    public override void InGameUpdateAudio(IPlayerManager playerManager)
    {
        var list = playerManager.GameModeInterruptions;
        if (list.Count == 0) return;
        var rounds = playerManager.RoundManager;
        // Fakers go through the same steps and only leave out the sound changes, so their flag and
        // index advance like everyone else's.
        var isFaker = rounds.GetPlayerRole(playerManager, true) == PlayerRole.Faker;
        var inDance = rounds.GetCurrentInGameState(true) == RoundManager.InGameState.Dance;
        var current = list[Math.Clamp(playerManager.GameModeCurrentInterruption, 0, list.Count - 1)];
        var now = NTPTime.Of(playerManager.Context).now;

        // Reached when an interruption's whole span went by without being started. The flag must
        // be off, because a running one is closed by the last branch, which needs the index still
        // on it to resume the right kind.
        if (inDance && !playerManager.GameModeIsInterrupting && now >= current.EndTime && SkipEndedInterruptions(playerManager))
        {
            current = list[playerManager.GameModeCurrentInterruption];
            // The music played on through what was skipped; put it where the other phones' music is.
            if (!isFaker) playerManager.PlayerAudio?.PlayMusic(AudioState.Dance, 0f);
        }

        // The index rests on the last interruption once all have ended; never play that one twice.
        if (inDance && !playerManager.GameModeIsInterrupting && now > current.StartTime && now < current.EndTime)
        {
            if (!isFaker) Apply(playerManager, current);
            playerManager.GameModeIsInterrupting = true;
            return;
        }

        // This doesn't require the dance state, so an interruption that outlasts the dance is
        // still closed. The music is left alone then, as resuming would bring dance music into the
        // next phase.
        if (playerManager.GameModeIsInterrupting && now > current.EndTime)
        {
            if (!isFaker && inDance) Resume(playerManager, current);
            playerManager.GameModeIsInterrupting = false;
            DetermineCurrentInterruption(playerManager);
        }
    }

    public override void PlayDanceAudio(IPlayerManager playerManager)
    {
        // The base call starts the music and has to come first; after a freeze was applied it
        // would set the stopped music going again.
        base.PlayDanceAudio(playerManager);
        SyncAudioStateImmediately(playerManager);
    }

    /// <summary>Catches up with the schedule at once, for a phone that enters the dance late.</summary>
    void SyncAudioStateImmediately(IPlayerManager playerManager)
    {
        DetermineCurrentInterruption(playerManager);
        var list = playerManager.GameModeInterruptions;
        if (list.Count == 0) return;
        var current = list[playerManager.GameModeCurrentInterruption];
        var now = NTPTime.Of(playerManager.Context).now;
        // Setting the flag keeps InGameUpdateAudio from applying the same interruption again and
        // lets it resume the music at the end.
        playerManager.GameModeIsInterrupting = now >= current.StartTime && now < current.EndTime;
        if (playerManager.GameModeIsInterrupting && playerManager.RoundManager.GetPlayerRole(playerManager, true) != PlayerRole.Faker)
            Apply(playerManager, current);
    }

    static void Apply(IPlayerManager playerManager, GameModeInterruption interruption)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        switch (interruption.Interruption)
        {
            case InterruptionType.PitchUp:
                // The one second transition matches the ramp in PitchOffset; change both together.
                audio.TransitionToState(AudioState.DancePitchUp, 1f);
                break;
            case InterruptionType.PitchDown:
                audio.TransitionToState(AudioState.DancePitchDown, 1f);
                break;
            default:
                // A freeze stops the music outright, so Resume has to start it again and not just
                // change the state.
                audio.StopMusic();
                audio.TransitionToState(AudioState.DanceInterruption, 0f);
                audio.PlayInterfaceSound(InterfaceSound.FakersPlusFreeze);
                break;
        }
    }

    static void Resume(IPlayerManager playerManager, GameModeInterruption interruption)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        if (interruption.Interruption == InterruptionType.Freeze)
        {
            audio.PlayMusic(AudioState.Dance, 0.1f);
            audio.TransitionToState(AudioState.Dance, 0f);
        }
        else
        {
            // The speed takes a second to return after the interruption's end, which PitchOffset
            // counts between d and d + 1.
            audio.TransitionToState(AudioState.Dance, 1f);
        }
    }

    /// <summary>The dance's elapsed time, less the freezes and plus or minus what the pitch changes gained or lost.</summary>
    public override float GetCorrectedMusicTime(IPlayerManager playerManager)
    {
        var time = base.GetCorrectedMusicTime(playerManager);
        var roundNumber = playerManager.RoundManager.GetCurrentRoundNumber(true);
        var now = NTPTime.Of(playerManager.Context).now;
        foreach (var interruption in playerManager.GameModeInterruptions)
        {
            if (interruption.RoundNumber != roundNumber) continue;
            if (interruption.Interruption == InterruptionType.Freeze)
            {
                // The whole freeze comes off as soon as it starts. With a 3 second freeze at 10,
                // an elapsed time of 11 gives 8, and 13 gives 10, the point where the music
                // stopped.
                if (now > interruption.StartTime) time -= (float)(interruption.EndTime - interruption.StartTime).TotalSeconds;
                continue;
            }
            var f = interruption.Interruption == InterruptionType.PitchUp ? PitchUpRate : PitchDownRate;
            // The offset is 0 before the start and stays at f * d after the ramp out, so finished
            // pitch changes keep counting for the rest of the round.
            time += PitchOffset(f, interruption.Duration, SecondsSince(playerManager.Context, interruption.StartTime));
        }
        return time;
    }

    /// <summary>Music gained by a rate change of <paramref name="f"/> that ramps in and out over one second each.</summary>
    public static float PitchOffset(float f, float d, float e)
    {
        // Each ramp counts at half the rate, so the pieces join without a jump. With f = 0.25 and
        // d = 4, the gain is 0.125 at 1 second, 0.875 at 4, and 1 from 5 on.
        if (e <= 0) return 0f;
        if (e < 1) return f / 2 * e;
        if (e <= d) return f / 2 + f * (e - 1);
        if (e < d + 1) return f / 2 + f * (d - 1) + f / 2 * (e - d);
        return f * d;
    }
}
