/*
 * Keeps the music on one phone during the dance and lets the others hear it at the reveal.
 * GameModeSingledOut picks the player and builds the rounds, giving everyone the same song; the
 * roles alone decide who hears it. PlayDanceAudio stops the music for all but the Speaker, and
 * PlayRevealAudio then starts it on each phone.
 */
using Quietstep.Party;
using Quietstep.Play;

namespace Quietstep.Modes;

/// <summary>Only the Speaker hears the music and shouts it; the others dance to the shouting.</summary>
public sealed class GameModeSpeaker : GameModeSingledOut
{
    public override GameMode Mode => GameMode.Speaker;
    public override PlayerRole SingledOutRole => PlayerRole.Speaker;
    public override string Name => "Speaker";
    public override string Description => "Dance to one player shouting\u00A0the\u00A0music.";
    public override string DescriptionInGame => "Dance to what the speaker is shouting.";
    public override string MusicPackRecommendationLabel => "Surprising with Speaker";
    public override int MinimumPlayers => 2;
    public override IReadOnlyList<string> IconAnimation => GameModeAssets.Instance.SpeakerIconAnimation;
    public override string Shape => GameModeAssets.Instance.SpeakerShape;
    public override string NameAudioClip => "Speaker";
    protected override string YouAreClip => "YouAreSpeakerAudio";
    protected override string FindClip => "FindSpeakerAudio";

    public override float GetRoundObjectiveDuration() => 5.5f;

    /// <summary>Shouting is short work: "ShorterRounds" changes nothing.</summary>
    public override float GetDanceDuration(int playerCount, string[] modifiers)
    {
        // ShortenRounds comes before LongerRounds, so the two together still give 5. Without
        // either it is 20, half of Leader's default.
        if (ShortenRounds) return 5f;
        return ModifiersContain(modifiers, GameModeModifiers.LongerRounds) ? 30f : 20f;
    }

    /// <summary>
    /// Steps up after 12 players: 12 give 10, 13 give 12. The modifiers do not change it.
    /// </summary>
    public override float GetRevealDuration(int playerCount, string[] modifiers) => playerCount <= 12 ? 10f : 12f;

    public override string GetGameModeObjectiveText(IGameClientManager gameClientManager) =>
        "Each round, one player is selected to become the speaker, who will shout the music to all other players to they can dance to it.";

    public override string GetRoundObjectiveTitle(IGameClientManager gameClientManager) =>
        IsSingledOut(gameClientManager) ? "You are\nthe speaker!" : SingledOutName(gameClientManager) + "\nis the speaker!";

    /// <summary>
    /// Both forms depend on the role in the round on screen; a big screen gets the name form.
    /// </summary>
    public override string GetDanceText(IGameClientManager gameClientManager) =>
        IsSingledOut(gameClientManager) ? "Shout out\nthe music!" : "Dance to\n" + SingledOutName(gameClientManager) + "!";

    public override string GetRevealPlayerListTitle(IGameClientManager gameClientManager) => "Speaker";
    public override string GetRevealCountdownLabel(IGameClientManager gameClientManager) => "Speaker is revealed in";

    /// <summary>Only the Speaker's phone plays the music during the dance.</summary>
    public override void PlayDanceAudio(IPlayerManager playerManager)
    {
        // The role is read on audio time, since this call follows the music rather than the
        // screen. The others have their music stopped explicitly, so nothing left playing from
        // before the dance is heard during the shouting.
        if (playerManager.RoundManager.GetPlayerRole(playerManager, true) == PlayerRole.Speaker) base.PlayDanceAudio(playerManager);
        else playerManager.PlayerAudio?.StopMusic();
    }

    /// <summary>At the reveal every phone finally hears what was shouted.</summary>
    public override void PlayRevealAudio(IPlayerManager playerManager, DateTime audioStartTime)
    {
        var audio = playerManager.PlayerAudio;
        if (audio == null) return;
        // PlayMusic comes first because the phones of the dancers have had their music stopped;
        // the change from the Dance to the Reveal state then runs on music that has been started.
        audio.PlayMusic(AudioState.Dance, 0.5f);
        audio.SetAndTransitionToState(AudioState.Dance, AudioState.Reveal, 6f);
        audio.PlayInterfaceSound(InterfaceSound.RevealStart);
    }

    public override string[] RevealTextsSpectator => revealTexts;

    static readonly string[] revealTexts =
    {
        "Complete lack of\u00A0rhythm.", "{Speaker} even looks like a\u00A0speaker.", "Louder!!!", "Nailed it, {Speaker}.",
        "That was… something.", "Nice vibrato.", "Troubled high\u00A0notes.", "Round of applause.", "Well sung.",
        "Unrecognizable, really.", "You can uncover your\u00A0ears now.",
    };
}
