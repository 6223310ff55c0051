namespace Quietstep.Play;

/// <summary>A phone that publishes a Game's per-round data for its player (the player manager).</summary>
public interface IRoundDataPublisher
{
    /// <summary>Sets the player's round data and publishes it when it changed.</summary>
    void SetPlayerRoundData(string data);
}
