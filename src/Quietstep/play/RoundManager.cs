/*
 * Turns a game's rounds into a timed list of phases and moves one client's sound and screens
 * through it. AssignRoundTimes stamps start and end times on new rounds; OnRoundsReceived later
 * lays the stored rounds out in Rounds and finds the phase that is current.
 * UpdateAudioAndInterfaceState enters that phase, and Update then moves on as phases end and
 * reports the end of the game. The audio and visual ids are two separate cursors into the same
 * Rounds list. Stamping and layout take their durations from the same rules object, so a phase
 * added to one must be added to the other.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Startup;

namespace Quietstep.Play;

/// <summary>
/// The round timeline of one client: lays the stored rounds out into phases on network time,
/// twice (audio time, and visual time later by the audio delay), and each frame starts the
/// phase that has become current. Every client computes the same layout from the same stored
/// times, so all of them change phase together without further messages.
/// </summary>
public sealed partial class RoundManager
{
    public readonly IRoundClient GameClientManager;
    public readonly List<RoundData> Rounds = new();

    /// <summary>
    /// Indexes into Rounds and into that round's Segments, with -1 for no current phase.
    /// OnRoundsReceived and Update move the audio pair only on a phone, so elsewhere the visual
    /// pair alone tells whether a game runs.
    /// </summary>
    public int CurrentAudioRoundId = -1;
    public int CurrentAudioRoundSegmentId = -1;
    public int CurrentVisualRoundId = -1;
    public int CurrentVisualRoundSegmentId = -1;

    /// <summary>
    /// Filled by OnRoundsReceived and null again after ClearRounds, so readers must allow for null.
    /// </summary>
    public VoiceSegment[] GameModeObjectiveSegments;

    public RoundManager(IRoundClient gameClientManager) => GameClientManager = gameClientManager;

    public int GameSeed { get; private set; }
    public DateTime GameStartTime { get; private set; }
    public DateTime GameEndTime { get; private set; }
    public bool IsClientInRounds { get; private set; }

    ClientContext Context => GameClientManager.Context;
    DateTime Now => NTPTime.Of(Context).now;

    /// <summary>A phone drives sound; the big screen only its screens.</summary>
    bool IsPhone => GameClientManager is IRoundPhone && GameClientManager.IsPlayer();

    // ---- Stamping (MC) ----

    /// <summary>Stamps freshly generated rounds back to back in that Game, the first starting 3 seconds before the client's now.</summary>
    public static void AssignRoundTimes(ClientContext context, IRoundRules mode, Dictionary<string, Round> rounds, int playerCount, string[] modifiers)
    {
        // The Game's durations and voice-over take no client: they read the current one's switches and clips.
        using var _ = context.Enter();
        // The running end of what has been stamped so far. One clock reading serves all the
        // rounds, so no gap can open between them.
        var t = NTPTime.Of(context).now.AddSecondsRounded(-mode.BadTimeSyncBuffer);
        for (var i = 0; i < rounds.Count; i++)
        {
            // Rounds are taken by key, not in dictionary order, because each start depends on the
            // end before it.
            if (!rounds.TryGetValue(PartyKeys.RoundKey(i), out var round))
            {
                Log.Error("Rounds have no entry " + PartyKeys.RoundKey(i) + "; the rounds after it get no times.");
                return;
            }
            round.StartTime = t;
            // Only the first round carries the loading and the game's objective, so it is longer
            // than its own phases. OnRoundsReceived takes the same two amounts off again.
            if (i == 0)
            {
                var objective = VoiceSegment.GetDuration(mode.GetGameModeObjectiveSegments(rounds, modifiers));
                t = t.AddSecondsRounded(mode.GetGameLoadingDuration(playerCount) + objective + mode.GameModeObjectiveBuffer);
            }
            t = t.AddSecondsRounded(mode.GetRoundObjectiveDuration() + mode.GetCountdownDuration() + mode.GetDanceDuration(playerCount, modifiers)
                                    + mode.GetRevealCountdownDuration(playerCount, modifiers) + mode.GetRevealDuration(playerCount, modifiers));
            round.EndTime = t;
        }
    }

    // ---- Layout (every client) ----

    /// <summary>The seed all clients derive from the first round's stored start.</summary>
    public static int SeedFromStartTime(DateTime gameStartTime) => (int)(gameStartTime.Ticks % int.MaxValue);

    /// <summary>
    /// Replaces the old layout before checking the new rounds, so null or badly keyed input leaves
    /// no game rather than the previous one. It sets the current ids but starts no sound or screen;
    /// UpdateAudioAndInterfaceState does that, while Update acts only when a phase ends.
    /// </summary>
    public void OnRoundsReceived(Dictionary<string, Round> newRounds, string[] modifiers)
    {
        var mode = GameClientManager.Rules;
        ClearRounds();
        var count = CountKeyedRounds(newRounds);
        if (count == 0)
        {
            Log.Error("Received rounds without " + PartyKeys.RoundKey(0) + "; nothing to lay out.");
            return;
        }

        GameStartTime = newRounds[PartyKeys.RoundKey(0)].StartTime;
        GameEndTime = newRounds[PartyKeys.RoundKey(count - 1)].EndTime;
        // The remainder lies between 0 and int.MaxValue - 1, so the cast to int can't overflow:
        // 2147483650 ticks would give 3.
        GameSeed = SeedFromStartTime(GameStartTime);
        GameModeObjectiveSegments = mode.GetGameModeObjectiveSegments(newRounds, modifiers);

        var resources = GameAudioResources.Of(Context);
        // Stays 0 for a client without audio resources or one that plays no audio; its two
        // timelines then coincide.
        var c = resources != null && resources.PlaysAudio ? resources.AudioDelayCompensation : 0f;

        for (var i = 0; i < count; i++)
        {
            var round = newRounds[PartyKeys.RoundKey(i)];
            var data = new RoundData { RoundNumber = i + 1 };
            // Copies the song and role into new objects, so later changes to the received settings
            // don't reach the layout. A null entry still counts as a player, which matters because
            // the durations below depend on the count.
            foreach (var (id, settings) in round.PlayerRoundSettings ?? new())
                data.PlayerData[id] = settings == null ? new PlayerRoundSettings() : new PlayerRoundSettings { SongId = settings.SongId, Role = settings.Role };
            var n = data.PlayerData.Count;
            var roundDuration = (float)(round.EndTime - round.StartTime).TotalSeconds;
            // Sound starts early by the delay, so that the visual time falls on the stored time.
            // With a delay of 0.2 s, a round stored at 10.0 s has its audio phases from 9.8 s and
            // its visual ones from 10.0 s.
            var t = round.StartTime.AddSecondsRounded(-c);

            // Advances the shared t to the end of the new segment, so phases join without gaps and
            // the order of the calls is the order of play.
            void Append(InGameState state, float duration)
            {
                var segment = new RoundSegment(t, duration, c, state);
                data.Segments.Add(segment);
                t = segment.AudioEndTime;
            }

            if (i == 0)
            {
                var loading = mode.GetGameLoadingDuration(n);
                var objective = VoiceSegment.GetDuration(GameModeObjectiveSegments) + mode.GameModeObjectiveBuffer;
                Append(InGameState.Loading, loading);
                Append(InGameState.GameModeObjective, objective);
                // Leaves the part of the stored duration that belongs to the round itself. A 60 s
                // first round with 5 s of loading and 10 s of objective passes 45 s on to the
                // dance calculation.
                roundDuration -= loading;
                roundDuration -= objective;
            }
            var roundObjective = mode.GetRoundObjectiveDuration();
            // A mode without a round objective gets no such phase, so its objective audio and
            // panel are never entered.
            if (roundObjective > 0) Append(InGameState.RoundObjective, roundObjective);
            Append(InGameState.Countdown, mode.GetCountdownDuration());
            // Worked out from the stored duration, not from GetDanceDuration, so the stamped times
            // decide how long the dance lasts here.
            Append(InGameState.Dance, mode.GetDanceDurationFromRoundDuration(n, modifiers, roundDuration));
            var revealCountdown = mode.GetRevealCountdownDuration(n, modifiers);
            // A countdown shorter than one second gets no phase; the reveal then follows the dance
            // directly.
            if (revealCountdown >= 1) Append(InGameState.RevealCountdown, revealCountdown);
            Append(InGameState.Reveal, mode.GetRevealDuration(n, modifiers));
            Rounds.Add(data);
        }

        // Only the first round is checked, so a player missing there is out for the whole game. A
        // client that isn't a player counts as in.
        IsClientInRounds = !GameClientManager.IsPlayer() || Rounds[0].PlayerData.ContainsKey(GameClientManager.GetGameClientId() ?? "");
        DetermineCurrentRoundIds();
    }

    /// <summary>How many rounds are keyed "Round0", "Round1", … without a gap.</summary>
    static int CountKeyedRounds(Dictionary<string, Round> rounds)
    {
        if (rounds == null) return 0;
        // Stops at the first missing or null round: with Round0, Round1 and Round3 the count is 2,
        // and Round3 is not laid out.
        var count = 0;
        while (count < rounds.Count && rounds.TryGetValue(PartyKeys.RoundKey(count), out var r) && r != null) count++;
        if (count < rounds.Count)
            Log.Error("Rounds are not keyed " + PartyKeys.RoundKey(0) + " to " + PartyKeys.RoundKey(rounds.Count - 1) + "; laying out the first " + count + ".");
        return count;
    }

    /// <summary>
    /// Update returns at once after this, so clearing a running game doesn't call OnRoundsEnded.
    /// The seed, the start and end times and IsClientInRounds keep their old values.
    /// </summary>
    public void ClearRounds()
    {
        Rounds.Clear();
        GameModeObjectiveSegments = null;
        CurrentAudioRoundId = CurrentAudioRoundSegmentId = CurrentVisualRoundId = CurrentVisualRoundSegmentId = -1;
    }

    // ---- Current phase ----

    void DetermineCurrentRoundIds()
    {
        if (IsPhone) DetermineCurrentAudioRoundIds();
        DetermineCurrentVisualRoundIds();
    }

    public void DetermineCurrentAudioRoundIds() => (CurrentAudioRoundId, CurrentAudioRoundSegmentId) = FindCurrent(true);

    public void DetermineCurrentVisualRoundIds() => (CurrentVisualRoundId, CurrentVisualRoundSegmentId) = FindCurrent(false);

    /// <summary>The first segment that ends after now; (-1, -1) once the last has ended.</summary>
    (int, int) FindCurrent(bool usingAudioTime)
    {
        // Read once, so that all segments are compared with the same instant.
        var now = Now;
        for (var r = 0; r < Rounds.Count; r++)
        {
            var segments = Rounds[r].Segments;
            // Only ends are compared: before the game starts this gives the first segment, and
            // after a long pause it jumps over the phases missed. A segment ending exactly now
            // counts as over.
            for (var s = 0; s < segments.Count; s++)
                if (segments[s].EndTime(usingAudioTime) > now) return (r, s);
        }
        return (-1, -1);
    }

    /// <summary>
    /// Without the forced check this answers from the ids as last set, not from the clock. Either
    /// timeline keeps the game going, so it lasts until the later visual one has ended.
    /// </summary>
    public bool IsGameInProgress(bool forceRoundIdCheck = false)
    {
        if (forceRoundIdCheck) DetermineCurrentRoundIds();
        return CurrentAudioRoundId != -1 || CurrentVisualRoundId != -1;
    }

    // ---- Per frame ----

    /// <summary>One frame of play; the owning client calls it every frame.</summary>
    public void Update()
    {
        if (!IsGameInProgress()) return;
        var now = Now;

        if (IsPhone && CurrentAudioRoundId != -1 && now > CurrentSegment(true).AudioEndTime)
        {
            DetermineCurrentAudioRoundIds();
            // The ids move on even for a client outside the rounds, so it still notices the end of
            // the game; only the sound is held back.
            if (IsClientInRounds && CurrentAudioRoundId != -1) UpdateAudioState();
        }

        if (CurrentVisualRoundId != -1 && now > CurrentSegment(false).VisualEndTime)
        {
            DetermineCurrentVisualRoundIds();
            if (IsClientInRounds && CurrentVisualRoundId != -1) UpdateInterfaceState();
        }

        // Reached only if a phase was current when this frame began, so it reports the moment the
        // last id falls to -1; later frames return at the top.
        if (!IsGameInProgress())
        {
            GameClientManager.OnRoundsEnded();
            return;
        }

        if (IsPhone && IsClientInRounds && CurrentAudioRoundId != -1)
            GameClientManager.Rules.InGameUpdateAudio((IRoundPhone)GameClientManager);
    }

    /// <summary>Enters the current phase's sound and screen at once (after rounds arrive, joining or resuming).</summary>
    public void UpdateAudioAndInterfaceState()
    {
        if (!IsClientInRounds) return;
        if (IsPhone && CurrentAudioRoundId != -1) UpdateAudioState();
        if (CurrentVisualRoundId != -1) UpdateInterfaceState();
    }

    /// <summary>
    /// Callers must have checked IsPhone and a current audio id, since the cast and the lookups
    /// below rely on both.
    /// </summary>
    void UpdateAudioState()
    {
        var playerManager = (IRoundPhone)GameClientManager;
        var mode = GameClientManager.Rules;
        var segment = CurrentSegment(true);
        var round = Rounds[CurrentAudioRoundId];
        if (round.PlayerData.TryGetValue(playerManager.GetGameClientId() ?? "", out var own))
            playerManager.UpdateMusicClip(own.SongId);

        // May be null; the phase then plays nothing through it, but the mode's own methods still
        // run.
        var audio = playerManager.PlayerAudio;
        switch (segment.State)
        {
            case InGameState.Loading:
                audio?.PlayInterfaceSound(InterfaceSound.GameStart);
                audio?.TransitionToState(AudioState.Voice, 0.5f);
                break;
            case InGameState.GameModeObjective:
                audio?.PlayVoiceSegments(GameModeObjectiveSegments ?? Array.Empty<VoiceSegment>(), segment.AudioStartTime, AudioState.Voice, AudioState.Voice);
                break;
            case InGameState.RoundObjective:
                mode.PlayRoundObjectiveAudio(playerManager, segment.AudioStartTime);
                break;
            case InGameState.Countdown:
                // The countdown is given the phase's end, where the other timed sounds get its
                // start.
                audio?.PlayCountdown(segment.AudioEndTime);
                break;
            case InGameState.Dance:
                mode.PlayDanceAudio(playerManager);
                break;
            case InGameState.RevealCountdown:
                mode.PlayRevealCountdownAudio(playerManager, segment.AudioStartTime);
                break;
            case InGameState.Reveal:
                mode.PlayRevealAudio(playerManager, segment.AudioStartTime);
                break;
            default:
                Log.Error("Tried to Update Interface State to undefined state in this state machine: " + segment.State);
                break;
        }
        // The last argument tells the timelines apart: a phone in the rounds gets true here and
        // false from UpdateInterfaceState.
        mode.OnInGameStateChanged(playerManager, segment.State, true);
    }

    void UpdateInterfaceState()
    {
        var state = CurrentSegment(false).State;
        // An undefined state leaves the panels as they were, though the mode is still told of it.
        if (!Enum.IsDefined(state))
        {
            Log.Error("Tried to Update Interface State to undefined state in this state machine: " + state);
        }
        else
        {
            GameClientManager.EnableInGamePanel(
                state == InGameState.Loading,
                state == InGameState.GameModeObjective,
                state == InGameState.RoundObjective,
                state == InGameState.Countdown,
                state == InGameState.Dance,
                state == InGameState.RevealCountdown,
                state == InGameState.Reveal);
        }
        GameClientManager.Rules.OnInGameStateChanged(GameClientManager, state, false);
    }
}
