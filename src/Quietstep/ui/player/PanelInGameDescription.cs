using Quietstep.Modes;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>
/// Which Game is being played and what to do in it, on every in-game screen, so a player who
/// looks up mid-round is reminded of the goal.
/// </summary>
public sealed class PanelInGameDescription : Element
{
    public readonly Label GameModeName;
    public readonly Label GameModeDescription;

    PanelInGameDescription(Layout layout, TextAlign align, float nameHeight, string descriptionStyle, float descriptionHeight) : base("PanelInGameDescription")
    {
        Layout = layout;
        GameModeName = this.Text("GameModeName", "", "Small", "Sand", Layout.TopBand(nameHeight));
        GameModeDescription = this.Text("GameModeDescription", "", descriptionStyle, "White", Layout.TopBand(descriptionHeight, nameHeight));
        GameModeName.Align = align;
        GameModeDescription.Align = align;
    }

    /// <summary>Centred under the phone's header.</summary>
    public static PanelInGameDescription ForPlayer() => new(Layout.TopBand(110, 180, 60), TextAlign.Center, 52, "Small", 58);

    /// <summary>In the big screen's top right corner, opposite the party code.</summary>
    public static PanelInGameDescription ForSpectator() =>
        new(Layout.At(Anchor.TopRight, -60, 30, 1100, 110), TextAlign.Right, 40, "Body", 70);

    protected override void OnShown()
    {
        var mode = GameModeInstance.Current;
        GameModeName.Text = mode.Name;
        GameModeDescription.Text = mode.DescriptionInGame;
    }

    /// <summary>Gives both texts the swatch, to stay readable on a changing background.</summary>
    public void SetTextSwatch(string swatch)
    {
        GameModeName.SetSwatch(swatch);
        GameModeDescription.SetSwatch(swatch);
    }
}
