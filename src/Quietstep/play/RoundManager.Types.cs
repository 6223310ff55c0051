using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Play;

public sealed partial class RoundManager
{
    /// <summary>The phases of a round, in the order they occur.</summary>
    public enum InGameState
    {
        Loading = 0,
        GameModeObjective = 1,
        RoundObjective = 2,
        Countdown = 3,
        Dance = 4,
        RevealCountdown = 5,
        Reveal = 6,
    }

    /// <summary>One phase of one round, in audio time and, later by the audio delay, in visual time.</summary>
    public sealed class RoundSegment
    {
        public readonly DateTime AudioStartTime;
        public readonly DateTime AudioEndTime;
        public readonly DateTime VisualStartTime;
        public readonly DateTime VisualEndTime;
        public readonly InGameState State;

        public RoundSegment(DateTime audioStartTime, float duration, float audioDelayCompensation, InGameState state)
        {
            AudioStartTime = audioStartTime;
            AudioEndTime = audioStartTime.AddSecondsRounded(duration);
            VisualStartTime = audioStartTime.AddSecondsRounded(audioDelayCompensation);
            VisualEndTime = AudioEndTime.AddSecondsRounded(audioDelayCompensation);
            State = state;
        }

        public DateTime StartTime(bool usingAudioTime) => usingAudioTime ? AudioStartTime : VisualStartTime;
        public DateTime EndTime(bool usingAudioTime) => usingAudioTime ? AudioEndTime : VisualEndTime;

        public override string ToString() => State + " " + AudioStartTime.ToString("HH:mm:ss.fff") + "–" + AudioEndTime.ToString("HH:mm:ss.fff");
    }

    /// <summary>One laid-out round.</summary>
    public sealed class RoundData
    {
        /// <summary>1-based: the round key's index + 1.</summary>
        public int RoundNumber;
        public List<RoundSegment> Segments = new(7);
        public Dictionary<string, PlayerRoundSettings> PlayerData = new();
    }
}
