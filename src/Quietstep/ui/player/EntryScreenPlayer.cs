using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// The common part of the phone's screens before the lobby: the client they belong to, its
/// manager, router, popups and sounds, and the back key, which runs the screen's
/// <see cref="ButtonBack"/> while the screen is shown.
/// </summary>
public abstract class EntryScreenPlayer : Panel
{
    readonly AndroidBackButton backKey;

    protected EntryScreenPlayer(string name, ClientContext context) : base(name)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        backKey = new AndroidBackButton(context, ButtonBack);
        this.Background("Background", "Sand");
    }

    protected ClientContext Context { get; }
    protected PlayerManager Manager => PlayerManager.Of(Context);
    protected IPlayerScreenRouter Router => Manager.Interface;
    protected IPlayerPopups Popups => Manager.Popups;

    /// <summary>Runs code as this screen's client, for the shell's state that is reached through it.</summary>
    protected T AsClient<T>(Func<T> read)
    {
        using var _ = Context.Enter();
        return read();
    }

    protected bool RequiredVersionMet => AsClient(() => ApplicationManager.RequiredVersionMet);
    protected bool ShowcaseMode => AsClient(() => ApplicationManager.showcaseModeEnabled);

    protected void Play(InterfaceSound sound) => Manager.Audio?.PlayInterfaceSound(sound);

    /// <summary>The system back key (Escape on the desktop), and the on-screen Back where there is one.</summary>
    public abstract void ButtonBack();

    protected override void OnShown()
    {
        base.OnShown();
        backKey.Enable();
    }

    protected override void OnHidden()
    {
        backKey.Disable();
        base.OnHidden();
    }

    /// <summary>A button named after its action, which runs on every press.</summary>
    protected static Button AddButton(Element parent, string name, string text, Action action, Layout layout, string swatch = "Dark", string textSwatch = "White")
    {
        var button = parent.Add(new Button(name, text).WithSwatch(swatch).WithLayout(layout));
        button.Label.WithStyle("Button").WithSwatch(textSwatch);
        button.Pressed += action;
        return button;
    }

    /// <summary>A button whose usable look comes from swatches; it still reports presses when unusable.</summary>
    protected static ButtonHelper AddHelperButton(Element parent, string name, string text, Action action, Layout layout)
    {
        var button = AddButton(parent, name, text, action, layout, "White", "Dark");
        return button.AddBehaviour(new ButtonHelper { backgroundSwatchInteractable = "Mint" });
    }
}
