using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.SpectatorScreens;

/// <summary>The big screen's in-game header: the party code, so latecomers can still join.</summary>
public sealed class PanelInGameHeaderSpectator : Element
{
    readonly Func<IGameClientManager> client;
    public readonly Label GameCodeText;

    public PanelInGameHeaderSpectator(Func<IGameClientManager> client = null) : base("PanelInGameHeaderSpectator")
    {
        this.client = client ?? (() => GameClientManager.instance);
        Layout = Layout.TopBand(150, 30, 60);
        this.Text("GameCodeLabel", "Party code", "Small", "Sand", Layout.At(Anchor.TopLeft, 0, 0, 400, 52)).Align = TextAlign.Left;
        // Read from across the room by latecomers: headline size.
        GameCodeText = this.Text("GameCodeText", "", "Title", "White", Layout.At(Anchor.TopLeft, 0, 50, 400, 95));
        GameCodeText.Align = TextAlign.Left;
    }

    protected override void OnShown() => Refresh();

    protected internal override void Update(FrameTime frame) => Refresh();

    void Refresh() => GameCodeText.Text = (client() as GameClientManager)?.PartyId ?? "";
}
