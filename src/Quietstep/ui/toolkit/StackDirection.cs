/*
 * Names the axis a stack runs along; ScrollList always passes Vertical.
 */
namespace Quietstep.UI.Toolkit;

public enum StackDirection
{
    Vertical,
    Horizontal,
}
