/*
 * Leads a player through two headphone steps and stores the audio delay compensation that follows
 * from the answer. Both steps are panels of one screen, and ShowStep makes one of them visible;
 * OnShown starts again at step 1 with no type chosen. ButtonContinue serves both steps: first it
 * turns the page, then it requires a type, saves the value and moves on. It also remembers the
 * party's code, by which ButtonBack tells a repeat visit from a first one.
 */
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Two steps before the lobby: headphones on, then wired or wireless, which sets how much later
/// the screen follows the sound.
/// </summary>
public sealed class PanelHeadphoneSetup : EntryScreenPlayer
{
    public const float WirelessDelayCompensation = 0.2f;

    public readonly Panel StepHeadphonesOn, StepType;
    public readonly Button Wired, Wireless;
    public readonly ButtonHelper TypeContinue;

    /// <summary>The party code for which the setup was last completed; empty before.</summary>
    public string lastHeadphonesSetupParty = "";
    /// <summary>
    /// Null means not chosen yet, which is different from false, meaning wired.
    /// </summary>
    bool? wirelessSelected;

    public PanelHeadphoneSetup(ClientContext context) : base("PanelHeadphoneSetup", context)
    {
        StepHeadphonesOn = Add(new Panel("StepHeadphonesOn").WithLayout(Layout.Fill()));
        StepHeadphonesOn.Text("HeadphonesOnTitle", "Headphones on!", "Title", "Dark", Layout.TopBand(200, 300, 60));
        StepHeadphonesOn.Text("HeadphonesOnText", "Put on your headphones or earbuds: the music plays only in your ears.", "Body", "Leather", Layout.TopBand(300, 560, 80));
        AddButton(StepHeadphonesOn, "ButtonContinue", "They're on", ButtonContinue, Layout.BottomBand(150, 240, 80), "Mint", "Dark");

        StepType = Add(new Panel("StepType").WithLayout(Layout.Fill()));
        StepType.Text("TypeTitle", "Wired or wireless?", "Title", "Dark", Layout.TopBand(200, 300, 60));
        Wired = AddButton(StepType, "ButtonSetHeadphoneTypeWired", "Wired", () => ButtonSetHeadphoneType(false), Layout.TopBand(200, 600, 80), "White", "Dark");
        Wireless = AddButton(StepType, "ButtonSetHeadphoneTypeWireless", "Wireless", () => ButtonSetHeadphoneType(true), Layout.TopBand(200, 840, 80), "White", "Dark");
        TypeContinue = AddHelperButton(StepType, "ButtonTypeContinue", "Continue", ButtonContinue, Layout.BottomBand(150, 240, 80));
        AddButton(this, "ButtonBack", "Back", PressBack, Layout.At(Anchor.BottomLeft, 60, -80, 300, 130), "Witch");
    }

    /// <summary>
    /// Derived from what is visible, so there is no separate counter to keep in step.
    /// </summary>
    public int Step => StepType.Visible ? 2 : 1;

    protected override void OnShown()
    {
        base.OnShown();
        ShowStep(1);
        wirelessSelected = null;
        Refresh();
    }

    void ShowStep(int step)
    {
        StepHeadphonesOn.Visible = step == 1;
        StepType.Visible = step == 2;
    }

    void Refresh()
    {
        // Null equals neither false nor true, so before a choice both buttons stay white and
        // Continue is disabled.
        Wired.SetSwatch(wirelessSelected == false ? "Mint" : "White");
        Wireless.SetSwatch(wirelessSelected == true ? "Mint" : "White");
        TypeContinue.SetInteractable(wirelessSelected != null);
    }

    public void ButtonSetHeadphoneType(bool wireless)
    {
        Play(InterfaceSound.ButtonSelectGeneric);
        wirelessSelected = wireless;
        Refresh();
    }

    public void ButtonContinue()
    {
        if (Step == 1)
        {
            Play(InterfaceSound.ButtonDefault);
            ShowStep(2);
            return;
        }
        if (!TypeContinue.isInteractable)
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        var compensation = wirelessSelected == true ? WirelessDelayCompensation : 0f;
        // Without the audio resources the value goes straight to the preferences under their key,
        // so the choice isn't lost.
        var resources = Context.Get<PlayerAudioResources>();
        if (resources != null) resources.SetAudioDelayCompensation(compensation);
        else Context.Preferences.SetFloat(PlayerAudioResources.AudioDelayCompensationKey, compensation);
        var manager = Manager;
        manager.GoToScreenAfterJoinSetup();
        // Comes after the compensation has been stored above.
        manager.Audio?.CorrectLobbyAudioTime();
        lastHeadphonesSetupParty = manager.GetPartyId();
    }

    void PressBack()
    {
        Play(InterfaceSound.ButtonDefault);
        ButtonBack();
    }

    public override void ButtonBack()
    {
        // Only turns the page back; the chosen type is kept and still highlighted on returning to
        // step 2.
        if (Step == 2)
        {
            ShowStep(1);
            return;
        }
        var manager = Manager;
        // Checked before the host case, so an MC who finished the setup goes onward too. If it was
        // completed for "1234", Back in that party moves on; in party "5678" it takes the MC to
        // the code screen and makes others leave.
        if (manager.IsInParty() && lastHeadphonesSetupParty == manager.GetPartyId()) manager.GoToScreenAfterJoinSetup();
        else if (manager.IsHost()) Router.EnablePanel(PlayerPanel.GameCode);
        else manager.ButtonLeaveGame();
    }
}
