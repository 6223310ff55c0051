namespace Quietstep.Platform;

/// <summary>The computer's displays, for moving the big screen from one to the next.</summary>
public interface IDisplays
{
    int Count { get; }

    void MoveToNextDisplay();
}
