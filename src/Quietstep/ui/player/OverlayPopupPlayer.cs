/*
 * Shows popups one at a time in a box that is reused for every type. Each Add or Open method
 * builds a Popup and passes it to Enqueue; NextPopup takes the queue's head when nothing is shown,
 * Open fills the box, and CloseAndNext clears it and turns to the queue again. While popups wait
 * in the queue, currentPopup is set. Option menus borrow the caller's own elements: Open moves
 * them into List and CloseAndNext hands them back, so a menu must be closed through CloseAndNext.
 * Place and LayoutChildren size the box together.
 */
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The phone's popup overlay: popups wait in a first-in first-out queue under string ids and
/// are shown one at a time; questions and notes wait for the shown one to close, option menus
/// make way for whatever comes next.
/// </summary>
public sealed class OverlayPopupPlayer : Element, IPlayerPopups
{
    /// <summary>
    /// The type decides the layout and what may close the popup: a background tap closes Options,
    /// and the back key Options, Notice and Centered.
    /// </summary>
    public enum PopupType
    {
        Undefined = 0,
        Options = 1,
        TwoOptions = 2,
        Notice = 3,
        ConfirmAndWait = 4,
        Centered = 5,
        CenteredTwoOptions = 6,
    }

    public sealed class Popup
    {
        public string Id = "";
        public PopupType PopupType;
        public string Text = "";
        public Action AgreeButtonAction;
        public string AgreeButtonText = "";
        public Action DeclineButtonAction;
        public string DeclineButtonText = "";
        public string WaitingText = "";
        /// <summary>
        /// The container the option entries are taken from and returned to; hidden while the menu
        /// is open.
        /// </summary>
        public Element OriginalOptionsTransform;
        public List<Element> OptionsTransforms = new();
        /// <summary>
        /// Hidden together with the container while the menu is open and made visible when it
        /// closes; may be null.
        /// </summary>
        public Element ObjectToDisableOnOpen;
        public bool ShowX;
    }

    /// <summary>
    /// Holds waiting popups; the shown one has already been taken out and lives in currentPopup.
    /// </summary>
    readonly List<Popup> popupQueue = new();
    readonly Func<IPlayerAudio> audio;
    Popup currentPopup;
    /// <summary>
    /// Kept for the next OpenLeftBottomOptions, which uses it once and clears it.
    /// </summary>
    Element preparedObjectToDisable;
    bool centred;
    /// <summary>
    /// Space below the list in a box at the bottom edge; set by Place and read by LayoutChildren,
    /// and not used for centred popups.
    /// </summary>
    float bottomInset = 15;

    /// <summary>
    /// This and CancelAction are set from the popup in Open and are what the buttons run, so
    /// replacing one affects the popup being shown.
    /// </summary>
    public Action ConfirmAction;
    public Action CancelAction;

    public readonly Button Background;
    public readonly Panel Box;
    public readonly Shape TopGlow;
    public readonly StackPanel List;
    public readonly Label NoteText;
    public readonly Button ConfirmButton;
    public readonly Panel WaitingField;
    public readonly Label WaitingText;
    public readonly Button CancelButton;
    public readonly Button CloseButton;

    public OverlayPopupPlayer(Func<IPlayerAudio> audio = null) : base("OverlayPopupPlayer")
    {
        // The default looks the audio up anew for every sound, so the overlay can be built before
        // a player manager exists.
        this.audio = audio ?? (() => (GameClientManager.instance as IPlayerManager)?.PlayerAudio);
        Background = Add(new BackgroundTap(this).WithSwatch("Dark transparent"));
        Box = Add(new Panel("PopupBox") { CornerRadius = 40 }.WithSwatch("Dark"));
        TopGlow = Box.Add(new Shape("TopGlow", ShapeKind.Pill).WithSwatch("Purple").WithLayout(Layout.TopBand(8, 0, 25)));
        // The order of adding is the order on screen: note, confirm, waiting field, cancel, then
        // any borrowed options. UpdateButtonShapes relies on it.
        List = Box.Add(new StackPanel("List") { Spacing = 10 });
        NoteText = List.Add(new Label("NoteText", "").WithStyle("Body").WithSwatch("White"));
        ConfirmButton = List.Add(new Button("ConfirmButton", "").WithSwatch("Mint").WithLayout(Layout.Sized(0, 110)));
        ConfirmButton.Label.WithStyle("Button").WithSwatch("Dark");
        ConfirmButton.Pressed += ButtonConfirm;
        WaitingField = List.Add(new Panel("WaitingField") { CornerRadius = 28 }.WithSwatch("Witch").WithLayout(Layout.Sized(0, 110)));
        WaitingText = WaitingField.Text("WaitingText", "", "Body", "White", Layout.Fill(10));
        CancelButton = List.Add(new Button("CancelButton", "").WithSwatch("Witch").WithLayout(Layout.Sized(0, 110)));
        CancelButton.Label.WithStyle("Button").WithSwatch("White");
        CancelButton.Pressed += ButtonCancel;
        CloseButton = Box.Add(new Button("CloseButton", "\u00d7").WithSwatch("Witch").WithLayout(Layout.At(Anchor.Bottom, 0, -15, 110, 70)));
        CloseButton.Pressed += ButtonClose;
        Visible = false;
    }

    public Popup CurrentPopup => currentPopup;
    public IReadOnlyList<Popup> Queue => popupQueue;

    /// <summary>The sprite shape each visible list entry got, by entry name: "all", "upper", "lower" or "rectangle".</summary>
    public readonly Dictionary<string, string> ButtonShapes = new(StringComparer.Ordinal);

    // ---- queueing ----

    public void AddQuestionPopup(string id, string text, Action agreeAction, Action declineAction, string agreeText, string declineText) =>
        Enqueue(new Popup { Id = id, PopupType = PopupType.TwoOptions, Text = text ?? "", AgreeButtonAction = agreeAction, DeclineButtonAction = declineAction, AgreeButtonText = agreeText ?? "", DeclineButtonText = declineText ?? "" });

    public void AddCenteredQuestionPopup(string id, string text, Action agreeAction, Action declineAction, string agreeText, string declineText) =>
        Enqueue(new Popup { Id = id, PopupType = PopupType.CenteredTwoOptions, Text = text ?? "", AgreeButtonAction = agreeAction, DeclineButtonAction = declineAction, AgreeButtonText = agreeText ?? "", DeclineButtonText = declineText ?? "" });

    public void AddNotePopup(string id, Action noteAction, string note, string buttonText) =>
        Enqueue(new Popup { Id = id, PopupType = PopupType.Notice, Text = note ?? "", AgreeButtonAction = noteAction, AgreeButtonText = buttonText ?? "" });

    public void AddCenteredPopup(string id, string text, string buttonText) =>
        Enqueue(new Popup { Id = id, PopupType = PopupType.Centered, Text = text ?? "", AgreeButtonText = buttonText ?? "" });

    /// <summary>
    /// Has no action and no way for the player to close it; it stays until CancelPopups is called
    /// with its id.
    /// </summary>
    public void AddConfirmWaitingPopup(string id, string text, string buttonText, string waitingText) =>
        Enqueue(new Popup { Id = id, PopupType = PopupType.ConfirmAndWait, Text = text ?? "", AgreeButtonText = buttonText ?? "", WaitingText = waitingText ?? "" });

    public void OpenOptions(Element container) => Enqueue(OptionsPopup("itemoptions", container, false, null));

    /// <summary>
    /// Call this before OpenLeftBottomOptions to name an element that should disappear while the
    /// menu is open.
    /// </summary>
    public void PrepareToOpenLeftBottomOptions(Element objectToDisable) => preparedObjectToDisable = objectToDisable;

    public void OpenLeftBottomOptions(Element container)
    {
        if (preparedObjectToDisable == null) Log.Info("This OpenLeftBottomOptions wasn't prepared. Is that correct?");
        var popup = OptionsPopup("menu", container, true, preparedObjectToDisable);
        preparedObjectToDisable = null;
        Enqueue(popup);
    }

    /// <summary>
    /// The children are copied to a list because Open removes them from the container while
    /// looping. Children added to the container after this point are not part of the menu.
    /// </summary>
    static Popup OptionsPopup(string id, Element container, bool showX, Element toDisable) => new()
    {
        Id = id,
        PopupType = PopupType.Options,
        OriginalOptionsTransform = container,
        OptionsTransforms = container?.Children.ToList() ?? new List<Element>(),
        ObjectToDisableOnOpen = toDisable,
        ShowX = showX,
    };

    void Enqueue(Popup popup)
    {
        popupQueue.Add(popup);
        NextPopup();
    }

    public void CancelPopups(params string[] ids)
    {
        // With nothing shown the queue is empty as well, so there is nothing to cancel.
        if (currentPopup == null) return;
        var set = new HashSet<string>(ids ?? Array.Empty<string>(), StringComparer.Ordinal);
        // The queue is cleaned first; otherwise closing the shown popup could bring up another one
        // that is being cancelled. No confirm or cancel action runs for the popups removed.
        popupQueue.RemoveAll(p => set.Contains(p.Id));
        if (set.Contains(currentPopup.Id)) CloseAndNext();
    }

    // ---- showing ----

    void NextPopup()
    {
        if (currentPopup != null)
        {
            // CloseAndNext comes back into this method with currentPopup cleared and opens the
            // queue's head. A note added over an open menu therefore shows at once, while one
            // added over a question waits.
            if (currentPopup.PopupType == PopupType.Options) CloseAndNext();
            return;
        }
        if (popupQueue.Count == 0) return;
        var next = popupQueue[0];
        // Removed before Open, which raises an event and plays a sound, so that a handler adding a
        // popup meets a consistent queue.
        popupQueue.RemoveAt(0);
        Open(next);
    }

    static bool IsCentred(PopupType type) => type is PopupType.Centered or PopupType.CenteredTwoOptions;

    void Open(Popup popup)
    {
        // Set first, so a popup enqueued by a PopupOpened handler finds this one shown and follows
        // the usual waiting rule.
        currentPopup = popup;
        ConfirmAction = popup.AgreeButtonAction;
        CancelAction = popup.DeclineButtonAction;
        // May still be visible from an earlier ConfirmAndWait popup.
        WaitingField.Visible = false;
        switch (popup.PopupType)
        {
            case PopupType.Options:
                NoteText.Visible = ConfirmButton.Visible = CancelButton.Visible = false;
                foreach (var option in popup.OptionsTransforms)
                {
                    // Each entry leaves its container before it joins List; CloseAndNext does the
                    // reverse.
                    popup.OriginalOptionsTransform?.Remove(option);
                    List.Add(option);
                }
                if (popup.OriginalOptionsTransform != null) popup.OriginalOptionsTransform.Visible = false;
                if (popup.ObjectToDisableOnOpen != null) popup.ObjectToDisableOnOpen.Visible = false;
                break;
            case PopupType.TwoOptions or PopupType.CenteredTwoOptions:
                Show(NoteText, popup.Text);
                Show(ConfirmButton, popup.AgreeButtonText);
                Show(CancelButton, popup.DeclineButtonText);
                break;
            case PopupType.ConfirmAndWait:
                Show(NoteText, popup.Text);
                WaitingText.Text = popup.WaitingText;
                Show(ConfirmButton, popup.AgreeButtonText);
                // The confirm button of this type switches to the waiting field instead of running
                // an action.
                ConfirmAction = null;
                CancelButton.Visible = false;
                break;
            // Covers Notice and Centered, and Undefined too: a text with a single button.
            default:
                Show(NoteText, popup.Text);
                Show(ConfirmButton, popup.AgreeButtonText);
                CancelButton.Visible = false;
                break;
        }
        Background.SetSwatch(IsCentred(popup.PopupType) ? "Dark transparentish" : "Dark transparent");
        CloseButton.Visible = popup.ShowX;
        Place(popup);
        // Must follow the switch, because the shapes depend on which entries are visible.
        UpdateButtonShapes();
        Visible = true;
        BringToFront();
        PopupOpened?.Invoke();
        PlaySound(InterfaceSound.ButtonDefault);
        Log.Info("Popup shown: " + popup.Id);
    }

    /// <summary>Raised as a popup opens, so that an open tooltip closes.</summary>
    public event Action PopupOpened;

    static void Show(Element element, string text)
    {
        element.Text = text;
        element.Visible = true;
    }

    void Place(Popup popup)
    {
        centred = IsCentred(popup.PopupType);
        if (centred)
        {
            List.Layout = Layout.Fill(new Insets(30, 15, 30, 15));
            TopGlow.Layout = Layout.TopBand(8, 0, 40);
        }
        else
        {
            // The close button sits at the bottom of the box, so showing it raises the space below
            // the list from 15 to 90.
            bottomInset = popup.ShowX ? 90 : 15;
            List.Layout = Layout.Fill(new Insets(15, 15, 15, bottomInset));
            TopGlow.Layout = Layout.TopBand(8, 0, 25);
        }
    }

    /// <summary>Room kept above and below the note's lines inside its entry.</summary>
    const float NoteMargin = 15;

    // The note takes the height of its wrapped lines at the width it gets, measured as the
    // canvas draws them, and the box the height of its entries.
    protected internal override void LayoutChildren()
    {
        if (currentPopup != null)
        {
            // Must equal the left and right insets that Place gives the list, or the note would be
            // measured at a width other than the one it is drawn with.
            var side = centred ? 30 : 15;
            NoteText.Layout = Layout.Sized(0, NoteText.HeightFor(Rect.Width - 2 * side) + 2 * NoteMargin);
            var entries = List.Children.Where(c => c.Visible).ToList();
            // Hidden entries take neither height nor spacing. A note with 60 units of text is 90
            // high; with one button of 110 and a gap of 10 the list is 210.
            var listHeight = entries.Sum(c => c.Layout.Size.Y) + List.Spacing * Math.Max(0, entries.Count - 1);
            // Adds the list's top and bottom insets: a list of 210 gives a box of 240 when centred
            // or at the bottom without the X, and 315 with it.
            Box.Layout = centred ? Layout.MiddleBand(listHeight + 30, 0, 0) : Layout.BottomBand(listHeight + 15 + bottomInset);
        }
        // Comes last so that the children are placed with the layouts just set.
        base.LayoutChildren();
    }

    /// <summary>One entry rounded all round; several: the first rounded on top, the last below, the rest square.</summary>
    void UpdateButtonShapes()
    {
        ButtonShapes.Clear();
        var visible = List.Children.Where(c => c.Visible).ToList();
        for (var i = 0; i < visible.Count; i++)
        {
            // A question gets "upper" for the note, "rectangle" for confirm and "lower" for
            // cancel; a menu with one option gets "all".
            var shape = visible.Count == 1 ? "all" : i == 0 ? "upper" : i == visible.Count - 1 ? "lower" : "rectangle";
            // An entry without a name is recorded under its index; entries sharing a name
            // overwrite each other.
            ButtonShapes[visible[i].Name ?? i.ToString()] = shape;
            var sprite = PopupButtonSprites.For(shape);
            // An entry that is neither a Button nor a Panel has its shape recorded but gets no
            // sprite.
            if (visible[i] is Button b) b.Sprite = sprite;
            else if (visible[i] is Panel p) p.Sprite = sprite;
        }
    }

    void CloseAndNext()
    {
        var popup = currentPopup;
        if (popup?.PopupType == PopupType.Options)
        {
            // The options go back in the order they were taken, and before the next popup opens,
            // so that List holds no foreign entries by then.
            foreach (var option in popup.OptionsTransforms)
            {
                List.Remove(option);
                popup.OriginalOptionsTransform?.Add(option);
            }
            // Container and disabled object are set visible whatever they were before, so pass
            // elements that should be seen once the menu is closed.
            if (popup.OriginalOptionsTransform != null) popup.OriginalOptionsTransform.Visible = true;
            if (popup.ObjectToDisableOnOpen != null) popup.ObjectToDisableOnOpen.Visible = true;
        }
        Visible = false;
        PlaySound(InterfaceSound.ButtonDefault);
        // Must be cleared before NextPopup, which would otherwise take this popup for the one
        // still shown and not open the next.
        currentPopup = null;
        NextPopup();
    }

    // ---- controls ----

    public void ButtonConfirm()
    {
        if (currentPopup == null) return;
        if (currentPopup.PopupType == PopupType.ConfirmAndWait)
        {
            ConfirmButton.Visible = false;
            WaitingField.Visible = true;
            // Swapping the button for the waiting field changes the visible entries, so the shapes
            // are assigned again.
            UpdateButtonShapes();
            PlaySound(InterfaceSound.ButtonDefaultConfirm);
            return;
        }
        var popup = currentPopup;
        ConfirmAction?.Invoke();
        // The action may have closed this popup itself, for example through CancelPopups, and the
        // next one may already be open; comparing the references keeps that one from being closed
        // unseen.
        if (currentPopup == popup) CloseAndNext();
    }

    public void ButtonCancel()
    {
        if (currentPopup == null) return;
        var popup = currentPopup;
        CancelAction?.Invoke();
        // The same check as in ButtonConfirm, for an action that closes the popup or brings up
        // another.
        if (currentPopup == popup) CloseAndNext();
    }

    /// <summary>
    /// Closes a popup of any type without running its confirm or cancel action.
    /// </summary>
    public void ButtonClose()
    {
        if (currentPopup != null) CloseAndNext();
    }

    public void OnBackgroundTap()
    {
        // For other types the tap is ignored, so a question cannot be dismissed by accident.
        if (currentPopup?.PopupType == PopupType.Options) CloseAndNext();
    }

    /// <summary>The system back key: closes menus and notes, never a question or a waiting popup.</summary>
    public void ButtonBack()
    {
        // With no popup shown the type is null, which matches none of these, so the key does
        // nothing. A note closed this way does not run its action.
        if (currentPopup?.PopupType is not (PopupType.Options or PopupType.Notice or PopupType.Centered)) return;
        PlaySound(InterfaceSound.ButtonDefault);
        CloseAndNext();
    }

    /// <summary>
    /// Silent when no audio is available.
    /// </summary>
    void PlaySound(InterfaceSound sound) => audio()?.PlayInterfaceSound(sound);

    /// <summary>The dimmed background; a tap on it closes an option menu.</summary>
    sealed class BackgroundTap : Button
    {
        public BackgroundTap(OverlayPopupPlayer overlay) : base("PopupBackground", "")
        {
            CornerRadius = 0;
            Pressed += overlay.OnBackgroundTap;
        }
    }
}
