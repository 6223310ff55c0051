/*
 * Drives the phone and big-screen popup overlays directly on a bare root, with no screen router
 * around them. Each test enters a client context, builds an overlay inside that scope, queues
 * popups and reads CurrentPopup and the controls. The overlays hold a queue with one popup shown
 * at a time: confirming or cancelling it brings up the next one, and the phone overlay hides when
 * none is left. No frame or layout is run between the calls, so every change checked here has to
 * happen within the call that causes it.
 */
using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;
using static Quietstep.UI.PlayerScreens.OverlayPopupPlayer.PopupType;

namespace Quietstep.Tests.UI;

public class PopupTests
{
    /// <summary>The overlays run as a client: their colours come from its shared palette.</summary>
    static ClientContext NewClient() => new("popups");

    static OverlayPopupPlayer NewOverlay()
    {
        var root = new UIRoot(new System.Numerics.Vector2(1080, 1920));
        return root.Add(new OverlayPopupPlayer(() => null));
    }

    [Fact]
    public void Notes_queued_back_to_back_are_shown_one_after_the_other_in_order()
    {
        using var _ = NewClient().Enter();
        var overlay = NewOverlay();
        var ran = new List<string>();
        // The callbacks write their id into one shared list, so the comparison at the end shows
        // both the order and that each confirm ran the callback of the popup then on screen, once.
        overlay.AddNotePopup("a", () => ran.Add("a"), "First", "Ok");
        overlay.AddNotePopup("b", () => ran.Add("b"), "Second", "Ok");
        Assert.Equal("a", overlay.CurrentPopup.Id);
        Assert.Equal("First", overlay.NoteText.Text);
        Assert.True(overlay.IsShown);
        overlay.ButtonConfirm();
        Assert.Equal("b", overlay.CurrentPopup.Id);
        overlay.ButtonConfirm();
        Assert.Null(overlay.CurrentPopup);
        Assert.False(overlay.IsShown);
        Assert.Equal(new[] { "a", "b" }, ran);
    }

    [Fact]
    public void A_note_queued_while_an_options_menu_is_open_closes_the_menu_and_gives_the_options_back()
    {
        using var _ = NewClient().Enter();
        var overlay = NewOverlay();
        var container = overlay.Root.Add(new Element("Options"));
        var kick = container.Add(new Button("ButtonKick", "Kick").WithLayout(Layout.Sized(0, 110)));
        var mc = container.Add(new Button("ButtonMakeMC", "Make MC").WithLayout(Layout.Sized(0, 110)));
        // Opening the menu moves the button elements themselves into the overlay's List and hides
        // their old container. With two buttons, the first gets the "upper" shape and the last the
        // "lower" one.
        overlay.OpenOptions(container);
        Assert.Equal("itemoptions", overlay.CurrentPopup.Id);
        Assert.Same(overlay.List, kick.Parent);
        Assert.False(container.Visible);
        Assert.Equal("upper", overlay.ButtonShapes["ButtonKick"]);
        Assert.Equal("lower", overlay.ButtonShapes["ButtonMakeMC"]);

        // A note doesn't wait behind an options menu as it would behind another note. The buttons
        // have to return to their container in their first order, and the shapes are worked out
        // anew, with the note's text on top and its confirm button below.
        overlay.AddNotePopup("note", null, "Hello", "Ok");
        Assert.Equal("note", overlay.CurrentPopup.Id);
        Assert.Equal(new Element[] { kick, mc }, container.Children);
        Assert.True(container.Visible);
        Assert.Equal("upper", overlay.ButtonShapes["NoteText"]);
        Assert.Equal("lower", overlay.ButtonShapes["ConfirmButton"]);
        Assert.False(overlay.ButtonShapes.ContainsKey("ButtonKick"));
    }

    [Fact]
    public void Cancelling_a_queued_id_leaves_the_shown_popup_and_cancelling_with_nothing_shown_does_nothing()
    {
        using var _ = NewClient().Enter();
        var overlay = NewOverlay();
        // Nothing has been queued yet, so this call only has to return without throwing.
        overlay.CancelPopups("x");
        overlay.AddNotePopup("shown", null, "1", "Ok");
        overlay.AddNotePopup("queued", null, "2", "Ok");
        overlay.AddNotePopup("later", null, "3", "Ok");
        overlay.CancelPopups("queued");
        Assert.Equal("shown", overlay.CurrentPopup.Id);
        // Cancelling the shown popup brings up the next in line. That it is "later" proves the
        // earlier call really took "queued" out of the queue.
        overlay.CancelPopups("shown");
        Assert.Equal("later", overlay.CurrentPopup.Id);
    }

    [Theory]
    [InlineData(TwoOptions, true)]
    [InlineData(ConfirmAndWait, true)]
    [InlineData(Notice, false)]
    [InlineData(Centered, false)]
    public void The_back_key_dismisses_notes_but_not_questions_or_waiting_popups(OverlayPopupPlayer.PopupType type, bool stays)
    {
        using var _ = NewClient().Enter();
        var overlay = NewOverlay();
        // A row for another popup type needs its own case here, because the default branch opens
        // the centred popup.
        switch (type)
        {
            case TwoOptions: overlay.AddQuestionPopup("q", "Sure?", null, null, "Yes", "No"); break;
            case ConfirmAndWait: overlay.AddConfirmWaitingPopup("w", "Wait", "Ok", "Waiting…"); break;
            case Notice: overlay.AddNotePopup("n", null, "Note", "Ok"); break;
            default: overlay.AddCenteredPopup("c", "Centred", "Ok"); break;
        }
        Assert.Equal(type is Centered ? "Dark transparentish" : "Dark transparent", overlay.Background.SwatchName);
        overlay.ButtonBack();
        // Only one popup was queued, so a dismissed one leaves CurrentPopup null, with no
        // successor to hide the result.
        Assert.Equal(stays, overlay.CurrentPopup != null);
    }

    [Fact]
    public void A_waiting_popup_turns_its_button_into_the_waiting_text_and_goes_only_when_cancelled()
    {
        using var _ = NewClient().Enter();
        var overlay = NewOverlay();
        overlay.AddConfirmWaitingPopup("NoSpace", "No room", "Sure thing", "Waiting for you…");
        // Confirming a waiting popup keeps it current: the button gives way to the waiting field,
        // and the popup leaves only when its id is cancelled.
        overlay.ButtonConfirm();
        Assert.Equal("NoSpace", overlay.CurrentPopup.Id);
        Assert.False(overlay.ConfirmButton.Visible);
        Assert.True(overlay.WaitingField.IsShown);
        Assert.Equal("Waiting for you…", overlay.WaitingText.Text);
        overlay.CancelPopups("NoSpace");
        Assert.Null(overlay.CurrentPopup);
    }

    [Fact]
    public void Big_screen_popups_queue_show_their_keys_and_wait_until_cancelled()
    {
        using var _ = NewClient().Enter();
        var root = new UIRoot(new System.Numerics.Vector2(1920, 1080));
        var overlay = root.Add(new OverlayPopupSpectator());
        var confirmed = 0;
        // The empty description hides its label instead of leaving a blank line, and a note has no
        // second choice, so the cancel button is hidden too.
        overlay.AddNotePopup("note", "Header", "", "Try again now", Key.Space, () => confirmed++);
        overlay.AddQuestionPopup("question", "Leave?", "Sure?", "Leave", Key.Enter, null, "Stay", Key.Escape, null);
        Assert.Equal("note", overlay.CurrentPopup.Id);
        Assert.False(overlay.DescriptionText.Visible);
        Assert.False(overlay.CancelButton.Visible);
        overlay.ButtonConfirm();
        Assert.Equal(1, confirmed);
        Assert.Equal("question", overlay.CurrentPopup.Id);
        Assert.Equal(Key.Escape, overlay.CancelButton.Key);
        Assert.Equal("Stay", overlay.CancelButton.ActionText);
        // The question was queued with null callbacks, so cancelling must work without one. It
        // also empties the queue, so the waiting popup added next is shown at once and receives
        // the confirm.
        overlay.ButtonCancel();

        overlay.AddConfirmWaitingPopup("NoSpace", "Not enough free space...", "Text", "Sure thing", Key.Space, "Waiting...");
        overlay.ButtonConfirm();
        // The big screen puts the waiting text into the description label, where the phone overlay
        // has a separate WaitingText.
        Assert.Equal("Waiting...", overlay.DescriptionText.Text);
        Assert.False(overlay.ConfirmButton.Visible);
        overlay.CancelPopup("NoSpace");
        Assert.Null(overlay.CurrentPopup);
    }
}
