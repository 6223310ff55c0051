/*
 * Deals hidden Faker and Dancer roles for a party game and supplies the timings, spoken lines and
 * texts that go with them. GenerateRounds is the entry: CreateRounds draws the roles and songs,
 * RoundManager assigns the times, and the host receives the finished rounds. During play the audio
 * methods ask RoundManager for the phone's role and choose music, silence or voice from it. The
 * class keeps no state between calls, only constants and fixed texts, so what a round holds lives
 * in its Round. Texts and voice-overs work out the number of Fakers again from the party size
 * through GetFakerAmount.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Rounds;

namespace Quietstep.Modes;

/// <summary>Everyone dances to one song except the Fakers, who hear nothing and pretend.</summary>
public class GameModeFakers : GameModeInstance
{
    /// <summary>
    /// Counts the draws of a whole run over all rounds, not of one round or one Faker. From this
    /// draw on, ids are accepted unchecked so that the loop ends.
    /// </summary>
    public const int MaxDrawAttempts = 1000;

    // A party too small for the rules would otherwise restart forever; after this many
    // restarts the unchecked draw of the last run is kept.
    const int MaxRestarts = 20;

    public override GameMode Mode => GameMode.Fakers;
    public override string Name => "Fakers";
    public override string Description => "Spot the player who doesn't\u00A0hear\u00A0any\u00A0music.";
    public override string DescriptionInGame => "Spot the player who doesn't\u00A0hear\u00A0any\u00A0music.";
    public override string MusicPackRecommendationLabel => "Clever with Fakers";
    public override int MinimumPlayers => 4;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.FakersIconAnimation;
    public override string Shape => GameModeAssets.Instance.FakersShape;
    public override string NameAudioClip => "Fakers";

    /// <summary>
    /// Six players give 1 Faker, seven give 2, thirteen give 3 and twenty-one give 4.
    /// GetRevealPlayerListTitle has the step from 6 to 7 as its own literal, so the two must change
    /// together.
    /// </summary>
    public static int GetFakerAmount(int playerCount) => playerCount switch
    {
        <= 6 => 1,
        <= 12 => 2,
        <= 20 => 3,
        _ => 4,
    };

    /// <summary>
    /// Rounds up, so an odd number of rounds allows one more than the lower half: 4 rounds give 2,
    /// 5 rounds give 3.
    /// </summary>
    public static int GetMaxFakerOccurancesPerPlayerInGame(int roundAmount) => (int)Math.Ceiling(roundAmount * 0.5);

    // ---- Durations ----

    public override float GetRoundObjectiveDuration() => 5.5f;

    /// <summary>
    /// HalfRevealCountdown calls this with null modifiers, so an override has to accept null. Both
    /// values are even, which lets the halves used in the dance and reveal lengths add up without
    /// loss.
    /// </summary>
    public override float GetRevealCountdownDuration(int playerCount, string[] modifiers) => playerCount <= 6 ? 6f : 8f;

    /// <summary>Half the reveal countdown, halved as whole seconds.</summary>
    protected int HalfRevealCountdown(int playerCount) => (int)GetRevealCountdownDuration(playerCount, null) / 2;

    /// <summary>
    /// Without modifiers, dance, countdown and reveal together last as long as the two tables say.
    /// For 8 players the dance is 30 - 4 - 3 = 23, the countdown 8 and the reveal 10 + 3 - 4 = 9,
    /// which makes 40 = 30 + 10.
    /// </summary>
    public override float GetDanceDuration(int playerCount, string[] modifiers)
    {
        // The order of the checks sets the priority: the developer switch beats both modifiers,
        // and shorter rounds beat longer ones. These two early results are final lengths, with
        // nothing taken off for the countdown.
        if (ShortenRounds) return 5f;
        if (ModifiersContain(modifiers, GameModeModifiers.ShorterRounds))
            return playerCount switch { <= 11 => 15f, <= 17 => 20f, <= 22 => 25f, _ => 30f };
        var dance = playerCount switch { <= 8 => 30, <= 12 => 35, <= 16 => 40, _ => 45 };
        if (ModifiersContain(modifiers, GameModeModifiers.LongerRounds)) dance += 20;
        return dance - HalfRevealCountdown(playerCount) - (playerCount <= 10 ? 3 : 5);
    }

    public override float GetRevealDuration(int playerCount, string[] modifiers)
    {
        var reveal = playerCount switch { <= 8 => 10, <= 12 => 12, <= 20 => 14, _ => 16 };
        // Gives back the 3 or 5 seconds that GetDanceDuration took off and pays for the other half
        // of the countdown. The limit of 10 players must stay the same in both methods.
        return reveal + (playerCount <= 10 ? 3 : 5) - HalfRevealCountdown(playerCount);
    }

    // ---- Round generation ----

    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host)
    {
        var client = host.GameClientManager.Context;
        var history = host.GameClientManager.GetGameHistoryCount(ModeOf(client));
        var rounds = CreateRounds(modifiers, players, songs, history, new SeededRandom(), EngineRandom.Of(client));
        // Times are assigned before the push, so the rounds the host receives already carry them.
        RoundManager.AssignRoundTimes(host.GameClientManager.Context, this, rounds, players.Count, modifiers);
        host.PushRounds(rounds);
    }

    /// <summary>
    /// Draws the Fakers of every round: a few per round, nobody more than half the rounds,
    /// nobody three rounds running, and in the party's first game nobody two rounds running.
    /// From the second game on, sometimes one round (never the first) makes everyone a Faker.
    /// </summary>
    public Dictionary<string, Round> CreateRounds(string[] modifiers, List<Player> players, List<string> songs, int history, SeededRandom random, EngineRandom engine)
    {
        var roundAmount = GetRoundAmount(modifiers, 4);
        var n = players.Count;
        var rounds = new Dictionary<string, Round>();
        // With nobody to draw from, picking an id would index an empty list. The caller then
        // pushes an empty set.
        if (n == 0) return rounds;

        // No round index equals -1, so every round is drawn normally unless the next block picks
        // one.
        var allFakersRound = -1;
        // The special round is possible with a history of 1, then 4, 6, 8 and so on; 0, 2, 3 and
        // odd counts from 5 never get it. The later games need the higher value, so it is rarer
        // there.
        var evenLater = history >= 4 && history % 2 == 0;
        if (history == 1 || evenLater)
        {
            var v = engine.Value();
            // The lower bound of 1 keeps round 0 normal. The choice is made once and survives
            // restarts.
            if ((history == 1 && v > 0.5f) || (evenLater && v > 0.75f)) allFakersRound = random.Next(1, roundAmount);
        }

        var fakerAmount = GetFakerAmount(n);
        var maxPerPlayer = GetMaxFakerOccurancesPerPlayerInGame(roundAmount);
        var fakerCount = new Dictionary<string, int>();
        var fakersByRound = new List<List<string>>();
        var attempts = 0;
        var restarts = 0;

        for (var i = 0; i < roundAmount; i++)
        {
            var chosen = new List<string>();
            if (i != allFakersRound)
            {
                for (var k = 0; k < fakerAmount; k++)
                {
                    while (true)
                    {
                        var id = players[random.Next(0, n)].Id;
                        attempts++;
                        // Past the limit the rules are skipped, even the one against drawing an id
                        // twice. A repeated id leaves the round with fewer Fakers than
                        // fakerAmount.
                        if (attempts < MaxDrawAttempts && IsRejected(id, i, chosen, fakersByRound, fakerCount, maxPerPlayer, history)) continue;
                        chosen.Add(id);
                        fakerCount[id] = fakerCount.GetValueOrDefault(id) + 1;
                        break;
                    }
                }
            }
            else
            {
                // This round does not add to fakerCount, so it uses up nobody's share. It does
                // enter fakersByRound, so someone who was a Faker in the round before it cannot be
                // drawn in the one after.
                chosen.AddRange(players.Select(p => p.Id));
            }

            // Songs repeat when there are fewer than rounds: with 3 songs, round 3 plays the first
            // again.
            var song = songs.Count > 0 ? songs[i % songs.Count] : "";
            var round = new Round();
            // Fakers get the song id too; their silence comes from PlayDanceAudio, and music
            // starts for them at the reveal.
            foreach (var p in players)
                round.PlayerRoundSettings[p.Id] = new PlayerRoundSettings { SongId = song, Role = chosen.Contains(p.Id) ? PlayerRole.Faker : PlayerRole.Dancer };
            rounds[PartyKeys.RoundKey(i)] = round;
            fakersByRound.Add(chosen);

            // Checked after the round is complete, so the unchecked picks are thrown away with
            // everything before them. A lone player in a first game is refused in round 1 every
            // time, so 20 restarts follow and the 21st run is kept.
            if (attempts >= MaxDrawAttempts && restarts < MaxRestarts)
            {
                Log.Warning("Restarting round generation for Fakers after 1000 attempts and randomly generating the rounds.");
                restarts++;
                rounds.Clear();
                fakerCount.Clear();
                fakersByRound.Clear();
                attempts = 0;
                // The loop's increment turns this into round 0.
                i = -1;
            }
        }
        return rounds;
    }

    /// <summary>
    /// Tests one drawn id against the share per game, the picks of this round and the previous two
    /// rounds. It relies on fakersByRound holding one entry for each earlier round, the all-Faker
    /// round included.
    /// </summary>
    static bool IsRejected(string id, int round, List<string> chosen, List<List<string>> fakersByRound, Dictionary<string, int> fakerCount, int maxPerPlayer, int history)
    {
        if (fakerCount.GetValueOrDefault(id) >= maxPerPlayer) return true;
        if (chosen.Contains(id)) return true;
        var inPrevious = round >= 1 && fakersByRound[round - 1].Contains(id);
        if (inPrevious && round >= 2 && fakersByRound[round - 2].Contains(id)) return true;
        return inPrevious && history == 0;
    }

    // ---- Voice-over and texts ----

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager)
    {
        var number = GetFakerAmount(gameClientManager.GetInGamePlayerCount());
        return "Everyone will dance to the same music, except for " + number + " " + (number > 1 ? "players" : "player")
               + ", who won't hear anything, but instead act like they hear the music. Get ready to fake it, or find "
               + (number > 1 ? "at least one" : "the") + " faker.";
    }

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        // Counts the players in round 0, not those in the game now as the written text does.
        // Missing rounds count as 0 players, which gives the wording for one Faker.
        var number = GetFakerAmount(FirstRoundPlayerCount(rounds));
        var clips = GetGameModeVoiceSegments();
        var sequence = new VoiceSequence(clips);
        // Clips are addressed by their position in the mode's voice list, so its order is part of
        // this method. Clips 3 and 7 are the singular forms, 4 and 8 the plural ones.
        sequence.Clip(0).Pause(0.2f).Clip(1);
        if (ShouldShortenIntro(rounds, modifiers)) return sequence.ToArray();
        sequence.Pause(0.5f).Clip(2).Add(GetNumberVoiceSegment(number)).Clip(number == 1 ? 3 : 4).Clip(5)
            .Pause(0.5f).Clip(6).Pause(0.2f).Clip(number == 1 ? 7 : 8);
        return sequence.ToArray();
    }

    protected static int FirstRoundPlayerCount(Dictionary<string, Round> rounds) =>
        rounds != null && rounds.TryGetValue(PartyKeys.RoundKey(0), out var first) ? first.PlayerRoundSettings?.Count ?? 0 : 0;

    // ---- Audio ----

    static bool IsFaker(IPlayerManager playerManager) =>
        playerManager.RoundManager.GetPlayerRole(playerManager, true) == PlayerRole.Faker;

    /// <summary>Tells the phone its role; a dancer also learns whether to look for one Faker or several.</summary>
    public override void PlayRoundObjectiveAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        VoiceSegment[] voice;
        if (IsFaker(playerManager))
        {
            voice = VoiceLines.AfterPause(playerManager.Context, 0.25f, "ThisRoundYouAreAAudio", "YouAreFakerAudio");
        }
        else
        {
            // Counts the roles really dealt in this round rather than using the table. Missing
            // data counts as 0 and leads to the singular line.
            var fakers = playerManager.RoundManager.GetCurrentRoundPlayerData(true)?.Values.Count(s => s.Role == PlayerRole.Faker) ?? 0;
            voice = VoiceLines.AfterPause(playerManager.Context, 0.25f, "ThisRoundYouAreAAudio", "YouAreDancer")
                .Concat(VoiceLines.AfterPause(playerManager.Context, 0.25f, fakers < 2 ? "FindFakerAudio" : "FindFakersAudio")).ToArray();
        }
        audio.PlayVoiceSegments(voice, audioStartTime, AudioState.Voice, AudioState.Voice);
    }

    public override void PlayRevealCountdownAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        // Fakers stay without music here, as starting it would tell them the song before the
        // reveal.
        if (!IsFaker(playerManager)) audio.PlayMusic(AudioState.RevealVoice, 0.2f);
        audio.PlayInterfaceSound(InterfaceSound.RevealCountdownStart);
        audio.HapticVibrate(HapticType.Hard);
        audio.PlayVoiceSegments(VoiceLines.AfterPause(playerManager.Context, 0.25f, "PointAtFakerAudio"), audioStartTime, AudioState.RevealVoice, AudioState.Reveal);
    }

    public override void PlayRevealAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        // Music now starts for everybody, Fakers included; only they are also told to raise their
        // phones.
        audio.PlayMusic(AudioState.RevealVoice, 0.5f);
        audio.PlayInterfaceSound(InterfaceSound.RevealCountdownEnd);
        audio.HapticVibrate(HapticType.Hard);
        if (IsFaker(playerManager))
            audio.PlayVoiceSegments(VoiceLines.AfterPause(playerManager.Context, 0.35f, "RaiseYourPhoneAsFakerAudio"), audioStartTime, AudioState.RevealVoice, AudioState.Reveal);
    }

    /// <summary>A Faker hears nothing during the dance.</summary>
    public override void PlayDanceAudio(IPlayerManager playerManager)
    {
        if (playerManager.RoundManager.GetPlayerRole(playerManager, true) == PlayerRole.Faker) playerManager.PlayerAudio?.StopMusic();
        else base.PlayDanceAudio(playerManager);
    }

    // ---- Reveal ----

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) =>
        gameClientManager.GetInGamePlayerCount() >= 7 ? "Fakers" : "Faker";

    /// <summary>
    /// Goes by party size, not by the roles dealt, so a party of five reads the singular even in a
    /// round where everyone is a Faker.
    /// </summary>
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) =>
        GetFakerAmount(gameClientManager.GetInGamePlayerCount()) == 1 ? "Faker is revealed in" : "Fakers are revealed in";

    public override List<Player> GetRevealPlayerList(IGameClientManager gameClientManager) =>
        gameClientManager.RoundManager.GetPlayersWithRole(PlayerRole.Faker, false);

    /// <summary>Shown on the big screen during the reveal countdown; {Player} is filled with a name.</summary>
    public virtual string[] RevealTextsCountdownSpectator => revealTextsCountdown;

    public override string[] RevealTextsSpectator => revealTexts;

    /// <summary>
    /// These lines name only {Player}, never a role, because the answer is still open during the
    /// countdown. The no-break spaces keep the last words of a line together.
    /// </summary>
    static readonly string[] revealTextsCountdown =
    {
        "Was it {Player}?!", "Was it {Player} this\u00A0time?!", "Maybe {Player}?!", "Are we faker, or are we\u00A0dancer?",
        "Don't trust anyone.", "Who'll betray you\u00A0next?", "A faker is among\u00A0us…", "Bet it was {Player}.",
        "{Player} looked\u00A0sus.", "Maybe {Player}.", "Sus is in the\u00A0air…", "Anyone pointing at\u00A0{Player}?",
        "Was it {Player}?", "Point with your pinky.",
    };

    static readonly string[] revealTexts =
    {
        "Raise your phones, faker.", "Good try, {Faker}.", "{Faker}. Of\u00A0course.", "The betrayal… the\u00A0pain…",
        "{Faker} had plenty of experience as\u00A0faker.", "{Dancer} did look suspicious\u00A0though.", "{Faker}, Faker of all\u00A0Fakers.",
        "{Dancer}, you're up\u00A0next.", "{Dancer}, you may be up\u00A0next.", "{Faker} is also a\u00A0werewolf?!",
        "Did you get it right, {Dancer}?", "{Dancer} wasn't an\u00A0imposter.", "{Faker} was professional.",
        "Good job, {Faker}.", "Who was right?", "Who was wrong?", "Yeeaahh, how 'bout you try that again.",
    };
}
