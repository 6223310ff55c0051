namespace Quietstep.UI.PlayerScreens;

/// <summary>One look of the phone's reveal card: background, pattern and whether its texts are light.</summary>
public sealed class RevealCombination
{
    public string backgroundColor = "White";
    public string sprite;
    public string spriteColor = "White";
    public bool lightText = true;
    public bool lightInfoText = true;

    public string TextSwatch => lightText ? "White" : "Dark";
    public string InfoTextSwatch => lightInfoText ? "White" : "Dark";
}
