/*
 * Drives toolkit behaviours such as sprite animation, render throttling, scrolling text and sine
 * motion against a fixture whose time moves only when a test steps it. A test attaches a behaviour
 * to an element under f.Root.SafeArea, advances with f.Frame(seconds) or f.Frames(count, seconds),
 * then reads the element or f.Display.RenderInterval. The steps add up, so inserting or removing
 * one shifts the later expectations. The ticker tests share two helpers, Ticker to build the scene
 * and FramesUntil to count steps up to a phase.
 */
using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class BehaviourTests
{
    /// <summary>
    /// Names and widths both rise with the index (frame0 is 10 wide, frame2 is 12), so a test can
    /// tell from either one which sprite is showing.
    /// </summary>
    static List<Sprite> Frames(int n) => Enumerable.Range(0, n).Select(i => new Sprite("frame" + i, 10 + i, 20)).ToList();

    [Fact]
    public void AnAnimationLoopsItsFramesAtItsRate()
    {
        using var f = new ToolkitFixture();
        var image = f.Root.SafeArea.Add(new Image("GameModeAnimation").WithLayout(Layout.At(Anchor.Center, 0, 0, 1, 1)));
        var animation = image.AddBehaviour(new ImageSpriteAnimation { fps = 10, setNativeSizeEveryFrame = true });
        animation.SetFramesAndPlay(Frames(3));
        Assert.Equal("frame0", image.Sprite.Name);

        var shown = new List<string>();
        // At 10 fps a sprite lasts 0.1 s, so 0.05 s steps sample it about twice. Twelve steps
        // cover 0.6 s, enough for three sprites and the wrap to frame0.
        for (var i = 0; i < 12; i++)
        {
            f.Frame(0.05);
            // Repeats are collapsed, so the list holds the order of changes and does not depend on
            // how many steps a sprite stayed up.
            if (shown.Count == 0 || shown[^1] != image.Sprite.Name) shown.Add(image.Sprite.Name);
        }

        Assert.Equal(new[] { "frame0", "frame1", "frame2", "frame0" }, shown.Take(4));
        // The layout started as 1 by 1, so a matching width shows that the native size was applied
        // to the sprite now on display.
        Assert.Equal(image.Sprite.Width, image.Layout.Size.X);
    }

    [Fact]
    public void OneFrameIsShownWithoutPlayingAndBadFramesAreRefused()
    {
        using var f = new ToolkitFixture();
        var image = f.Root.SafeArea.Add(new Image("Icon"));
        var animation = image.AddBehaviour(new ImageSpriteAnimation());
        animation.SetFramesAndPlay(Frames(1));
        Assert.Equal(("frame0", false), (image.Sprite.Name, animation.play));

        foreach (var bad in new[] { new List<Sprite>(), new List<Sprite> { new("a", 1, 1), null } })
        {
            // Clearing the log first ties the warning to this list; otherwise the second case
            // could pass on the first one's message.
            f.Client.Logs.Clear();
            animation.SetFramesAndPlay(bad);
            Assert.False(animation.play);
            Assert.Equal("frame0", image.Sprite.Name);
            Assert.True(f.Client.Logs.Contains(LogType.Warning, "Empty frames in this ImageSpriteAnimation. Won't play."));
        }
    }

    [Fact]
    public void ATouchRestoresTheFullRateAtOnceAndQuietDropsToEveryThirdFrame()
    {
        using var f = new ToolkitFixture();
        var screen = f.Root.SafeArea.Add(new Panel("PanelLobby"));
        screen.AddBehaviour(new ReduceRendering { Reduction = RenderingReduction.NoInput20fps });

        f.Frame(1);
        Assert.Equal(1, f.Display.RenderInterval);
        f.Frames(5, 1);
        Assert.Equal(3, f.Display.RenderInterval);

        f.Input.TouchDown(new Vector2(10, 10));
        f.Frame(0.1);
        Assert.Equal(1, f.Display.RenderInterval);
        f.Input.TouchUp();
        f.Frame(0.1);
        // Quiet time is measured from one step before now. The loop runs to about 4.9 s of quiet,
        // where the full rate still holds, and two more steps pass 5 s, so the switch is pinned
        // between them.
        var lastTouch = f.Clock.Time - 0.1;
        while (f.Clock.Time - lastTouch < 4.9) f.Frame(0.1);
        Assert.Equal(1, f.Display.RenderInterval);
        f.Frames(2, 0.1);
        Assert.Equal(3, f.Display.RenderInterval);

        screen.Visible = false;
        // No frame is stepped after hiding: the interval must return to 1 as part of the
        // visibility change itself.
        Assert.Equal(1, f.Display.RenderInterval);
    }

    [Fact]
    public void AnAnimationEndTimeKeepsTheFullRateUntilItPasses()
    {
        using var f = new ToolkitFixture();
        var screen = f.Root.SafeArea.Add(new Panel("PanelTitle"));
        screen.AddBehaviour(new ReduceRendering { Reduction = RenderingReduction.NoInputOrAnimations20fps });
        f.Frames(6, 1);
        Assert.Equal(3, f.Display.RenderInterval);
        // The end time is absolute, hence clock plus 2. One second later the full rate holds;
        // after three seconds it has passed, and since there was no input the interval is 3 again.
        ReduceRendering.SetAnimationEndTime(f.Clock.Time + 2);
        f.Frame(1);
        Assert.Equal(1, f.Display.RenderInterval);
        f.Frames(2, 1);
        Assert.Equal(3, f.Display.RenderInterval);
    }

    [Fact]
    public void FixedReductionsTakeEffectOneFrameAfterAppearing()
    {
        using var f = new ToolkitFixture();
        // The panel starts hidden so that setting Visible, after the behaviour is attached, is the
        // moment of appearing from which the frames are counted.
        var screen = f.Root.SafeArea.Add(new Panel("PanelCredits").WithVisible(false));
        screen.AddBehaviour(new ReduceRendering { Reduction = RenderingReduction.Always10fps });
        screen.Visible = true;
        f.Frame();
        Assert.Equal(1, f.Display.RenderInterval);
        f.Frame();
        Assert.Equal(6, f.Display.RenderInterval);
    }

    // The headless canvas measures 20 units a character at font size 40.
    [Theory]
    [InlineData(10, 300, TextNewsScroll.Phase.NoScroll)]
    [InlineData(15, 300, TextNewsScroll.Phase.WaitAtStart)]
    [InlineData(40, 300, TextNewsScroll.Phase.WaitAtStart)]
    public void OnlyATextAtLeastAsWideAsItsBoxScrolls(int characters, float boxWidth, TextNewsScroll.Phase expected)
    {
        using var f = new ToolkitFixture();
        var (ticker, _) = Ticker(f, new string('x', characters), boxWidth);
        Assert.Equal(expected, ticker.CurrentPhase);
        // 15 characters measure 300, exactly the box width: the overflow is 0, yet the ticker
        // still enters WaitAtStart. 10 characters give 200 - 300, which is clamped to 0.
        Assert.Equal(Math.Max(0, characters * 20 - boxWidth), ticker.Overflow);
    }

    [Fact]
    public void TheTickerWaitsSlidesToTheEndWaitsAndSlidesBack()
    {
        using var f = new ToolkitFixture();
        var (ticker, label) = Ticker(f, new string('x', 25), 300); // overflow 200
        Assert.Equal(1.8f, ticker.speed, 4);
        var limiter = label.Parent.AddBehaviour(new ReduceRendering { Reduction = RenderingReduction.NoInputOrAnimations20fps });
        ticker.Limiter = limiter;

        // About 1.5 s of waiting in 0.1 s steps; the range leaves room for one step of rounding.
        Assert.InRange(FramesUntil(f, ticker, TextNewsScroll.Phase.MoveToEnd), 15, 16);
        f.Frames(9, 0.1); // half way in time is half way in distance
        Assert.Equal(-100, label.Offset.X, 1);
        // The 200 units take 1.8 s, or 18 steps. Nine plus ten makes 19, one to spare, so rounding
        // cannot leave the ticker short of the end.
        f.Frames(10, 0.1);
        Assert.Equal(TextNewsScroll.Phase.WaitAtEnd, ticker.CurrentPhase);
        Assert.Equal(-200, label.Offset.X, 3);
        Assert.Equal(1, limiter.CurrentInterval);
        Assert.InRange(FramesUntil(f, ticker, TextNewsScroll.Phase.MoveToStart), 12, 14);
        f.Frames(19, 0.1);
        Assert.Equal(TextNewsScroll.Phase.WaitAtStart, ticker.CurrentPhase);
        Assert.Equal(0, label.Offset.X, 3);
    }

    static int FramesUntil(ToolkitFixture f, TextNewsScroll ticker, TextNewsScroll.Phase phase)
    {
        var frames = 0;
        // The phase is tested before stepping, so a phase already reached returns 0. The cap turns
        // a phase that never comes into a count of 1000, which fails the caller's range instead of
        // hanging.
        while (ticker.CurrentPhase != phase && frames < 1000)
        {
            f.Frame(0.1);
            frames++;
        }
        return frames;
    }

    static (TextNewsScroll, Label) Ticker(ToolkitFixture f, string text, float boxWidth)
    {
        var box = f.Root.SafeArea.Add(new Panel("SongBox").WithLayout(Layout.At(Anchor.TopLeft, 0, 0, boxWidth, 60)));
        var label = box.Add(new Label("SongLabel", text) { FontSize = 40 });
        var ticker = label.AddBehaviour(new TextNewsScroll());
        // A frame of zero length runs the toolkit without using up any of the starting wait that
        // callers go on to measure.
        f.Frame(0.0);
        return (ticker, label);
    }

    [Fact]
    public void SineMotionsFollowTheRunTimeFromWhereTheyStarted()
    {
        using var f = new ToolkitFixture();
        f.Clock.Advance(1.0);
        f.Client.Update();
        // Offset, scale and rotation start away from their defaults, so the expected values show
        // that the motions are added to them and do not replace them.
        var icon = f.Root.SafeArea.Add(new Image("Icon") { Offset = new Vector2(0, 50), Scale = 2f, Rotation = 30f });
        var move = icon.AddBehaviour(new UIMoveOnSinus { Distance = 10 });
        icon.AddBehaviour(new UIScaleOnSinus { Offset = 0.25f });
        icon.AddBehaviour(new UISwayOnSinus { Angle = 20, Speed = 2 });

        // Applied as soon as shown, at the run time of 1 s.
        Assert.Equal(Math.Sin(1.5), move.GetSinusPosition(), 5);
        f.Frame(0.5);
        Assert.Equal(50 - 10 * Math.Sin(1.5 * 1.5), icon.Offset.Y, 4);
        // The run time is now 1.5 s. Offset 0.25 counts as a quarter of a cycle, the pi/2 here,
        // giving 2 + 0.1 * sin(3.82), about 1.94.
        Assert.Equal(2 + 0.1 * Math.Sin(Math.PI / 2 + 1.5 * 1.5), icon.Scale, 4);
        // Angle is the whole swing, so 20 means 10 degrees to either side of the starting 30.
        Assert.Equal(30 + 20 * 0.5 * Math.Sin(1.5 * 2), icon.Rotation, 4);
    }

    [Fact]
    public void TheRotatorTurnsHalfATurnASecondAndTheLoopWrapsAfterOneLoop()
    {
        using var f = new ToolkitFixture();
        var spinner = f.Root.SafeArea.Add(new Image("Spinner"));
        spinner.AddBehaviour(new UIImageRotator());
        // Height 95 plus the Offset of 5 makes a loop of 100 units. At Speed 1, 0.25 s moves it
        // 25, and a further full second brings it back to 25.
        var stripe = f.Root.SafeArea.Add(new Image("Stripe").WithLayout(Layout.At(Anchor.Top, 0, 0, 100, 95)));
        stripe.AddBehaviour(new UIMoveLoop { Speed = 1, Offset = 5 });
        f.Frame(0.0);

        f.Frame(0.25);
        Assert.Equal(-45, spinner.Rotation, 3);
        Assert.Equal(25, stripe.Offset.Y, 3);
        f.Frames(4, 0.25);
        Assert.Equal(25, stripe.Offset.Y, 3);
    }
}
