/*
 * Selects whether ReduceRendering applies a fixed frame interval or lengthens it only during
 * quiet.
 */
namespace Quietstep.UI.Toolkit;

public enum RenderingReduction
{
    None = 0,
    Always10fps = 1,
    Always20fps = 2,
    NoInput10fps = 3,
    NoInput20fps = 4,
    NoInputOrAnimations20fps = 5,
}
