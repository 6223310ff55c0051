/*
 * Splits the players into groups of two, with one group of three when the count is odd, and words
 * the introduction to match. GenerateRounds only works out how many groups and rounds are needed;
 * forming them is left to GroupGenerator, which receives the host. The parity is tested twice, on
 * the in-game player count for the written text and on the first round's settings for the spoken
 * one.
 */
using Quietstep.Rounds;
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>Everyone has one partner (one trio with an odd count) who hears the same song.</summary>
public sealed class GameModePairs : GameModeInstance
{
    public override GameMode Mode => GameMode.Pairs;
    public override string Name => "Pairs";
    public override string Description => "Find the one other player dancing\u00A0to\u00A0the\u00A0same\u00A0music.";
    public override string DescriptionInGame => "Find the one other player dancing\u00A0to\u00A0the\u00A0same\u00A0music.";
    public override string MusicPackRecommendationLabel => "Playful with Pairs";
    public override int MinimumPlayers => 6;
    public override int MaximumPlayers => 40;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.PairsIconAnimation;
    public override string Shape => GameModeAssets.Instance.PairsShape;
    public override string NameAudioClip => "Pairs";

    public override string[] RevealTextsSpectator { get; } =
    {
        "That was a\u00A0little awkward.",
        "{Player1} and {Player2} were a handsome\u00A0match.",
        "Saw {Player1} and {Player2}? Woof.",
        "Haha @ {Player1} and {Player2}.",
        "{Player1} and {Player2} nailing\u00A0it.",
        "Spotted the chemistry between {Player1} and\u00A0{Player2}?",
        "Get a room.",
        "How romantic.",
        "The Quietstep worked.",
        "Put an arm around their\u00A0waist?",
        "Introduced yourselves?",
        "Look deep into their\u00A0eyes…",
        "{Player} wasn't ready for\u00A0this.",
        "{Player} did not sign up for\u00A0this.",
        "{Player} found their\u00A0soulmate.",
        "Who's going home with\u00A0who?",
        "Feel like slow-dancing next?",
        "Oh, {Player1} and {Player2}.",
        "{Player} got lucky with that\u00A0partner.",
    };

    /// <summary>One group per two players; with an odd count the extra player makes one group of three.</summary>
    public static int GetGroupCount(int playerCount) => playerCount / 2;

    /// <summary>
    /// Seven players give 7 / 2 = 3 groups, so one of them must take the extra player. The fixed 4
    /// is passed as the player count, which keeps the number of rounds independent of the party's
    /// size.
    /// </summary>
    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host) =>
        GroupGenerator.GenerateRoundsOnThread(host.GameClientManager.Context, players, songs, GetGroupCount(players.Count), GetRoundAmount(modifiers, 4), host);

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        (gameClientManager.GetInGamePlayerCount() % 2 == 1 ? "One or two other players" : "One other player")
        + " will hear the same music as you. Dance to the music, find each other, and dance standing together.";

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        // An even count speaks clips 0, 1, 2, 4, 5 and an odd one 0, 1, 3, 4, 5; a shortened intro
        // ends after clip 1. The order of the mode's voice segments therefore has to match these
        // indexes.
        var voice = new VoiceSequence(GetGameModeVoiceSegments()).Clip(0).Pause(0.3f).Clip(1);
        if (!ShouldShortenIntro(rounds, modifiers))
        {
            var odd = FirstRoundPlayerCount(rounds) % 2 == 1;
            voice.Pause(0.5f).Clip(odd ? 3 : 2).Clip(4).Pause(0.5f).Clip(5);
        }
        return voice.ToArray();
    }

    /// <summary>
    /// Round 0 stands for the whole game. Null rounds, a missing first round or missing settings
    /// give 0, which is even and so selects clip 2.
    /// </summary>
    internal static int FirstRoundPlayerCount(Dictionary<string, Round> rounds) =>
        rounds != null && rounds.TryGetValue(PartyKeys.RoundKey(0), out var first) && first?.PlayerRoundSettings != null
            ? first.PlayerRoundSettings.Count
            : 0;

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Companions";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Pairs are revealed in";
}
