using Quietstep.Platform;

namespace Quietstep.UI.Toolkit;

/// <summary>A big-screen button that its key presses too, showing the key beside its action.</summary>
public class DesktopKeyButton : Button
{
    sealed class KeyButtonSwitch
    {
        public bool DisableNonOverlayKeyButtons;
    }

    public DesktopKeyButton(string name = null, Key key = Key.Space, string actionText = "") : base(name, actionText)
    {
        KeyBox = Add(new Panel(Name + "KeyBox") { Layout = Layout.At(Anchor.Left, 16, 0, 120, 64), CornerRadius = 14 });
        KeyLabel = KeyBox.Add(new Label(Name + "Key") { Layout = Layout.Fill(), FontSize = 34, Font = TextFont.DefaultBold });
        ActionLabel.Layout = Layout.Fill(new Insets(152, 8, 16, 8));
        ActionLabel.Align = TextAlign.Left;
        SetLabels(key, actionText);
        SetDarkLook(true);
    }

    public Key Key { get; private set; }
    public string ActionText { get; private set; }
    public Panel KeyBox { get; }
    public Label KeyLabel { get; }
    public Label ActionLabel => Label;

    /// <summary>Overlay buttons still react while the others are switched off.</summary>
    public bool IsOverlayButton;

    public bool IsDarkButton { get; private set; } = true;

    /// <summary>One switch for every key button of the current client: when on, only overlay buttons react to keys.</summary>
    public static bool DisableNonOverlayKeyButtons
    {
        get => ClientContext.Current.GetOrCreate(() => new KeyButtonSwitch()).DisableNonOverlayKeyButtons;
        set => ClientContext.Current.GetOrCreate(() => new KeyButtonSwitch()).DisableNonOverlayKeyButtons = value;
    }

    public void SetLabels(Key key, string actionText)
    {
        Key = key;
        ActionText = actionText ?? "";
        KeyLabel.Text = KeyName(key);
        ActionLabel.Text = ActionText;
    }

    /// <summary>How a key button spells its key.</summary>
    public static string KeyName(Key key) => key == Key.Escape ? "Esc" : key.ToString();

    /// <summary>Dark buttons are light text on dark; the other look is dark text on white.</summary>
    public void SetDarkLook(bool dark)
    {
        IsDarkButton = dark;
        SetSwatch(dark ? "Dark" : "White");
        ActionLabel.SetSwatch(dark ? "White" : "Dark");
        KeyBox.SetSwatch(dark ? "White" : "Dark");
        KeyLabel.SetSwatch(dark ? "Dark" : "White");
    }

    protected internal override void Update(FrameTime frame)
    {
        var input = Root?.Input;
        if (input == null) return;
        if ((!DisableNonOverlayKeyButtons || IsOverlayButton) && input.WasKeyPressed(Key)) Press();
    }
}
