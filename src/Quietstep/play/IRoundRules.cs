namespace Quietstep.Play;

/// <summary>What the round timeline and the phone's sound take from the Game being played: its phase lengths and its audio hooks.</summary>
public interface IRoundRules
{
    /// <summary>The first round starts this long before the MC's present.</summary>
    float BadTimeSyncBuffer { get; }
    float GameModeObjectiveBuffer { get; }

    VoiceSegment[] GetGameModeObjectiveSegments(Dictionary<string, Party.Round> rounds, string[] modifiers);
    float GetGameLoadingDuration(int playerCount);
    float GetRoundObjectiveDuration();
    float GetCountdownDuration();
    float GetDanceDuration(int playerCount, string[] modifiers);
    float GetDanceDurationFromRoundDuration(int playerCount, string[] modifiers, float roundDuration);
    float GetRevealCountdownDuration(int playerCount, string[] modifiers);
    float GetRevealDuration(int playerCount, string[] modifiers);

    void PlayRoundObjectiveAudio(IRoundPhone phone, DateTime audioStartTime);
    void PlayDanceAudio(IRoundPhone phone);
    void PlayRevealCountdownAudio(IRoundPhone phone, DateTime audioStartTime);
    void PlayRevealAudio(IRoundPhone phone, DateTime audioStartTime);
    void InGameUpdateAudio(IRoundPhone phone);
    void OnInGameStateChanged(IRoundClient client, RoundManager.InGameState state, bool usingAudioTime);

    /// <summary>Where the music should be now, in seconds.</summary>
    float GetCorrectedMusicTime(IRoundPhone phone);
}
