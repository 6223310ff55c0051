/*
 * Supplies simple inputs for timeline tests: a Game with a fixed-length objective, and rounds in
 * which each player is a dancer on one song. ExampleMode generates no rounds itself, so they have
 * to come from elsewhere, such as TestRounds.Make. Make sets only song and role; round times are
 * assigned afterwards.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Tests.Play;

/// <summary>A Game with every default and a 12-second introduction.</summary>
public sealed class ExampleMode : GameModeInstance
{
    public override GameMode Mode => GameMode.Split;
    public override string Name => "Example";
    public override string Description => "";
    public override string DescriptionInGame => "";
    public override string MusicPackRecommendationLabel => "";
    public override int MinimumPlayers => 2;
    public override IReadOnlyList<string> IconAnimation => Array.Empty<string>();
    public override string Shape => "";
    public override string[] RevealTextsSpectator => Array.Empty<string>();
    public override string NameAudioClip => "";
    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) => "";
    /// <summary>
    /// One segment built from a duration alone, whatever the rounds and modifiers, so expected
    /// times can be worked out by hand without clips.
    /// </summary>
    public override VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Round> rounds, string[] modifiers) => new[] { new VoiceSegment(12f) };
    public override void GenerateRounds(string[] modifiers, List<Player> players, List<string> songs, IRoundsHost host) { }
    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "";
}

public static class TestRounds
{
    /// <summary>Rounds "Round0" … with every player on <paramref name="song"/> as a dancer.</summary>
    public static Dictionary<string, Round> Make(int count, IEnumerable<string> playerIds, string song = "song")
    {
        var rounds = new Dictionary<string, Round>();
        for (var i = 0; i < count; i++)
        {
            var round = new Round();
            // Each player gets a new settings object per round, so changing a role in one round
            // leaves the others alone. The ids are enumerated again for each round, so the
            // sequence must be repeatable.
            foreach (var id in playerIds) round.PlayerRoundSettings[id] = new PlayerRoundSettings { SongId = song, Role = PlayerRole.Dancer };
            rounds[PartyKeys.RoundKey(i)] = round;
        }
        return rounds;
    }
}
