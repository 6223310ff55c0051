/*
 * Splits the players into a few groups by song and supplies the texts and voice-over that tell
 * them how large the groups are. The group count follows from the number of players, and the
 * smallest and largest size follow from that count. Round generation, the written objective and
 * the spoken one all use the same group count formula, so what players are told fits the groups
 * asked for.
 */
using Quietstep.Rounds;
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>A few groups of several players each hear their own song.</summary>
public sealed class GameModeGroups : GameModeInstance
{
    public override GameMode Mode => GameMode.Groups;
    public override string Name => "Groups";
    public override string Description => "Find the few others dancing\u00A0to\u00A0the\u00A0same\u00A0music.";
    public override string DescriptionInGame => "Find the others dancing\u00A0to\u00A0the\u00A0same\u00A0music.";
    public override string MusicPackRecommendationLabel => "Tasty with Groups";
    /// <summary>
    /// There are at least three groups, so 8 players make groups of 2 or 3. With 5 players the
    /// smallest size would be 5 / 3 = 1, a dancer with nobody to find.
    /// </summary>
    public override int MinimumPlayers => 8;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.GroupsIconAnimation;
    public override string Shape => GameModeAssets.Instance.GroupsShape;
    public override string NameAudioClip => "Groups";

    public override string[] RevealTextsSpectator { get; } =
    {
        "Did you find your\u00A0group?",
        "Who left who out?",
        "Nice groups, kinda'.",
        "Groupies of what band\u00A0now?",
        "{Player} was really into\u00A0it.",
        "Good chemistry in {Player}'s\u00A0group.",
        "Group hug!",
        "Next: form a\u00A0band.",
        "That looked almost\u00A0rehearsed.",
        "Great brainstorm session.",
        "Which group danced\u00A0silliest?",
        "But do you also feel\u00A0connected?",
        "Y'all just stood\u00A0there.",
    };

    /// <summary>The whole square root of the player count, at least 3.</summary>
    public static int GetGroupCountForPlayerCount(int playerCount) =>
        Math.Max(3, (int)MathF.Floor(MathF.Sqrt(playerCount)));

    /// <summary>Smallest and largest group size when the players are spread as evenly as possible.</summary>
    public static (int Min, int Max) GetMinMaxPlayersPerGroup(int playerCount, int groupCount) =>
        (playerCount / groupCount, (playerCount + groupCount - 1) / groupCount);

    /// <summary>
    /// The 4 stands in the player count's place, which the inherited GetRoundAmount doesn't read:
    /// the modifiers alone decide between 3 and 6 rounds, or 2 when rounds are shortened.
    /// </summary>
    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host) =>
        GroupGenerator.GenerateRoundsOnThread(host.GameClientManager.Context, players, songs, GetGroupCountForPlayerCount(players.Count), GetRoundAmount(modifiers, 4), host);

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager)
    {
        var count = gameClientManager.GetInGamePlayerCount();
        var (min, max) = GetMinMaxPlayersPerGroup(count, GetGroupCountForPlayerCount(count));
        // 20 players make 4 groups of 5, so the text says "5"; 23 also make 4 groups and it says
        // "5 or 6".
        var size = min == max ? min.ToString() : string.Format("{0} or {1}", min, max);
        return "Groups of " + size + " players will hear the same music. Dance to the music, find each other, and dance standing together.";
    }

    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers)
    {
        var voice = new VoiceSequence(GetGameModeVoiceSegments()).Clip(0).Pause(0.2f).Clip(1);
        if (!ShouldShortenIntro(rounds, modifiers))
        {
            // Only the rounds and modifiers are passed in, so the count comes from the first round
            // and not from the manager, as it does for the text.
            var count = GameModePairs.FirstRoundPlayerCount(rounds);
            var (min, max) = GetMinMaxPlayersPerGroup(count, GetGroupCountForPlayerCount(count));
            voice.Pause(0.5f).Clip(2).Add(GetNumberVoiceSegment(min));
            // The second number is spoken only when the sizes differ: 8 players hear clip 2, "2",
            // clip 3, "3", clip 4, while 9 players hear clip 2, "3", clip 4.
            if (max != min) voice.Clip(3).Add(GetNumberVoiceSegment(max));
            voice.Clip(4).Pause(0.5f).Clip(5);
        }
        return voice.ToArray();
    }

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Associates";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Groups are revealed in";
}
