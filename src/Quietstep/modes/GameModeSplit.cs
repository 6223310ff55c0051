/*
 * Divides the players into two groups per round and gives each group its own song. Four or five
 * players take a direct path: BuildRoundsFor4Or5Players picks pairings from a table, then the
 * times are assigned and the rounds are pushed. Other counts go to GroupGenerator with a group
 * count of 2. GameModePossessed calls the same small-party path, so a change there affects both
 * games.
 */
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Rounds;

namespace Quietstep.Modes;

/// <summary>Two halves hear different songs and must find each other.</summary>
public sealed class GameModeSplit : GameModeInstance
{
    /// <summary>The three ways to pair up four players: which half each of the first four joins.</summary>
    static readonly int[][] halfPatterns =
    {
        new[] { 0, 0, 1, 1 },
        new[] { 0, 1, 0, 1 },
        new[] { 0, 1, 1, 0 },
    };

    public override GameMode Mode => GameMode.Split;
    public override string Name => "Split";
    public override string Description => "Half of the players dance to the\u00A0same\u00A0music. Find\u00A0each\u00A0other.";
    public override string DescriptionInGame => "Find the players dancing\u00A0to\u00A0the\u00A0same\u00A0music.";
    public override string MusicPackRecommendationLabel => "Try these with Split";
    public override int MinimumPlayers => 4;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.SplitIconAnimation;
    public override string Shape => GameModeAssets.Instance.SplitShape;
    public override string NameAudioClip => "Split";

    public override string[] RevealTextsSpectator { get; } =
    {
        "{Player}'s half was a little\u00A0lost.",
        "The other group was a bit\u00A0stiff.",
        "Left vs. right; GO!",
        "What group would win a horse\u00A0riding competition?",
        "What group would win a rap\u00A0battle?",
        "What group would win a dance-off?",
        "There is still room for split decisions.",
        "{Player} knew, deep\u00A0inside.",
        "Ended up in the wrong\u00A0group?",
        "Colors matched, but did your moves\u00A0too?",
        "Bet those group colors are {Player}'s\u00A0fav.",
    };

    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host)
    {
        var roundAmount = GetRoundAmount(modifiers, 4);
        // Four players can be halved in only three ways, so this path moves through them and keeps
        // a pairing from coming twice in a row.
        if (players.Count == 4 || players.Count == 5)
            GenerateRoundsFor4Or5Players(modifiers, players, songs, host, roundAmount);
        else
            GroupGenerator.GenerateRoundsOnThread(host.GameClientManager.Context, players, songs, 2, roundAmount, host);
    }

    /// <summary>Small parties split by a fixed rotation of pairings, stamped and pushed at once.</summary>
    public void GenerateRoundsFor4Or5Players(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host, int roundAmount)
    {
        var rounds = BuildRoundsFor4Or5Players(players, songs, roundAmount, new SeededRandom());
        // The times are assigned before the push, so that the host receives rounds that already
        // carry them.
        RoundManager.AssignRoundTimes(host.GameClientManager.Context, this, rounds, players.Count, modifiers);
        host.PushRounds(rounds);
    }

    /// <summary>
    /// Each round pairs the first four differently from the round before; a fifth player joins
    /// a half at random. Round i plays songs 2i and 2i+1 of the preference order.
    /// </summary>
    public static Dictionary<string, Round> BuildRoundsFor4Or5Players(List<Player> players, List<string> songs, int roundAmount, SeededRandom random)
    {
        var rounds = new Dictionary<string, Round>();
        // Only a starting point: k moves on before its first use, so round 0 does not play this
        // pattern.
        var k = random.Next(0, 3);
        for (var i = 0; i < roundAmount; i++)
        {
            var b = random.Next(100);
            // Steps by 1 or 2 modulo 3, never by 0 or 3, so a pattern cannot follow itself. From k
            // = 2, b = 70 gives (2 + 1 + 1) % 3 = 1, and b = 20 gives 0.
            k = (k + 1 + (b >= 50 ? 1 : 0)) % 3;
            var round = new Round();
            for (var j = 0; j < players.Count; j++)
            {
                // The table covers the first four. A fifth player draws a half, making groups of 2
                // and 3.
                var half = j < 4 ? halfPatterns[k][j] : (random.Next(100) >= 50 ? 1 : 0);
                // The song index wraps when the songs run out: with 3 songs, round 1 plays indexes
                // 2 and 3 % 3 = 0. The list must hold at least one song, as the modulo divides by
                // its count.
                round.PlayerRoundSettings[players[j].Id] = new PlayerRoundSettings
                {
                    SongId = songs[(2 * i + half) % songs.Count],
                    Role = PlayerRole.Dancer,
                };
            }
            rounds[PartyKeys.RoundKey(i)] = round;
        }
        return rounds;
    }

    public override float GetDanceDuration(int playerCount, string[] modifiers)
    {
        if (ShortenRounds) return 5f;
        // Either modifier replaces the table below with the base duration; without one, 10 players
        // get 30, and 30 or more players get 50.
        if (ModifiersContain(modifiers, GameModeModifiers.ShorterRounds) || ModifiersContain(modifiers, GameModeModifiers.LongerRounds))
            return base.GetDanceDuration(playerCount, modifiers);
        return playerCount switch
        {
            <= 9 => 25f,
            <= 15 => 30f,
            <= 21 => 35f,
            <= 25 => 40f,
            <= 29 => 45f,
            _ => 50f,
        };
    }

    public override float GetRevealDuration(int playerCount, string[] modifiers)
    {
        if (ShortenRounds) return 5f;
        // ShorterRounds is not asked about here, so such a game keeps the table: 12 players get
        // 12.
        if (ModifiersContain(modifiers, GameModeModifiers.LongerRounds)) return base.GetRevealDuration(playerCount, modifiers);
        return playerCount switch
        {
            <= 6 => 8f,
            <= 9 => 10f,
            <= 19 => 12f,
            <= 29 => 14f,
            _ => 16f,
        };
    }

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Half of the players hear the same music. Dance to the music, find each other, and dance standing together.";

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var voice = new VoiceSequence(GetGameModeVoiceSegments()).Clip(0).Pause(0.2f).Clip(1);
        // A shortened intro leaves out clips 2 and 3.
        if (!ShouldShortenIntro(rounds, modifiers)) voice.Pause(0.75f).Clip(2).Pause(0.4f).Clip(3);
        return voice.ToArray();
    }

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "One half";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Groups are revealed in";
}
