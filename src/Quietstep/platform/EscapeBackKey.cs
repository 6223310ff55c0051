namespace Quietstep.Platform;

/// <summary>
/// The desktop's back key: Escape. It counts as the frame it goes down, since a tap between two
/// frames is only seen as a press.
/// </summary>
public sealed class EscapeBackKey : IBackKeyInput
{
    readonly Func<IInput> input;

    public EscapeBackKey(Func<IInput> input) => this.input = input;

    public bool BackReleasedThisFrame => input()?.WasKeyPressed(Key.Escape) == true;
}
