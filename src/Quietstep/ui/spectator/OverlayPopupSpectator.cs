/*
 * Queues popups and shows them one at a time over the big screen. The Add methods each build a
 * Popup and pass it through Enqueue to Next, which opens it at once if nothing is showing and
 * otherwise leaves it waiting. The shared state is currentPopup: it is set for as long as a popup
 * is up, and that popup is no longer in the queue. A button press or CancelPopup ends in Close,
 * which clears currentPopup and calls Next, so the queue moves on by itself.
 */
using Quietstep.Play;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>
/// The big screen's popup overlay: one popup at a time from a first-in first-out queue, each
/// with a header, a text and key buttons so it can be answered from the keyboard.
/// </summary>
public sealed class OverlayPopupSpectator : Element, ISpectatorPopups
{
    /// <summary>
    /// Decides in Open which buttons show and in ButtonConfirm whether confirming closes the popup
    /// or switches it to its waiting text.
    /// </summary>
    public enum PopupType
    {
        Undefined = 0,
        Options = 1,
        Notice = 2,
        ConfirmAndWait = 3,
    }

    public sealed class Popup
    {
        public string Id = "";
        public PopupType PopupType;
        public string Header = "";
        public string Text = "";
        public string ConfirmButtonText = "";
        public Key ConfirmButtonKeyCode = Key.Space;
        public Action ConfirmButtonAction;
        public string CancelButtonText = "";
        public Key CancelButtonKeyCode = Key.Escape;
        public Action CancelButtonAction;
        /// <summary>
        /// Replaces Text once a ConfirmAndWait popup is confirmed; the other types don't use it.
        /// </summary>
        public string WaitingText = "";
    }

    readonly List<Popup> queue = new();
    /// <summary>
    /// Asked anew for each sound, so the audio may appear later or be null, in which case the popup
    /// is silent.
    /// </summary>
    readonly Func<IPlayerAudio> audio;
    Popup currentPopup;

    /// <summary>
    /// Open overwrites both actions for each popup, and the buttons invoke these fields rather than
    /// the popup's own.
    /// </summary>
    public Action ConfirmAction;
    public Action CancelAction;

    /// <summary>Width of the box, and its height when the texts need no more.</summary>
    public const float BoxWidth = 1200, MinimumBoxHeight = 560;

    const float Side = 60, Top = 40, Gap = 20, ButtonHeight = 100, Bottom = 40;

    readonly Panel box;
    public readonly Label HeaderText;
    public readonly Label DescriptionText;
    public readonly DesktopKeyButton ConfirmButton;
    public readonly DesktopKeyButton CancelButton;

    public OverlayPopupSpectator(Func<IPlayerAudio> audio = null) : base("OverlayPopupSpectator")
    {
        this.audio = audio ?? (() => null);
        Add(new Panel("Background").WithSwatch("Dark transparentish"));
        box = Add(new Panel("PopupBox") { CornerRadius = 40 }.WithSwatch("Dark").WithLayout(Layout.At(Anchor.Center, 0, 0, BoxWidth, MinimumBoxHeight)));
        // These bands are only starting values; LayoutChildren replaces them with measured ones.
        HeaderText = box.Text("HeaderText", "", "Title", "White", Layout.TopBand(110, Top, Side));
        DescriptionText = box.Text("DescriptionText", "", "Body", "Sand", Layout.TopBand(220, 170, Side));
        ConfirmButton = box.Add(new DesktopKeyButton("ConfirmButton", Key.Space, "") { IsOverlayButton = true, CornerRadius = 20 }
            .WithLayout(Layout.At(Anchor.BottomLeft, 60, -Bottom, 500, ButtonHeight)));
        ConfirmButton.Pressed += ButtonConfirm;
        CancelButton = box.Add(new DesktopKeyButton("CancelButton", Key.Escape, "") { IsOverlayButton = true, CornerRadius = 20 }
            .WithLayout(Layout.At(Anchor.BottomRight, -60, -Bottom, 500, ButtonHeight)));
        CancelButton.Pressed += ButtonCancel;
        Visible = false;
    }

    public Popup CurrentPopup => currentPopup;

    // The header and the text take the height of their wrapped lines, measured as the canvas
    // draws them; the box grows to hold them above the buttons.
    protected internal override void LayoutChildren()
    {
        var width = BoxWidth - 2 * Side;
        // An empty header still keeps the height of one line.
        var headerHeight = Math.Max(HeaderText.HeightFor(width), HeaderText.LineHeight);
        HeaderText.Layout = Layout.TopBand(headerHeight, Top, Side);
        var y = Top + headerHeight + Gap;
        if (DescriptionText.Visible)
        {
            var textHeight = DescriptionText.HeightFor(width);
            DescriptionText.Layout = Layout.TopBand(textHeight, y, Side);
            y += textHeight + Gap;
        }
        // With a 110-high header and a 220-high text, y is 40 + 110 + 20 = 170, then 410, and the
        // box becomes 410 + 20 + 100 + 40 = 570. Without a text the sum is only 330, so the
        // minimum of 560 holds.
        var height = Math.Max(MinimumBoxHeight, y + Gap + ButtonHeight + Bottom);
        box.Layout = Layout.At(Anchor.Center, 0, 0, BoxWidth, height);
        base.LayoutChildren();
    }
    public IReadOnlyList<Popup> Queue => queue;

    public void AddQuestionPopup(string id, string header, string text, string confirmButtonText, Key confirmButtonKeyCode, Action confirmButtonAction,
        string cancelButtonText, Key cancelButtonKeyCode, Action cancelButtonAction) =>
        Enqueue(new Popup
        {
            Id = id, PopupType = PopupType.Options, Header = header ?? "", Text = text ?? "",
            ConfirmButtonText = confirmButtonText ?? "", ConfirmButtonKeyCode = confirmButtonKeyCode, ConfirmButtonAction = confirmButtonAction,
            CancelButtonText = cancelButtonText ?? "", CancelButtonKeyCode = cancelButtonKeyCode, CancelButtonAction = cancelButtonAction,
        });

    public void AddNotePopup(string id, string header, string text, string buttonText, Key buttonKeyCode, Action buttonAction) =>
        Enqueue(new Popup
        {
            Id = id, PopupType = PopupType.Notice, Header = header ?? "", Text = text ?? "",
            ConfirmButtonText = buttonText ?? "", ConfirmButtonKeyCode = buttonKeyCode, ConfirmButtonAction = buttonAction,
        });

    public void AddConfirmWaitingPopup(string id, string header, string text, string buttonText, Key buttonKeyCode, string waitingText) =>
        Enqueue(new Popup
        {
            Id = id, PopupType = PopupType.ConfirmAndWait, Header = header ?? "", Text = text ?? "",
            ConfirmButtonText = buttonText ?? "", ConfirmButtonKeyCode = buttonKeyCode, WaitingText = waitingText ?? "",
        });

    /// <summary>Removes queued popups with the id, and closes the shown one if it has it.</summary>
    public void CancelPopup(string id)
    {
        // The queue is purged first because Close opens the next popup, which could otherwise be
        // one with the same id.
        queue.RemoveAll(p => p.Id == id);
        if (currentPopup?.Id == id) Close();
    }

    void Enqueue(Popup popup)
    {
        queue.Add(popup);
        Next();
    }

    void Next()
    {
        if (currentPopup != null || queue.Count == 0) return;
        var popup = queue[0];
        queue.RemoveAt(0);
        Open(popup);
    }

    void Open(Popup popup)
    {
        currentPopup = popup;
        HeaderText.Text = popup.Header;
        DescriptionText.Text = popup.Text;
        DescriptionText.Visible = !string.IsNullOrEmpty(popup.Text);
        ConfirmButton.SetLabels(popup.ConfirmButtonKeyCode, popup.ConfirmButtonText);
        ConfirmButton.Visible = true;
        // A waiting popup has no action to run; ButtonConfirm handles it before it gets to
        // ConfirmAction.
        ConfirmAction = popup.PopupType == PopupType.ConfirmAndWait ? null : popup.ConfirmButtonAction;
        CancelButton.Visible = popup.PopupType == PopupType.Options;
        if (CancelButton.Visible) CancelButton.SetLabels(popup.CancelButtonKeyCode, popup.CancelButtonText);
        CancelAction = popup.PopupType == PopupType.Options ? popup.CancelButtonAction : null;
        Visible = true;
        BringToFront();
        audio()?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
    }

    public void ButtonConfirm()
    {
        if (currentPopup == null) return;
        // The popup stays up with no button left, and ButtonCancel ignores it too, so only
        // CancelPopup with its id takes it down and lets the queue continue.
        if (currentPopup.PopupType == PopupType.ConfirmAndWait)
        {
            ConfirmButton.Visible = false;
            DescriptionText.Text = currentPopup.WaitingText;
            DescriptionText.Visible = true;
            audio()?.PlayInterfaceSound(InterfaceSound.ButtonDefaultConfirm);
            return;
        }
        var popup = currentPopup;
        ConfirmAction?.Invoke();
        // The action may itself have cancelled this popup, and Close may then have opened the next
        // one. Comparing references keeps that successor from being closed unanswered. Popups the
        // action adds while this one is still up simply wait in the queue.
        if (currentPopup == popup) Close();
    }

    public void ButtonCancel()
    {
        // Notice and ConfirmAndWait popups hide the cancel button, so they can't be cancelled from
        // here.
        if (currentPopup == null || !CancelButton.Visible) return;
        var popup = currentPopup;
        CancelAction?.Invoke();
        if (currentPopup == popup) Close();
    }

    void Close()
    {
        Visible = false;
        audio()?.PlayInterfaceSound(InterfaceSound.ButtonDefault);
        // Must be cleared before Next, which returns at once while a popup is set. If another
        // popup waits, Open makes the overlay visible again and plays its own sound after this
        // one.
        currentPopup = null;
        Next();
    }
}
