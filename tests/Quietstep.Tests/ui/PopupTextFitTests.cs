/*
 * Checks that popup boxes grow with their text by comparing rectangles after a real layout pass on
 * a headless canvas. Each test opens a short popup to get a baseline height, cancels it, opens the
 * same kind with a long text and lays out again. DrawnText then finds where the lines were
 * painted, which may differ from the label's own rectangle, and the asserts hold those lines
 * against the neighbouring elements, the box and the screen.
 */
using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>A popup's box takes the height of its text: the drawn lines stay clear of the top rule, the header and the buttons.</summary>
public class PopupTextFitTests
{
    /// <summary>
    /// One paragraph without line breaks, so its height comes from wrapping alone.
    /// </summary>
    const string SignInFailed = "The game was unable to sign in to the database service that makes Quietstep work. Either your phone isn't properly connected to the internet, "
                                + "or the service has issues. Check your internet first, and then retry, or kill and restart the game.";

    /// <summary>
    /// Eight short lines, so the height comes from the explicit breaks and not from the width.
    /// </summary>
    const string ManyLines = "One\nTwo\nThree\nFour\nFive\nSix\nSeven\nEight";

    /// <summary>Where the label's lines were drawn: the union of its text calls, or null when it drew none.</summary>
    static Rect? DrawnText(UIRoot root, Label label)
    {
        var canvas = new HeadlessCanvas();
        root.Render(canvas);
        // The words serve to recognise the label's own text calls. A wrapped line such as "Check
        // your internet" is accepted because each of its words is in the set.
        var words = label.PlainText.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Rect? union = null;
        // The margin of 400 around the label lets lines that spill out of it still count. Without
        // it, the overflow these tests look for would be filtered away.
        foreach (var call in canvas.Calls.Where(c => c.Kind == "text" && Inflate(label.Rect, 400).Contains(c.Rect.Center)))
        {
            // Nearby texts of other elements are dropped here: "Retry authenticating" has words
            // the sign-in message lacks. The match is case-sensitive, so "Retry" is not the
            // message's "retry,".
            if (!call.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries).All(words.Contains)) continue;
            union = union is Rect u ? Rect.FromEdges(Math.Min(u.Left, call.Rect.Left), Math.Min(u.Top, call.Rect.Top), Math.Max(u.Right, call.Rect.Right), Math.Max(u.Bottom, call.Rect.Bottom)) : call.Rect;
        }
        return union;
    }

    static Rect Inflate(Rect r, float by) => Rect.FromEdges(r.Left - by, r.Top - by, r.Right + by, r.Bottom + by);

    /// <summary>
    /// Touching edges count as inside.
    /// </summary>
    static bool Inside(Rect outer, Rect inner) =>
        inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// Two texts times four popup kinds give eight cases.
    /// </summary>
    public static IEnumerable<object[]> PhoneCases() =>
        from text in new[] { SignInFailed, ManyLines }
        from type in new[] { "note", "centred", "question", "waiting" }
        select new object[] { type, text };

    [Theory]
    [MemberData(nameof(PhoneCases))]
    public void Phone_popup_grows_with_its_text_and_keeps_it_between_the_rule_and_the_buttons(string type, string text)
    {
        var root = new UIRoot(new Vector2(1080, 1920));
        // No scope is entered here: the root gets its client context through Attach before the
        // overlay is added.
        root.Attach(new ClientContext("phone").UseHeadlessDevices());
        var overlay = root.SafeArea.Add(new OverlayPopupPlayer(() => null));
        void Open(string note)
        {
            switch (type)
            {
                case "note": overlay.AddNotePopup("NoFirebaseAuth", null, note, "Retry authenticating"); break;
                case "centred": overlay.AddCenteredPopup("c", note, "Ok"); break;
                case "question": overlay.AddQuestionPopup("q", note, null, null, "Yes", "No"); break;
                default: overlay.AddConfirmWaitingPopup("w", note, "Sure thing", "Waiting..."); break;
            }
            // The rectangles read below are only up to date once layout has run after the popup
            // was opened.
            root.PerformLayout();
        }

        Open("Short.");
        var shortBox = overlay.Box.Rect.Height;
        // The short popup must go first, or the long one would only be queued behind it and the
        // short text measured twice.
        overlay.CancelPopups(overlay.CurrentPopup.Id);
        Open(text);

        var lines = DrawnText(root, overlay.NoteText);
        Assert.NotNull(lines);
        var drawn = lines.Value;
        Assert.True(overlay.Box.Rect.Height > shortBox, "the box did not grow: " + overlay.Box.Rect.Height + " for a short note's " + shortBox);
        Assert.True(drawn.Top >= overlay.TopGlow.Rect.Bottom, "the first line " + drawn + " runs into the top rule " + overlay.TopGlow.Rect);
        Assert.True(drawn.Bottom <= overlay.ConfirmButton.Rect.Top, "the last line " + drawn + " runs into the button " + overlay.ConfirmButton.Rect);
        Assert.True(Inside(overlay.Box.Rect, drawn), "the text " + drawn + " leaves the box " + overlay.Box.Rect);
        // Growing has a limit too: the box must still fit the 1080 by 1920 screen.
        Assert.True(Inside(root.Rect, overlay.Box.Rect), "the box " + overlay.Box.Rect + " leaves the screen");
    }

    [Theory]
    [InlineData(SignInFailed, false)]
    [InlineData(ManyLines, false)]
    [InlineData(SignInFailed, true)]
    public void Big_screen_popup_grows_with_its_text_and_keeps_it_between_the_header_and_the_buttons(string text, bool question)
    {
        var root = new UIRoot(new Vector2(1920, 1080));
        root.Attach(new ClientContext("big screen").UseHeadlessDevices());
        var overlay = root.SafeArea.Add(new OverlayPopupSpectator());
        void Open(string description)
        {
            // Both kinds carry the same long header, so the description is tested against a header
            // that takes room of its own.
            if (question) overlay.AddQuestionPopup("q", "Authentication with the database service failed", description, "Retry", Key.Space, null, "Quit", Key.Escape, null);
            else overlay.AddNotePopup("NoFirebaseAuth", "Authentication with the database service failed", description, "Retry authenticating", Key.Space, null);
            root.PerformLayout();
        }

        Open("Short.");
        var box = overlay.Find("PopupBox");
        var shortBox = box.Rect.Height;
        overlay.CancelPopup(overlay.CurrentPopup.Id);
        Open(text);

        // Value throws when no line was drawn, so a missing text fails the test here.
        var drawn = DrawnText(root, overlay.DescriptionText).Value;
        var header = DrawnText(root, overlay.HeaderText).Value;
        Assert.True(box.Rect.Height > shortBox, "the box did not grow");
        // The header's drawn lines are compared, not its label's rectangle, so a header spilling
        // out of its label is caught as well.
        Assert.True(drawn.Top >= header.Bottom, "the text " + drawn + " runs into the header " + header);
        Assert.True(drawn.Bottom <= overlay.ConfirmButton.Rect.Top, "the text " + drawn + " runs into the button " + overlay.ConfirmButton.Rect);
        Assert.True(Inside(box.Rect, drawn) && Inside(box.Rect, header), "the texts leave the box " + box.Rect);
        Assert.True(Inside(root.Rect, box.Rect), "the box " + box.Rect + " leaves the screen");
    }
}
