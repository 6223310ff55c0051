/*
 * Asks for the player's name, stores it and then runs an action supplied from outside.
 * SetContinueAction is meant to be called before the panel is shown; without it OnShown logs an
 * error and installs a default, and OnHidden drops the action, so it serves one showing. Text
 * changes go through OnTextChanged, which sets the state of the button, and ButtonContinue checks
 * that state for button presses and submitted input alike.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Name entry: letters, digits and single spaces, at most as long as a player record keeps a
/// name; Continue sets the name and runs the action the router handed over.
/// </summary>
public sealed class PanelEnterName : EntryScreenPlayer
{
    public const string EnabledLabel = "That's my name";
    public const string DisabledLabel = "Enter a name";

    public readonly TextInput Input;
    public readonly ButtonHelper ContinueButton;
    public readonly Panel InPartyHeader;
    Action continueAction;

    public PanelEnterName(ClientContext context) : base("PanelEnterName", context)
    {
        InPartyHeader = Add(new Panel("InPartyHeader").WithSwatch("Witch").WithLayout(Layout.TopBand(140)));
        InPartyHeader.Text("InPartyHeaderText", "Change your name", "Heading", "White", Layout.Fill(20));
        this.Text("EnterNameTitle", "What's your name?", "Title", "Dark", Layout.TopBand(200, 360, 60));
        Input = Add(new TextInput("NameInput", "Your name").WithStyle("Title").WithSwatch("Dark").WithLayout(Layout.TopBand(160, 640, 80)));
        Input.CharacterLimit = Player.MaxNameLength;
        Input.Changed += OnTextChanged;
        Input.Submitted += _ => ButtonContinue();
        Add(new Shape("NameUnderline").WithSwatch("Dark").WithLayout(Layout.TopBand(6, 800, 80)));
        ContinueButton = AddHelperButton(this, "ButtonContinue", DisabledLabel, ButtonContinue, Layout.BottomBand(150, 240, 80));
        AddButton(this, "ButtonBack", "Back", PressBack, Layout.At(Anchor.BottomLeft, 60, -80, 300, 130), "Witch");
    }

    public Action ContinueAction => continueAction;

    /// <summary>The router hands over what Continue does; a null action is ignored.</summary>
    public void SetContinueAction(Action action)
    {
        if (action != null) continueAction = action;
    }

    protected override void OnShown()
    {
        base.OnShown();
        var manager = Manager;
        var inParty = manager.IsInParty();
        InPartyHeader.Visible = inParty;
        if (continueAction == null)
        {
            Log.Error("Entered PanelEnterName without a continue action, defaulting to 'continue to lobby' or 'continue to join game'.");
            // The party is looked up when Continue is pressed, not now, so the target fits the
            // state at that moment.
            continueAction = () => Router.EnablePanel(manager.IsInParty() ? PlayerPanel.Lobby : PlayerPanel.Join);
        }
        // The name in the party's player record wins; the saved preference is used only when there
        // is no player or no name.
        var name = manager.MyPlayer?.Name ?? Context.Preferences.GetString(Player.PlayerNamePreference, "");
        Input.SetTextWithoutNotify(Player.Truncate(name ?? ""));
        Input.CharacterFilter = CharacterFilters.LettersDigitsAndSingleSpaces;
        // The text was set without notifying, so the button's state and label are brought up to
        // date by hand.
        OnTextChanged(Input.Text);
        if (Input.Text.Length == 0 || inParty) Input.Focus();
    }

    protected override void OnHidden()
    {
        continueAction = null;
        base.OnHidden();
    }

    void OnTextChanged(string text)
    {
        // Blanks alone don't count: "  " trims to length 0 and leaves the button disabled.
        var usable = text.Trim().Length > 0;
        ContinueButton.SetInteractable(usable);
        ContinueButton.Button.Text = usable ? EnabledLabel : DisabledLabel;
    }

    public void ButtonContinue()
    {
        // Submitting the text field calls this method too, so a disabled button alone would not
        // stop an empty name.
        if (!ContinueButton.isInteractable)
        {
            Play(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        Play(InterfaceSound.ButtonDefault);
        var name = Input.Text.Trim();
        if (name.Length == 0) return;
        // The name is set before the action runs, so whatever the action opens comes after the
        // change.
        Manager.SetPlayerName(name);
        continueAction?.Invoke();
    }

    void PressBack() => ButtonBack();

    public override void ButtonBack() => Router.EnablePanel(Manager.IsInParty() ? PlayerPanel.Lobby : PlayerPanel.Title);
}
