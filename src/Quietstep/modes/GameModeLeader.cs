/*
 * Sets the texts, clips and timings for a game in which the singled-out role is Leader. Round
 * creation, the choice of the player and the playback of the role clips come from
 * GameModeSingledOut, which reads SingledOutRole, YouAreClip and FindClip from here. The screen
 * texts go back through its IsSingledOut and SingledOutName, so one method serves both the leader
 * and everyone else.
 */
using Quietstep.Party;

namespace Quietstep.Modes;

/// <summary>One player per round shows everyone how to dance; all hear the same music.</summary>
public sealed class GameModeLeader : GameModeSingledOut
{
    public override GameMode Mode => GameMode.Leader;
    public override PlayerRole SingledOutRole => PlayerRole.Leader;
    public override string Name => "Leader";
    public override string Description => "One player shows everyone else how\u00A0to\u00A0dance.";
    public override string DescriptionInGame => "Dance like the leader.";
    public override string MusicPackRecommendationLabel => "Whimsical with Leader";
    public override int MinimumPlayers => 3;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.LeaderIconAnimation;
    public override string Shape => GameModeAssets.Instance.LeaderShape;
    public override string NameAudioClip => "Leader";
    protected override string YouAreClip => "YouAreLeaderAudio";
    /// <summary>
    /// Played for the players who are not singled out; YouAreClip goes to the leader's phone.
    /// </summary>
    protected override string FindClip => "FindLeaderAudio";

    public override float GetRoundObjectiveDuration() => 5.2f;

    public override float GetDanceDuration(int playerCount, string[] modifiers)
    {
        // The first match wins: ShortenRounds gives 5 even when a modifier asks for more, and a
        // game with both modifiers gets the 30 of ShorterRounds. With none of them it is 40,
        // whatever the player count.
        if (ShortenRounds) return 5f;
        if (ModifiersContain(modifiers, GameModeModifiers.ShorterRounds)) return 30f;
        if (ModifiersContain(modifiers, GameModeModifiers.LongerRounds)) return 60f;
        return 40f;
    }

    public override float GetRevealDuration(int playerCount, string[] modifiers) => 6f;

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Each round, one player is selected to become the leader and show everyone else how to dance.";

    /// <summary>
    /// The leader's own phone gets the "You are" form. A big screen is not a player, so
    /// IsSingledOut is false there and it shows the name, like the other phones.
    /// </summary>
    public override string GetRoundObjectiveTitle(IGameClientManager gameClientManager) =>
        IsSingledOut(gameClientManager) ? "You are\nthe leader!" : SingledOutName(gameClientManager) + "\nis the leader!";

    public override string GetDanceText(IGameClientManager gameClientManager) =>
        IsSingledOut(gameClientManager) ? "Show everyone\nhow to dance!" : "Dance like\n" + SingledOutName(gameClientManager) + "!";

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Leader";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Leader is revealed in";

    public override string[] RevealTextsSpectator => revealTexts;

    static readonly string[] revealTexts =
    {
        "Nice moves, {Leader}.", "Well, that was incredibly\u00A0awkward.", "You have new followers, {Leader}.",
        "Such leadership qualities.", "Never question the supreme\u00A0leader.", "{Leader} for president.",
        "Paid any attention, {Dancer}?", "Couldn't follow, {Dancer}?", "That dragged\u00A0on forever.",
        "That felt like an\u00A0eternity.", "+1 this, next leader.", "{Leader} just upped the level.",
        "Go crazy, go stupid.", "Nothing quite like dictatorship.", "Yeah. Almost.",
    };
}
