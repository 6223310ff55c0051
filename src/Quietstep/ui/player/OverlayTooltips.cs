/*
 * Shows a message bubble beside a set of lobby controls, with the area around them dimmed and a
 * clear button laid over them. OpenTooltip stores the subjects, arrow choice and tap action, then
 * Recompute asks TooltipGeometry for the boxes and applies them. While the bubble is open, a
 * change of game mode or music pack runs Recompute again. Taps on the dimming, the bubble or the
 * subjects end in CloseTooltip, which drops those subscriptions and reports through StatusVisible.
 */
using System.Numerics;
using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>A hint bubble pointing at lobby controls: everything else dimmed, a tap on the controls passed through.</summary>
public sealed class OverlayTooltips : Element
{
    public enum TooltipArrowPosition
    {
        None = 0,
        Left = 1,
        Middle = 2,
        Right = 3,
    }

    readonly ClientContext context;
    readonly Button dimTop, dimBottom, dimLeft, dimRight;
    readonly Panel[] corners;
    public readonly Button MessageBox;
    public readonly Label MessageText;
    public readonly Panel Separator;
    public readonly Label UpArrow, DownArrow;
    public readonly Button SubjectOverlay;
    /// <summary>
    /// Read again by each Recompute, so the bubble follows these elements when their boxes move.
    /// OpenTooltip replaces the list with its own copy.
    /// </summary>
    public List<Element> Subjects = new();
    public Action SubjectAction;
    TooltipArrowPosition arrowPosition;
    /// <summary>
    /// True while the two manager handlers are attached, so opening an already open bubble does not
    /// attach them twice.
    /// </summary>
    bool subscribed;

    public OverlayTooltips(ClientContext context) : base("OverlayTooltips")
    {
        this.context = context;
        Button Dim(string name)
        {
            var dim = Add(new Button(name, "").WithSwatch("Dark transparent"));
            dim.CornerRadius = 0;
            dim.Pressed += ButtonTapOnOutside;
            return dim;
        }
        dimTop = Dim("DimTop");
        dimBottom = Dim("DimBottom");
        dimLeft = Dim("DimLeft");
        dimRight = Dim("DimRight");
        corners = new[] { "CornerLeftTop", "CornerLeftBottom", "CornerRightTop", "CornerRightBottom" }
            .Select(n => Add(new Panel(n) { CornerRadius = 12 }.WithSwatch("Dark transparent"))).ToArray();
        // A clear button takes the tap in place of the controls beneath it, so what happens is
        // decided by SubjectAction.
        SubjectOverlay = Add(new Button("SubjectOverlay", "") { Tint = Rgba.Clear });
        SubjectOverlay.Pressed += ButtonTapOnSubject;
        MessageBox = Add(new Button("TooltipMessage", "") { CornerRadius = 30 });
        MessageBox.Pressed += ButtonTapOnTooltip;
        MessageText = MessageBox.Text("TooltipText", "", "Body", "White", Layout.Fill(new Insets(30, 20, 30, 30)));
        Separator = MessageBox.Background("TooltipSeparator", "Violet");
        Separator.Layout = Layout.BottomBand(6, 12, 60);
        UpArrow = Add(new Label("UpArrow", "\u25b2").WithStyle("Body"));
        DownArrow = Add(new Label("DownArrow", "\u25bc").WithStyle("Body"));
        Visible = false;
    }

    public TooltipGeometry Geometry { get; private set; }
    public bool IsOpen => Visible;

    /// <summary>Told on open (false: hide the lobby status) and on close (true).</summary>
    public Action<bool> StatusVisible;

    PlayerManager Manager => PlayerManager.Of(context);

    /// <summary>
    /// Null subjects become an empty list and a null message an empty text. The swatches are picked
    /// on each opening, since the host and the other players get different colours.
    /// </summary>
    public void OpenTooltip(IEnumerable<Element> subjects, TooltipArrowPosition arrow, string message, Action subjectAction)
    {
        Subjects = subjects?.ToList() ?? new List<Element>();
        arrowPosition = arrow;
        MessageText.Text = message ?? "";
        SubjectAction = subjectAction;
        var mc = Manager.IsHost();
        MessageBox.WithSwatch(mc ? "Mint" : "Purple");
        MessageText.WithSwatch(mc ? "Dark" : "White");
        Separator.WithSwatch(mc ? "Green" : "Violet");
        UpArrow.WithSwatch(mc ? "Dark" : "White");
        DownArrow.WithSwatch(mc ? "Dark" : "White");
        // Corners start hidden on each opening, so EnableBackgroundRoundedCorners has to be called
        // after this method.
        foreach (var c in corners) c.Visible = false;
        Visible = true;
        BringToFront();
        Recompute();
        Subscribe(true);
        StatusVisible?.Invoke(false);
        Log.Info("Tooltip shown: " + MessageText.PlainText);
    }

    public void EnableBackgroundRoundedCorners(bool leftTop, bool leftBottom, bool rightTop, bool rightBottom)
    {
        corners[0].Visible = leftTop;
        corners[1].Visible = leftBottom;
        corners[2].Visible = rightTop;
        corners[3].Visible = rightBottom;
    }

    public void CloseTooltip()
    {
        // A second close does nothing, so StatusVisible is told true once per closing.
        if (!Visible) return;
        Subscribe(false);
        foreach (var c in corners) c.Visible = false;
        Visible = false;
        StatusVisible?.Invoke(true);
    }

    void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on)
        {
            Manager.SelectedGameModeChanged += OnGameModeChanged;
            Manager.SelectedMusicPackChanged += OnMusicPackChanged;
        }
        else
        {
            Manager.SelectedGameModeChanged -= OnGameModeChanged;
            Manager.SelectedMusicPackChanged -= OnMusicPackChanged;
        }
    }

    void OnGameModeChanged(GameMode mode) => Recompute();
    void OnMusicPackChanged(string pack) => Recompute();

    /// <summary>Lays the bubble, arrows and dimming around the subjects' current boxes.</summary>
    public void Recompute()
    {
        // Lays out the tree first, because the subjects' boxes are read below and could otherwise
        // be out of date.
        Root?.PerformLayout();
        var screen = Root?.Rect.Size ?? new Vector2(PlayerInterface.Width, PlayerInterface.Height);
        var origin = Parent?.Rect.Position ?? Vector2.Zero;
        // Boxes are moved into the parent's coordinates, in which the overlay's pieces are placed:
        // with the parent at x 40, a subject at x 140 is handled as x 100.
        var g = TooltipGeometry.Compute(Subjects.Select(s => s.Rect.Translate(-origin)).ToList(), Parent?.Rect.Size ?? screen, arrowPosition);
        Geometry = g;
        // A dim strip with a negative size, as when a subject reaches past the screen edge, is
        // laid out as 0.
        static Layout At(Rect r) => Layout.At(Anchor.TopLeft, r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
        dimBottom.Layout = At(g.DimBottom);
        dimTop.Layout = At(g.DimTop);
        dimLeft.Layout = At(g.DimLeft);
        dimRight.Layout = At(g.DimRight);
        // With only the bottom dim in use, the subject button is hidden too, so SubjectAction
        // cannot be started by a tap.
        dimTop.Visible = dimLeft.Visible = dimRight.Visible = !g.OnlyBottomDim;
        SubjectOverlay.Layout = At(g.Subject);
        SubjectOverlay.Visible = !g.OnlyBottomDim;
        MessageBox.Layout = At(g.MessageBox);
        UpArrow.Visible = g.ShowUpArrow;
        DownArrow.Visible = g.ShowDownArrow;
        // Both arrows are 60 wide and centred on ArrowPosition. For (200, 500) each spans x 170 to
        // 230; the up arrow ends at y 500 and the down arrow begins there.
        UpArrow.Layout = Layout.At(Anchor.TopLeft, g.ArrowPosition.X - 30, g.ArrowPosition.Y - 60, 60, 60);
        DownArrow.Layout = Layout.At(Anchor.TopLeft, g.ArrowPosition.X - 30, g.ArrowPosition.Y, 60, 60);
        var s = g.Subject;
        // Squares of 24 sit inside the subject box's corners. Only their layout changes here, so
        // the caller's choice of visible corners survives a recompute.
        corners[0].Layout = Layout.At(Anchor.TopLeft, s.Left, s.Top, 24, 24);
        corners[1].Layout = Layout.At(Anchor.TopLeft, s.Left, s.Bottom - 24, 24, 24);
        corners[2].Layout = Layout.At(Anchor.TopLeft, s.Right - 24, s.Top, 24, 24);
        corners[3].Layout = Layout.At(Anchor.TopLeft, s.Right - 24, s.Bottom - 24, 24, 24);
    }

    public void ButtonTapOnOutside() => CloseTooltip();

    public void ButtonTapOnTooltip() => CloseTooltip();

    public void ButtonTapOnSubject()
    {
        // The action runs before closing; if it closes the bubble itself, the call below returns
        // at once.
        SubjectAction?.Invoke();
        CloseTooltip();
    }
}
