using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The common part of the big screen's screens before the lobby: its client, manager, router, popups, sounds and key buttons.</summary>
public abstract class EntryScreenSpectator : Panel
{
    protected EntryScreenSpectator(string name, ClientContext context) : base(name)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        this.Background("Background", "Witch");
    }

    protected ClientContext Context { get; }
    protected SpectatorManager Manager => SpectatorManager.Of(Context);
    protected ISpectatorScreenRouter Router => Manager.Interface;
    protected ISpectatorPopups Popups => Manager.Popups;

    protected void Play(InterfaceSound sound) => Manager.Audio?.PlayInterfaceSound(sound);

    /// <summary>A button its key presses too, named after its action.</summary>
    protected static DesktopKeyButton AddKeyButton(Element parent, string name, Key key, string text, Action action, Layout layout)
    {
        var button = parent.Add(new DesktopKeyButton(name, key, text) { CornerRadius = 20 }.WithLayout(layout));
        button.ActionLabel.WithStyle("Button");
        button.Pressed += action;
        return button;
    }
}
