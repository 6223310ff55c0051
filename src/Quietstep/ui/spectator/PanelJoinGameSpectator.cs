/*
 * Collects a party code from the keyboard or waits for a new party, showing one of three
 * sub-panels at a time. Update gathers digits into partyCode, and the fourth one calls StartJoin,
 * which closes input through takingInput and hands the code to the manager. A failure comes back
 * through PartyRequestFailed, is routed by the current sub-panel, and ends in TakeInputAgain.
 * Success is not handled here. The box flash runs on its own timer beside all this.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>
/// The big screen creates a party, or takes a party code from the keyboard: four digits start
/// the join, and input stops until it fails or the screen is left. A wrong code flashes the boxes.
/// </summary>
public sealed class PanelJoinGameSpectator : EntryScreenSpectator
{
    public enum SubPanel
    {
        EnterCode,
        Joining,
        Creating,
    }

    public const int CodeLength = 4;
    public const int FlashSteps = 10;
    public const float FlashStepSeconds = 0.1f;

    /// <summary>
    /// Asked again on each frame that takes input; a null argument to the constructor counts as no
    /// popup open.
    /// </summary>
    readonly Func<bool> popupOpen;
    public readonly Panel EnterCode, Joining, Creating;
    public readonly Label[] CodeLabels = new Label[CodeLength];
    public readonly Panel[] CodeBoxes = new Panel[CodeLength];

    public bool takingInput = true;
    public string partyCode = "";
    /// <summary>
    /// -1 means no flash is running; 0 to 9 is the step now showing.
    /// </summary>
    int flashStep = -1;
    float flashTimer;
    /// <summary>
    /// Keeps repeated showings from attaching the failure handler a second time, which would handle
    /// one error twice.
    /// </summary>
    bool subscribed;

    public PanelJoinGameSpectator(ClientContext context, Func<bool> popupOpen) : base("PanelJoinGameSpectator", context)
    {
        this.popupOpen = popupOpen ?? (() => false);
        EnterCode = AddSub("EnterCode");
        EnterCode.Text("EnterCodeTitle", "Type the party code", "Display", "White", Layout.TopBand(180, 140, 100));
        EnterCode.Text("EnterCodeHint", "Use the number keys. The party code is on the phone that created the party.", "Heading", "Sand", Layout.TopBand(90, 340, 160));
        var row = EnterCode.Add(new Element("CodeRow").WithLayout(Layout.MiddleBand(260, 80)));
        for (var i = 0; i < CodeLength; i++)
        {
            // Gives -405, -135, 135 and 405; boxes 230 wide on a 270 pitch leave gaps of 40.
            var x = -405 + i * 270;
            CodeBoxes[i] = row.Add(new Panel("CodeBox" + i) { CornerRadius = 30 }.WithSwatch("Dark").WithLayout(Layout.At(Anchor.Center, x, 0, 230, 260)));
            CodeLabels[i] = CodeBoxes[i].Text("CodeLabel" + i, "", "Code", "White", Layout.Fill());
        }
        AddKeyButton(EnterCode, "ButtonBack", Key.Escape, "Back", ButtonBack, Layout.At(Anchor.BottomLeft, 100, -80, 320, 110));
        Joining = AddSub("Joining");
        Joining.Text("JoiningText", "Joining party\u2026", "Display", "White", Layout.MiddleBand(200));
        Creating = AddSub("Creating");
        Creating.Text("CreatingText", "Creating a party\u2026", "Display", "White", Layout.MiddleBand(200));
    }

    public SubPanel Current { get; private set; } = SubPanel.EnterCode;
    public bool IsFlashing => flashStep >= 0;

    Panel AddSub(string name) => Add(new Panel(name).WithLayout(Layout.Fill()));

    protected override void OnShown()
    {
        base.OnShown();
        if (!subscribed)
        {
            Manager.PartyRequestFailed += OnPartyRequestFailed;
            subscribed = true;
        }
        RefreshLabels();
        Show(SubPanel.EnterCode);
    }

    /// <summary>
    /// Leaves the screen ready for its next visit: input open, no digits, and the boxes back to
    /// Dark even in the middle of a flash.
    /// </summary>
    protected override void OnHidden()
    {
        takingInput = true;
        partyCode = "";
        RefreshLabels();
        StopFlash();
        base.OnHidden();
    }

    void Show(SubPanel sub)
    {
        Current = sub;
        EnterCode.Visible = sub == SubPanel.EnterCode;
        Joining.Visible = sub == SubPanel.Joining;
        Creating.Visible = sub == SubPanel.Creating;
    }

    void RefreshLabels()
    {
        for (var i = 0; i < CodeLength; i++) CodeLabels[i].Text = i < partyCode.Length ? partyCode[i].ToString() : "";
    }

    /// <summary>
    /// Call this once the screen is shown, because OnShown switches back to EnterCode and a later
    /// failure would then be ignored.
    /// </summary>
    public void TryToCreateNewParty()
    {
        Show(SubPanel.Creating);
        takingInput = false;
        Manager.TryToCreateNewGame(false);
        Play(InterfaceSound.ButtonDefault);
    }

    public void ButtonBack()
    {
        Play(InterfaceSound.ButtonDefault);
        Show(SubPanel.EnterCode);
        Router.EnablePanel(SpectatorPanel.Title);
    }

    void StartJoin()
    {
        takingInput = false;
        Show(SubPanel.Joining);
        Manager.TryToJoinGame(partyCode);
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        // Runs ahead of the return below, so a flash goes on while input is closed or a popup is
        // open.
        UpdateFlash(frame.DeltaTime);
        var input = Root?.Input;
        // No digits while a popup waits for its key.
        if (!takingInput || input == null || popupOpen()) return;
        // Deletion comes before the typed text of the same frame: with 123 entered, Backspace and
        // 4 together give 124.
        if ((input.WasKeyPressed(Key.Delete) || input.WasKeyPressed(Key.Backspace)) && partyCode.Length > 0)
        {
            partyCode = partyCode.Substring(0, partyCode.Length - 1);
            Play(InterfaceSound.ButtonDefault);
            RefreshLabels();
        }
        // Typed characters keep their order within a frame; the number row and the numeric keypad both type digits.
        foreach (var c in input.TypedText)
        {
            // takingInput is tested again for each character because StartJoin clears it inside
            // this loop. If 12345 arrives in one frame, 1234 is joined and the 5 is dropped.
            if (c is < '0' or > '9' || !takingInput) continue;
            partyCode += c;
            Play(InterfaceSound.ButtonDefault);
            RefreshLabels();
            if (partyCode.Length == CodeLength) StartJoin();
        }
        // Catches a full code that did not come from the loop, as partyCode is public. After a
        // join started above, takingInput is already false, so no second request goes out.
        if (takingInput && partyCode.Length == CodeLength) StartJoin();
    }

    void OnPartyRequestFailed(FirebaseError error)
    {
        // In EnterCode the error is dropped, so a failure that arrives after the screen was left
        // and shown again changes nothing.
        if (Current == SubPanel.Creating) OnCreateGameFailed(error);
        else if (Current == SubPanel.Joining) OnJoinGameFailed(error);
    }

    /// <summary>Shows the readable error too, so the room learns why no party came.</summary>
    public void OnCreateGameFailed(FirebaseError error)
    {
        Log.Warning("Unimplemented: Create Game Failed. What now?");
        string readable;
        using (Context.Enter()) readable = error.ToReadableString();
        Popups.AddNotePopup("CreateGameFailed", "Failed to create a party", readable, "Hmm, ok", Key.Space, null);
        TakeInputAgain();
    }

    public void OnJoinGameFailed(FirebaseError error)
    {
        string readable;
        using (Context.Enter()) readable = error.ToReadableString();
        Log.Info("Join Game Failed. Error: " + readable);
        // A wrong code only flashes the boxes; other errors get a popup with the reason. The popup
        // title uses partyCode, so it must be built before TakeInputAgain clears the code.
        if (PanelJoinGamePlayer.IsWrongCode(error)) StartFlash();
        else Popups.AddNotePopup("JoinGameFailed", "Failed to join Party " + partyCode, readable, "Hmm, ok", Key.Space, null);
        TakeInputAgain();
    }

    void TakeInputAgain()
    {
        takingInput = true;
        partyCode = "";
        RefreshLabels();
        Show(SubPanel.EnterCode);
    }

    // Ten steps 0.1 s apart, Red then Dark in turn, ending on Dark.
    void StartFlash()
    {
        flashStep = 0;
        flashTimer = 0;
        SetBoxes("Red");
    }

    void UpdateFlash(float deltaTime)
    {
        if (flashStep < 0) return;
        flashTimer += deltaTime;
        // The loop catches up after a long frame and keeps the remainder: 0.25 s from the start
        // passes Dark, lands on Red at step 2 and leaves 0.05 s on the timer.
        while (flashStep >= 0 && flashTimer >= FlashStepSeconds)
        {
            flashTimer -= FlashStepSeconds;
            flashStep++;
            if (flashStep >= FlashSteps)
            {
                StopFlash();
                return;
            }
            SetBoxes(flashStep % 2 == 0 ? "Red" : "Dark");
        }
    }

    void StopFlash()
    {
        flashStep = -1;
        SetBoxes("Dark");
    }

    void SetBoxes(string swatch)
    {
        foreach (var box in CodeBoxes) box.SetSwatch(swatch);
    }
}
