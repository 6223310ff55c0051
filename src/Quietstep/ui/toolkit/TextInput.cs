using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>Decides whether a typed character may go into the text at the given position.</summary>
public delegate bool CharacterFilter(string text, int position, char character);

/// <summary>
/// A one-line text field: typing goes in while it has the focus, every character through the
/// filter and within the limit; Enter submits. The placeholder shows while it is empty.
/// </summary>
public class TextInput : Element
{
    string text = "";

    public TextInput(string name = null, string placeholder = "") : base(name)
    {
        TextLabel = Add(new Label(Name + "Text") { Layout = Layout.Fill(new Insets(24, 0, 24, 0)), Align = TextAlign.Left, Wrap = false });
        PlaceholderLabel = Add(new Label(Name + "Placeholder", placeholder) { Layout = Layout.Fill(new Insets(24, 0, 24, 0)), Align = TextAlign.Left, Wrap = false });
        ClipChildren = true;
        Refresh();
    }

    public Label TextLabel { get; }
    public Label PlaceholderLabel { get; }

    public CharacterFilter CharacterFilter;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    public float CornerRadius = 24f;

    public bool Focused { get; private set; }

    public event Action<string> Changed;
    public event Action<string> Submitted;

    /// <summary>Setting the text from code bypasses the filter, as when filling in a stored value.</summary>
    public override string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public string Placeholder
    {
        get => PlaceholderLabel.Text;
        set => PlaceholderLabel.Text = value;
    }

    public override bool TakesTouches => true;

    protected override bool BlocksTouchesByDefault => true;

    /// <summary>Types characters as the keyboard would: each through the filter and the limit.</summary>
    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var current = text;
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                if (current.Length > 0) current = current.Substring(0, current.Length - 1);
                continue;
            }
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && current.Length >= CharacterLimit) continue;
            if (CharacterFilter != null && !CharacterFilter(current, current.Length, c)) continue;
            current += c;
        }
        SetText(current, notify: true);
    }

    public void Backspace() => Type("\b");

    public void Submit() => Submitted?.Invoke(text);

    public void Focus()
    {
        if (Root != null) Root.Focused = this;
    }

    public void Unfocus()
    {
        if (Root != null && Root.Focused == this) Root.Focused = null;
    }

    internal void SetFocusedFlag(bool focused) => Focused = focused;

    protected override ColorObject CreateColorObject() => new ColorText();

    protected override void OnHidden() => Unfocus();

    protected internal override void Update(FrameTime frame)
    {
        if (!Focused || Root?.Input == null) return;
        var input = Root.Input;
        if (input.TypedText.Length > 0) Type(input.TypedText);
        if (input.WasKeyPressed(Key.Backspace)) Backspace();
        if (input.WasKeyPressed(Key.Enter)) Submit();
        caretTime = frame.Time;
    }

    double caretTime;

    protected internal override void Draw(ICanvas canvas)
    {
        TextLabel.Tint = Tint;
        // The hint is the text's own colour, half seen.
        PlaceholderLabel.Tint = Tint.WithAlpha(Tint.A * 0.5f);
        if (!Focused) return;
        // A caret after the text, blinking twice a second.
        if ((int)(caretTime * 2) % 2 == 1) return;
        var width = TextLabel.PreferredSize.X;
        var x = Math.Min(TextLabel.Rect.Left + width + 4, Rect.Right - 8);
        var h = TextLabel.FontSize * 1.1f;
        canvas.FillRectangle(new Rect(x, Rect.Center.Y - h / 2, 4, h), Tint);
    }

    void SetText(string value, bool notify)
    {
        if (value == text) return;
        text = value;
        Refresh();
        if (notify) Changed?.Invoke(text);
    }

    void Refresh()
    {
        TextLabel.Text = text;
        PlaceholderLabel.Visible = text.Length == 0;
    }
}
