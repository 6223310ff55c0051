using Quietstep.Platform;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>The popup's entries are drawn with the button sprite of their place in the list, each with its border sprite over it.</summary>
public class PopupButtonSpriteTests
{
    [Fact]
    public void A_question_draws_its_middle_button_square_and_its_last_rounded_below_and_a_waiting_popup_redraws_on_confirm()
    {
        using var _ = new ClientContext("popups").Enter();
        var root = new UIRoot(new System.Numerics.Vector2(1080, 1920));
        var overlay = root.Add(new OverlayPopupPlayer(() => null));
        overlay.AddQuestionPopup("q", "Leave?", null, null, "Leave party", "Never mind");
        root.PerformLayout();
        Assert.Equal(new[] { "PopupButtonRectangle", "PopupButtonRectangleBorder", "PopupButtonLower", "PopupButtonLowerBorder" }, ButtonImages(root, overlay));

        overlay.CancelPopups(new[] { "q" });
        overlay.AddConfirmWaitingPopup("w", "No internet", "I'll see", "Waiting…");
        root.PerformLayout();
        // The note above it, the one button last: rounded below.
        Assert.Equal(new[] { "PopupButtonLower", "PopupButtonLowerBorder" }, ButtonImages(root, overlay));
        overlay.ButtonConfirm();
        root.PerformLayout();
        // The waiting field takes the button's place and its shape.
        Assert.Equal(new[] { "PopupButtonLower", "PopupButtonLowerBorder" }, ButtonImages(root, overlay));
        Assert.Equal("lower", overlay.ButtonShapes[overlay.WaitingField.Name]);
    }

    /// <summary>The sprites painted over the boxes of the popup's visible buttons and fields, in order.</summary>
    static List<string> ButtonImages(UIRoot root, OverlayPopupPlayer overlay)
    {
        var recorder = new PaintRecorder();
        root.Render(recorder);
        var boxes = overlay.List.Children.Where(c => c.IsShown && c is Button or Panel).Select(c => c.Rect).ToList();
        return recorder.Paints.Where(p => p.Kind == PaintRecorder.PaintKind.Image && boxes.Contains(p.Rect)).Select(p => p.Text).ToList();
    }
}
