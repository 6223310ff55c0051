/*
 * Checks how buttons are found and pressed: by name, by touch position, through scripted input and
 * by key. Menu builds a 1000 by 1000 screen with two buttons and returns the fixture, which the
 * caller must dispose. Root.Press, Tap and DragBy act at once, whereas f.Input only queues touches
 * and keys that the next f.Frame handles. PressCount or a Pressed handler then shows what got
 * through.
 */
using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class InteractionTests
{
    static (ToolkitFixture F, Panel Screen, Button Play, Button Back) Menu()
    {
        var f = new ToolkitFixture(1000, 1000);
        var screen = f.Root.SafeArea.Add(new Panel("PanelMenu").WithSwatch("Dark"));
        // Centred, this button covers x 300 to 700 and y 450 to 550; the tests' touch points rely
        // on that.
        var play = screen.Add(new Button("ButtonPlay", "Play").WithLayout(Layout.At(Anchor.Center, 0, 0, 400, 100)).WithSwatch("White"));
        var back = screen.Add(new Button("ButtonBack", "Back").WithLayout(Layout.At(Anchor.TopLeft, 0, 0, 200, 100)).WithSwatch("White"));
        f.Frame();
        return (f, screen, play, back);
    }

    [Fact]
    public void ElementsAreFoundByNameWithTheirTextSwatchAndVisibility()
    {
        var (f, screen, play, _) = Menu();
        using var _f = f;
        play.Label.WithSwatch("Dark");

        Assert.Same(play, f.Root.Find<Button>("ButtonPlay"));
        // A button's label can be looked up under the button's name followed by "Text".
        Assert.Equal("Play", f.Root.Get<Label>("ButtonPlayText").Text);
        Assert.Equal("Dark", f.Root.Get<Label>("ButtonPlayText").SwatchName);
        Assert.Equal("Dark", screen.SwatchName);
        // Find also matches on type: the name exists but belongs to a Button, so the result is
        // null. Get throws when there is no match.
        Assert.Null(f.Root.Find<Label>("ButtonPlay"));
        Assert.Throws<KeyNotFoundException>(() => f.Root.Get<Button>("ButtonNope"));

        screen.Visible = false;
        // Visible is the element's own flag and is untouched by hiding the parent; IsShown also
        // takes the ancestors into account.
        Assert.True(play.Visible);
        Assert.False(play.IsShown);
    }

    [Fact]
    public void PressingByNameRunsTheActionOnlyForAShownEnabledButton()
    {
        var (f, screen, play, _) = Menu();
        using var _f = f;
        var presses = 0;
        play.Pressed += () => presses++;

        Assert.True(f.Root.Press("ButtonPlay"));
        play.Enabled = false;
        Assert.False(f.Root.Press("ButtonPlay"));
        play.Enabled = true;
        screen.Visible = false;
        // A disabled button makes Press return false, but a hidden one makes it throw, so a script
        // cannot silently press something that is not on screen.
        Assert.Throws<InvalidOperationException>(() => f.Root.Press("ButtonPlay"));
        Assert.Equal(1, presses);
    }

    [Fact]
    public void ATouchPressesTheTopmostButtonUnderItUnlessItDragsAway()
    {
        var (f, screen, play, back) = Menu();
        using var _f = f;

        f.Root.Tap(new Vector2(500, 500));
        f.Root.Tap(new Vector2(50, 50));
        f.Root.Tap(new Vector2(900, 900));
        // The touch ends at y 560, just below the button's lower edge at 550, so it does not
        // count. The tap at (900, 900) met only the panel.
        f.Root.DragBy(new Vector2(500, 500), new Vector2(0, 60));
        Assert.Equal(1, play.PressCount);
        Assert.Equal(1, back.PressCount);

        // An overlay above the screen takes the touches meant for what lies below.
        var overlay = f.Root.SafeArea.Add(new Panel("OverlayPopup").WithSwatch("Dark transparent"));
        f.Root.Tap(new Vector2(500, 500));
        Assert.Equal(1, play.PressCount);
        overlay.Visible = false;
        f.Root.Tap(new Vector2(500, 500));
        Assert.Equal(2, play.PressCount);

        // Brought above the overlay, the screen is touched first again.
        overlay.Visible = true;
        screen.BringToFront();
        f.Root.Tap(new Vector2(500, 500));
        Assert.Equal(3, play.PressCount);
    }

    [Fact]
    public void ScriptedInputFramesPressAButtonOnRelease()
    {
        var (f, _, play, _) = Menu();
        using var _f = f;

        f.Input.TouchDown(new Vector2(500, 500));
        f.Frame();
        Assert.Equal(0, play.PressCount);
        f.Input.TouchUp();
        f.Frame();
        Assert.Equal(1, play.PressCount);

        // Down and up before the next frame still press.
        f.Input.TouchDown(new Vector2(500, 500));
        f.Input.TouchUp();
        f.Frame();
        Assert.Equal(2, play.PressCount);

        // Let go elsewhere: no press.
        f.Input.TouchDown(new Vector2(500, 500));
        f.Frame();
        f.Input.TouchMove(new Vector2(950, 950));
        // Move and release fall in the same frame, so the release must be judged at the moved
        // position, outside the button.
        f.Input.TouchUp();
        f.Frame();
        Assert.Equal(2, play.PressCount);
    }

    [Fact]
    public void AnUnusableLookStillDeliversPressesToTheScreen()
    {
        var (f, _, play, _) = Menu();
        using var _f = f;
        var helper = play.AddBehaviour(new ButtonHelper());
        var outcomes = new List<string>();
        // The helper changes the look and its flag but does not block presses, so the handler has
        // to ask isInteractable itself.
        play.Pressed += () => outcomes.Add(helper.isInteractable ? "action" : "unable sound");

        helper.SetInteractable(false);
        Assert.Equal(("Beige", "Suede"), (play.SwatchName, play.Label.SwatchName));
        f.Root.Tap(new Vector2(500, 500));
        helper.SetInteractable(true);
        Assert.Equal(("White", "Dark"), (play.SwatchName, play.Label.SwatchName));
        f.Root.Press("ButtonPlay");

        Assert.Equal(new[] { "unable sound", "action" }, outcomes);
        Assert.True(helper.wasSet);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void KeyButtonsReactToTheirKeyUnlessSwitchedOff(bool disableOthers, bool isOverlay, bool expectPress)
    {
        using var f = new ToolkitFixture(1920, 1080);
        var button = f.Root.SafeArea.Add(new DesktopKeyButton("ButtonStart", Key.Space, "Start") { IsOverlayButton = isOverlay });
        // The switch is static but kept per client, so it is set only after the fixture exists.
        DesktopKeyButton.DisableNonOverlayKeyButtons = disableOthers;

        // Enter comes first to show that another key does nothing. The extra frame after Space
        // shows that one key press is not counted twice.
        f.Input.PressKey(Key.Enter);
        f.Frame();
        f.Input.PressKey(Key.Space);
        f.Frame();
        f.Frame();

        Assert.Equal(expectPress ? 1 : 0, button.PressCount);
    }

    [Fact]
    public void KeyButtonsSpellTheirKey()
    {
        using var f = new ToolkitFixture();
        var button = f.Root.Add(new DesktopKeyButton("ButtonLeave", Key.Escape, "Leave"));
        Assert.Equal(("Esc", "Leave"), (button.KeyLabel.Text, button.ActionLabel.Text));
        button.SetLabels(Key.Space, "Ready");
        // SetLabels changes the key the button reacts to as well as the two texts.
        Assert.Equal(("Space", "Ready", Key.Space), (button.KeyLabel.Text, button.ActionLabel.Text, button.Key));
    }

    [Fact]
    public void KeyButtonSwitchBelongsToEachClient()
    {
        // The first fixture is disposed at the end of this statement, so the value set here must
        // not be seen by the next one.
        using (new ToolkitFixture()) DesktopKeyButton.DisableNonOverlayKeyButtons = true;
        using var other = new ToolkitFixture();
        Assert.False(DesktopKeyButton.DisableNonOverlayKeyButtons);
    }
}
