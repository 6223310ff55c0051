namespace Quietstep.Platform;

/// <summary>The font files of this machine that the window draws text with, named for the credits.</summary>
public interface IFontsInUse
{
    /// <summary>The fonts' names; empty when text is drawn with the built-in font.</summary>
    IReadOnlyList<string> FontNames();
}
