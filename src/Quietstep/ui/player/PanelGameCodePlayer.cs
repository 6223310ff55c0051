/*
 * Shows the new party's code and leads the MC onward. OnShown reads the code from the manager at
 * each showing; Continue then opens the headphone setup, or in showcase mode picks the Game and
 * skips that step, while Back leaves the party.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>Shown to the MC once the new party is complete: its code, to tell the others.</summary>
public sealed class PanelGameCodePlayer : EntryScreenPlayer
{
    public readonly Label CodeText;

    public PanelGameCodePlayer(ClientContext context) : base("PanelGameCodePlayer", context)
    {
        CodeText = this.Text("GameCodeText", "", "Title", "Dark", Layout.MiddleBand(500, -200, 60));
        CodeText.FontSize = 110;
        this.Text("GameCodeHint", "Ask everyone to join with this code.", "Body", "Leather", Layout.MiddleBand(120, 200, 60));
        AddButton(this, "ButtonContinue", "Continue", ButtonContinue, Layout.BottomBand(150, 240, 80), "Mint", "Dark");
        AddButton(this, "ButtonBack", "Leave", PressBack, Layout.At(Anchor.BottomLeft, 60, -80, 300, 130), "Witch");
    }

    /// <summary>
    /// The second colour tag ends the highlight by setting another colour: "1234" gives "You
    /// created" and, below it, "Party 1234" with only the code highlighted.
    /// </summary>
    public static string CodeLabel(string partyCode) => "You created\nParty <color=#a55df9>" + partyCode + "<color=#250b47>";

    protected override void OnShown()
    {
        base.OnShown();
        CodeText.Text = CodeLabel(Manager.GetPartyId());
        // For whoever reads the code off the screen (a test, a helper in another window).
        Log.Info("Party code shown: " + Manager.GetPartyId());
    }

    public void ButtonContinue()
    {
        Play(InterfaceSound.ButtonDefault);
        if (!ShowcaseMode)
        {
            Router.EnablePanel(PlayerPanel.HeadphoneSetup);
            return;
        }
        // The headphone setup would make the same GoToScreenAfterJoinSetup call at its end; here
        // the Game is set first.
        Manager.HostManager.SetGameMode(GameMode.Fakers);
        Manager.GoToScreenAfterJoinSetup();
    }

    void PressBack()
    {
        Play(InterfaceSound.ButtonDefault);
        ButtonBack();
    }

    /// <summary>
    /// Makes no sound itself; PressBack adds it for the on-screen button.
    /// </summary>
    public override void ButtonBack() => Manager.ButtonLeaveGame();
}
