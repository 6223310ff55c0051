using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>
/// A pressable box with a label. A press is a touch that began and ended on it without
/// dragging; code and tests press it with <see cref="Press"/>.
/// </summary>
public class Button : Element
{
    public Button(string name = null, string text = "") : base(name)
    {
        Label = Add(new Label(Name + "Text", text) { Layout = Layout.Fill(new Insets(16, 8, 16, 8)) });
    }

    /// <summary>The button's text; screens style and colour it like any label.</summary>
    public Label Label { get; }

    public override string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    /// <summary>A disabled button ignores touches and presses, and is drawn with <see cref="DisabledTint"/>.</summary>
    public bool Enabled = true;

    public Rgba DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float CornerRadius = 28f;

    /// <summary>When set, the button's background is this sprite instead of a rounded box.</summary>
    public SlicedSprite Sprite;

    /// <summary>Runs on every press.</summary>
    public event Action Pressed;

    public int PressCount { get; private set; }

    public override bool TakesTouches => Enabled;

    protected override bool BlocksTouchesByDefault => true;

    /// <summary>Presses the button as a touch would; nothing when disabled.</summary>
    public bool Press()
    {
        if (!Enabled) return false;
        PressCount++;
        Pressed?.Invoke();
        return true;
    }

    protected internal override void Draw(ICanvas canvas)
    {
        if (Color == null) return;
        var color = Enabled ? Tint : Tint.Multiply(DisabledTint);
        if (color.A <= 0) return;
        if (Sprite != null) Sprite.Draw(canvas, Rect, color, Label.Tint);
        else if (CornerRadius > 0) canvas.FillRoundedRectangle(Rect, CornerRadius, color);
        else canvas.FillRectangle(Rect, color);
    }
}
