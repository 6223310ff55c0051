/*
 * Builds a screen of sample toolkit elements inside a root's safe area and returns its panel.
 * Build lays a centred column of text, input, carousel, progress band, ticker and buttons, and
 * adds two key buttons for the big screen. After that the screen lives by the handlers and
 * behaviours attached here: the carousel's event rewrites a caption, presses flip a button's state
 * or move the carousel, and SweepFill recomputes the band's fill from the frame time.
 */
using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.Desktop;

/// <summary>A small screen of toolkit elements, to see the window, the fonts and the input at work.</summary>
public static class DemoScreen
{
    /// <summary>
    /// Each name serves as swatch, caption and part of the card's element name, so an entry must be
    /// a swatch the toolkit knows. The order is also the cards' order in the carousel.
    /// </summary>
    static readonly string[] CardSwatches = { "Mint", "Water", "Sky", "Pink", "Green" };

    public static Panel Build(UIRoot root, ClientKind kind)
    {
        var screen = root.SafeArea.Add(new Panel("PanelDemo").WithSwatch("Dark"));
        screen.AddBehaviour(new SafeAreaCounterfit());

        var column = screen.Add(new StackPanel("Column") { Spacing = 28 }.WithLayout(Layout.At(Anchor.Center, 0, 0, 1000, 1000)));

        column.Add(new Label("Title", "Quietstep").WithStyle("Display").WithSwatch("White").WithLayout(Layout.Sized(0, 140)));
        // The no-break space keeps "Quietstep app" together when the line wraps; the colour tag
        // tries inline markup.
        column.Add(new Label("Header", "Join party <color=#a55df9>4821</color> in the Quietstep\u00a0app on your phone.")
            .WithStyle("Body").WithSwatch("Sand").WithLayout(Layout.Sized(0, 110)));

        var inputBox = column.Add(new Panel("InputBox") { CornerRadius = 28 }.WithSwatch("White").WithLayout(Layout.Sized(0, 110)));
        inputBox.Add(new TextInput("InputName", "Your name…")
        {
            CharacterFilter = CharacterFilters.LettersDigitsAndSingleSpaces,
            CharacterLimit = 16,
        }.WithStyle("Body").WithSwatch("Dark"));

        var carousel = column.Add(new Carousel("CarouselSwatches") { ItemSpacing = 36 }.WithLayout(Layout.Sized(0, 240)));
        foreach (var swatch in CardSwatches)
        {
            var card = carousel.Add(new Panel("Card" + swatch) { CornerRadius = 36 }.WithSwatch(swatch).WithLayout(Layout.Sized(420, 240)));
            card.Add(new Label("Card" + swatch + "Text", swatch).WithStyle("Heading").WithSwatch("Dark"));
        }
        // The first swatch is written by hand, since the handler below sets the text only once the
        // event is raised.
        var centred = column.Add(new Label("CenteredLabel", "Centred: " + CardSwatches[0]).WithStyle("Small").WithSwatch("Suede").WithLayout(Layout.Sized(0, 44)));
        // The carousel's index is used directly on CardSwatches, which holds because the loop adds
        // one card per entry in array order. Another card in the carousel would shift the captions
        // or run past the array.
        carousel.CenteredItemChanged += i => centred.Text = "Centred: " + CardSwatches[i];

        var band = column.Add(new Panel("FillBand") { CornerRadius = 0 }.WithSwatch("Witch").WithLayout(Layout.Sized(0, 24)));
        var fill = band.Add(new ProgressFill("FillSweep").WithSwatch("Mint"));
        fill.AddBehaviour(new SweepFill());

        var tickerBox = column.Add(new Element("TickerBox").WithLayout(Layout.Sized(0, 60)));
        tickerBox.Add(new Label("TickerText", "Zoë, Ångström, crème brûlée and Straße — accented letters, a no\u00a0break space and an ellipsis…")
            .WithStyle("Small").WithSwatch("White")).AddBehaviour(new TextNewsScroll());

        var row = column.Add(new Element("ButtonRow").WithLayout(Layout.Sized(0, 120)));
        var ready = row.Add(new Button("ButtonReady", "Ready").WithLayout(Layout.At(Anchor.Left, 0, 0, 480, 120)));
        ready.Label.WithStyle("Button");
        var helper = ready.AddBehaviour(new ButtonHelper());
        helper.SetInteractable(true);
        var haptics = root.Client.Require<IHaptics>();
        // Each press flips the helper's flag, starting from the true set above, so the first press
        // turns it to false.
        ready.Pressed += () =>
        {
            helper.SetInteractable(!helper.isInteractable);
            haptics.Play(HapticFeedback.MediumImpact);
        };

        // The three shapes are 90 wide with offsets 150 apart (-330, -180, -30), which leaves 60
        // between neighbours.
        var spinner = row.Add(new Shape("Spinner", ShapeKind.RoundedRectangle) { CornerRadius = 16 }.WithSwatch("Mint")
            .WithLayout(Layout.At(Anchor.Right, -330, 0, 90, 90)));
        spinner.AddBehaviour(new UIImageRotator());
        var dot = row.Add(new Shape("Dot", ShapeKind.Pill).WithSwatch("Pink").WithLayout(Layout.At(Anchor.Right, -180, 0, 90, 90)));
        dot.AddBehaviour(new UIMoveOnSinus { Distance = 18, Speed = 3 });
        var heart = row.Add(new Shape("Swayer", ShapeKind.Rectangle).WithSwatch("Water").WithLayout(Layout.At(Anchor.Right, -30, 0, 90, 90)));
        heart.AddBehaviour(new UISwayOnSinus { Angle = 40, Speed = 2 });

        // A phone gets no key row. On the big screen Space asks for the card after the centred one
        // and Escape goes back to the first.
        if (kind == ClientKind.BigScreen)
        {
            var keys = screen.Add(new Element("KeyRow").WithLayout(Layout.TopBand(100, 30, 60)));
            keys.Add(new DesktopKeyButton("ButtonStart", Key.Space, "Start") { CornerRadius = 20 }.WithLayout(Layout.At(Anchor.Left, 0, 0, 380, 90)))
                .Pressed += () => carousel.SnapTo(carousel.CenteredIndex + 1);
            keys.Add(new DesktopKeyButton("ButtonLeave", Key.Escape, "Leave") { CornerRadius = 20 }.WithLayout(Layout.At(Anchor.Right, 0, 0, 380, 90)))
                .Pressed += () => carousel.SnapTo(0);
        }
        return screen;
    }

    /// <summary>Fills and empties the band over three seconds.</summary>
    sealed class SweepFill : Behaviour
    {
        protected override void Update(FrameTime frame)
        {
            // The cosine keeps the fill between 0 and 1 and eases it at both ends: 0 at time 0,
            // 0.5 at 1.5 s, 1 at 3 s and 0 again at 6 s. Working from the absolute time, it does
            // not drift when frames are late.
            if (Element is ProgressFill fill) fill.Fill = (float)(0.5 - 0.5 * Math.Cos(frame.Time * Math.PI / 3));
        }
    }
}
