/*
 * Takes the player from choosing to create or join a party to a request sent through Manager.
 * Current names the one sub-panel in view, and Show changes it together with the visibility and
 * the music; input handlers and failure handling both decide by it. Create goes through
 * TryToCreate, while the fourth digit in ButtonNumber sends a join. Failures come back through
 * OnPartyRequestFailed, which returns to the choice or the keypad, or first searches other servers
 * for the code. A code left in ServerChoice skips the choice and joins as soon as the screen is
 * shown.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Platform.Database;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Create a party or join one: the choice, the party-code keypad (and the keyboard's digits and
/// Backspace on the desktop), and the waits while joining or creating. A join request goes out
/// once, on the fourth digit; the keypad is still while a request runs.
/// </summary>
public sealed class PanelJoinGamePlayer : EntryScreenPlayer
{
    /// <summary>
    /// The first two accept input. Joining and Creating are waits, left when a request fails or
    /// when the screen is shown again.
    /// </summary>
    public enum SubPanel
    {
        Choose,
        EnterCode,
        Joining,
        Creating,
    }

    public const int CodeLength = 4;
    const string UnderlineSwatch = "Violet";

    public readonly Panel Choose, EnterCode, Joining, Creating;
    public readonly Button SelectCreate, SelectJoin;
    public readonly ButtonHelper ChooseContinue;
    public readonly Element CodeRow;
    public readonly Label[] DigitLabels = new Label[CodeLength];
    public readonly Shape[] Underlines = new Shape[CodeLength];
    public readonly CodeRowShake Shake;

    /// <summary>
    /// Holds what has been typed so far, at most CodeLength digits from the keypad. A handed-over
    /// code is stored as it comes.
    /// </summary>
    public string gameCode = "";
    /// <summary>
    /// Both are false until the player picks; after that exactly one is true, because Select sets
    /// them as opposites.
    /// </summary>
    bool createSelected, joinSelected;
    // The code was handed over by a session started on the server that holds it: no second search.
    bool joiningMovedParty;
    /// <summary>
    /// One subscription lasts over repeated showings. Without this flag each showing would add a
    /// handler, and one failure would be handled several times.
    /// </summary>
    bool subscribed;

    public PanelJoinGamePlayer(ClientContext context) : base("PanelJoinGamePlayer", context)
    {
        Choose = AddSub("Choose");
        Choose.Text("ChooseTitle", "Start or join a party?", "Title", "Dark", Layout.TopBand(200, 240, 60));
        SelectCreate = AddButton(Choose, "ButtonSelectCreate", "Create a party", ButtonSelectCreate, Layout.TopBand(220, 560, 80), "White", "Dark");
        SelectJoin = AddButton(Choose, "ButtonSelectJoin", "Join a party", ButtonSelectJoin, Layout.TopBand(220, 820, 80), "White", "Dark");
        ChooseContinue = AddHelperButton(Choose, "ButtonChooseContinue", "Continue", ButtonChooseContinue, Layout.BottomBand(150, 240, 80));
        AddButton(Choose, "ButtonChangeName", "Change name", ButtonChangeName, Layout.At(Anchor.BottomRight, -60, -80, 440, 130), "Witch");
        AddButton(Choose, "ButtonBackToMenu", "Menu", ButtonBackToMenu, Layout.At(Anchor.BottomLeft, 60, -80, 300, 130), "Witch");

        EnterCode = AddSub("EnterCode");
        EnterCode.Text("EnterCodeTitle", "Enter the party code", "Title", "Dark", Layout.TopBand(160, 200, 60));
        CodeRow = EnterCode.Add(new Element("CodeRow").WithLayout(Layout.TopBand(260, 420, 180)));
        for (var i = 0; i < CodeLength; i++)
        {
            // Gives -270, -90, 90 and 270 for the four places, so the row is centred on the
            // anchor.
            var x = -270 + i * 180;
            DigitLabels[i] = CodeRow.Text("CodeDigit" + i, "\u00a0", "Code", "Dark", Layout.At(Anchor.Center, x, -20, 160, 220));
            Underlines[i] = CodeRow.Add(new Shape("CodeUnderline" + i).WithSwatch(UnderlineSwatch).WithLayout(Layout.At(Anchor.Center, x, 110, 140, 12)));
        }
        Shake = new CodeRowShake(CodeRow, Underlines, UnderlineSwatch);
        var keypad = EnterCode.Add(new Element("Keypad").WithLayout(Layout.At(Anchor.Top, 0, 760, 780, 800)));
        for (var n = 0; n <= 9; n++)
        {
            // The lambda needs its own copy: a for loop has a single n, and every button would
            // otherwise send its final value, 10.
            var digit = n;
            // Digits 1 to 9 fill three rows of three, so 5 gives column 1, row 1. Zero goes to
            // column 1 of row 3, below the 8, and the delete button takes column 2 of that row.
            var (col, row) = n == 0 ? (1, 3) : ((n - 1) % 3, (n - 1) / 3);
            AddButton(keypad, "ButtonNumber" + n, n.ToString(), () => ButtonNumber(digit), Layout.At(Anchor.TopLeft, col * 270, row * 200, 240, 180), "White", "Dark");
        }
        AddButton(keypad, "ButtonDelete", "Del", ButtonDelete, Layout.At(Anchor.TopLeft, 540, 600, 240, 180), "Witch");
        AddButton(EnterCode, "ButtonCreateGameThroughJoinOptions", "Create a party instead", ButtonCreateGameThroughJoinOptions, Layout.BottomBand(110, 80, 220), "Witch");

        Joining = AddSub("Joining");
        Joining.Text("JoiningText", "Joining party\u2026", "Title", "Dark", Layout.MiddleBand(200));
        Creating = AddSub("Creating");
        Creating.Text("CreatingText", "Creating a party\u2026", "Title", "Dark", Layout.MiddleBand(200));
    }

    public SubPanel Current { get; private set; } = SubPanel.Choose;
    public bool IsCreateSelected => createSelected;
    public bool IsJoinSelected => joinSelected;

    Panel AddSub(string name) => Add(new Panel(name).WithLayout(Layout.Fill()));

    protected override void OnShown()
    {
        base.OnShown();
        if (!subscribed)
        {
            Manager.PartyRequestFailed += OnPartyRequestFailed;
            subscribed = true;
        }
        createSelected = joinSelected = false;
        RefreshChoice();
        ChooseContinue.SetInteractable(false);
        // The choice is set up in full before the handed-over code is looked at, since
        // JoinMovedParty then replaces it with the joining wait.
        Show(SubPanel.Choose);
        var choice = ServerChoice.Of(Context);
        if (!string.IsNullOrEmpty(choice.JoinOnStart))
        {
            var code = choice.JoinOnStart;
            // Cleared before joining, so that showing this screen again does not join the same
            // party a second time.
            choice.JoinOnStart = null;
            JoinMovedParty(code);
        }
    }

    /// <summary>Joins a party this session was started for, on the server that holds it.</summary>
    void JoinMovedParty(string code)
    {
        gameCode = code;
        RefreshDigits();
        // Set before the request goes out, so that a wrong-code failure leads straight to
        // OnJoinGameFailed instead of a search for another server.
        joiningMovedParty = true;
        Show(SubPanel.Joining);
        Manager.TryToJoinGame(gameCode);
    }

    protected override void OnHidden()
    {
        if (Shake.IsRunning) Shake.Stop();
        base.OnHidden();
    }

    /// <summary>
    /// Current, the four visibilities and the music change together here, so exactly one sub-panel
    /// shows. The waits ask for no lobby music, and coming back from a failed request brings the
    /// title music back.
    /// </summary>
    void Show(SubPanel sub)
    {
        Current = sub;
        Choose.Visible = sub == SubPanel.Choose;
        EnterCode.Visible = sub == SubPanel.EnterCode;
        Joining.Visible = sub == SubPanel.Joining;
        Creating.Visible = sub == SubPanel.Creating;
        var music = sub is SubPanel.Choose or SubPanel.EnterCode ? PlayerAudio.LobbyMusic.Title : PlayerAudio.LobbyMusic.None;
        Manager.Audio?.PlayLobbyMusic(music);
    }

    void RefreshChoice()
    {
        SelectCreate.SetSwatch(createSelected ? "Mint" : "White");
        SelectJoin.SetSwatch(joinSelected ? "Mint" : "White");
    }

    /// <summary>
    /// Places without a digit get a no-break space: with "42" typed, the row shows 4, 2 and two
    /// blanks.
    /// </summary>
    void RefreshDigits()
    {
        for (var i = 0; i < CodeLength; i++) DigitLabels[i].Text = i < gameCode.Length ? gameCode[i].ToString() : "\u00a0";
    }

    public void ButtonSelectCreate() => Select(create: true);

    public void ButtonSelectJoin() => Select(create: false);

    void Select(bool create)
    {
        Play(InterfaceSound.ButtonSelectGeneric);
        createSelected = create;
        joinSelected = !create;
        RefreshChoice();
        ChooseContinue.SetInteractable(true);
    }

    public void ButtonChooseContinue()
    {
        // Past this check one of the two choices is set, so not having selected create means join.
        if (!ChooseContinue.isInteractable)
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        if (createSelected)
        {
            TryToCreate();
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        // Entry starts empty each time, even if digits were typed before going back to the choice.
        gameCode = "";
        RefreshDigits();
        Show(SubPanel.EnterCode);
    }

    public void ButtonCreateGameThroughJoinOptions()
    {
        if (Current != SubPanel.EnterCode) return;
        TryToCreate();
    }

    void TryToCreate()
    {
        // An outdated app is stopped before any change of sub-panel, so the player stays on the
        // choice or the keypad they came from.
        if (!RequiredVersionMet)
        {
            Popups.AddNotePopup("unabletocreateparty", null,
                "You are unable to create a new party because you have an outdated version of the app. Update the app through " + ApplicationManager.storeName + " and try again.",
                "Ah, ok.");
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        // Shown before the request, because OnPartyRequestFailed goes by Current and would not
        // treat a failure as a failed creation otherwise.
        Show(SubPanel.Creating);
        Manager.TryToCreateNewGame(false);
    }

    /// <summary>Creates a party even while the servers are in maintenance mode: the developer overlay's way in.</summary>
    public void CreateOverridingMaintenance()
    {
        // Unlike TryToCreate, this makes no version check and plays no sound; the true passed
        // below is what sets the request itself apart.
        Log.Info("Cheated your way into creating a new game.");
        Show(SubPanel.Creating);
        Manager.TryToCreateNewGame(true);
    }

    public void ButtonNumber(int n)
    {
        // Only the code entry takes digits: never a second request while one runs.
        if (Current != SubPanel.EnterCode || n is < 0 or > 9) return;
        Play(InterfaceSound.ButtonPartyCodeNumber);
        // The digit is built from its character code, so 7 gives '0' + 7, which is '7'.
        if (gameCode.Length < CodeLength) gameCode += (char)('0' + n);
        RefreshDigits();
        if (gameCode.Length != CodeLength) return;
        joiningMovedParty = false;
        // This takes Current off EnterCode before the request. With "123" typed, a 4 sends "1234",
        // and a fifth press is then dropped by the check at the top.
        Show(SubPanel.Joining);
        Manager.TryToJoinGame(gameCode);
    }

    public void ButtonDelete()
    {
        if (Current != SubPanel.EnterCode) return;
        Play(InterfaceSound.ButtonPartyCodeNumber);
        // The length check keeps Substring from being given a negative length. Deleting from an
        // empty code only plays the sound.
        if (gameCode.Length > 0) gameCode = gameCode.Substring(0, gameCode.Length - 1);
        RefreshDigits();
    }

    /// <summary>
    /// The running request is told apart by Current alone, and a failure that arrives on the choice
    /// or the keypad is ignored. A wrong code leads to a search only when it was typed here and the
    /// server choice allows switching; the other join failures are reported at once.
    /// </summary>
    void OnPartyRequestFailed(FirebaseError error)
    {
        if (Current == SubPanel.Creating) OnCreateGameFailed(error);
        else if (Current == SubPanel.Joining && IsWrongCode(error) && !joiningMovedParty && ServerChoice.Of(Context).HostSwitches) LookForPartyElsewhere(error);
        else if (Current == SubPanel.Joining) OnJoinGameFailed(error);
    }

    /// <summary>
    /// A code this server does not hold may be a party on another server of the local network:
    /// when one says it holds the code, the session starts over there and joins it; else the
    /// code counts as mistyped.
    /// </summary>
    void LookForPartyElsewhere(FirebaseError error)
    {
        // Both values are kept from before the search, since the code and the server setting could
        // be different by the time the answer comes.
        var code = gameCode;
        var here = Context.Settings.Server;
        Context.Require<IServerLookup>().FindHolderAsync(code).ContinueWithOnMainThread(Context, task =>
        {
            // An answer that comes late is dropped if the player has left the screen, the wait is
            // over or another code is being joined.
            if (!IsShown || Current != SubPanel.Joining || gameCode != code) return;
            // A failed or cancelled search counts as no holder. Reading Result in that case would
            // throw.
            var holder = task.IsCompletedSuccessfully ? task.Result : null;
            // A holder that is this same server is no help, as it has just refused the code, so
            // the join failure stands.
            if (holder != null && holder.Server != here) ServerChoice.Of(Context).JoinElsewhere(holder, code);
            else OnJoinGameFailed(error);
        });
    }

    public void OnCreateGameFailed(FirebaseError error)
    {
        if (error.Id == "MaintenanceModeEnabled")
            Popups.AddNotePopup("MaintenanceModeEnabled", null, "Quietstep's servers are currently in maintenance mode. Try again in 10 or 15 minutes.", "Gotcha, okay");
        else
            Popups.AddNotePopup("CreateGameFailed", null,
                "Quietstep's servers failed to create a new game. Try again? (Server response: " + AsClient(error.ToReadableString) + ")", "Hmm, okay");
        // Returns to the choice with the earlier selection still in place, so Continue can be
        // pressed again right away.
        Show(SubPanel.Choose);
    }

    /// <summary>Both ids of an unknown party code count as a mistyped code.</summary>
    public static bool IsWrongCode(FirebaseError error) => error.Id is "NoGameWithIdFound" or "NoGameWithThisId";

    public void OnJoinGameFailed(FirebaseError error)
    {
        var readable = AsClient(error.ToReadableString);
        Log.Warning("Join Game Failed. Error: " + readable);
        // A mistyped code gets the shake of the row instead of a popup; other errors show their
        // text.
        if (!IsWrongCode(error)) Popups.AddNotePopup("JoinGameFailed", null, readable, "Hmm, ok");
        gameCode = "";
        RefreshDigits();
        Show(SubPanel.EnterCode);
        // After showing: the underlines take their swatch again as they are shown.
        if (IsWrongCode(error)) Shake.Start();
    }

    public void ButtonChangeName()
    {
        Play(InterfaceSound.ButtonDefault);
        // The callback brings the player back to this screen once the name is entered.
        Router.EnablePanel(PlayerPanel.EnterName, () => Router.EnablePanel(PlayerPanel.Join));
    }

    public void ButtonBackToMenu()
    {
        Play(InterfaceSound.ButtonDefault);
        Router.EnablePanel(PlayerPanel.Title);
    }

    public override void ButtonBack()
    {
        // Joining and Creating have no case, so back does nothing while a request runs.
        switch (Current)
        {
            case SubPanel.Choose:
                ButtonChangeName();
                break;
            case SubPanel.EnterCode:
                Play(InterfaceSound.ButtonDefault);
                Show(SubPanel.Choose);
                break;
        }
    }

    protected internal override void Update(FrameTime frame)
    {
        base.Update(frame);
        // Advanced before the early return below, so the shake does not depend on there being an
        // input source.
        Shake.Update(frame.DeltaTime);
        var input = Root?.Input;
        // Keys count only during code entry. The loop below checks Current again for each
        // character, because the fourth digit leaves code entry in the middle of the typed text.
        if (input == null || Current != SubPanel.EnterCode) return;
        // The desktop's keyboard does what the keypad does.
        if (input.WasKeyPressed(Key.Backspace) || input.WasKeyPressed(Key.Delete)) ButtonDelete();
        // Typed characters keep their order when several keys come in one frame; the number row
        // and the numeric keypad both type digits.
        foreach (var c in input.TypedText)
            if (c is >= '0' and <= '9' && Current == SubPanel.EnterCode) ButtonNumber(c - '0');
    }
}
