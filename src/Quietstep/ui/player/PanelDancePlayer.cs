using Quietstep.Client;
using Quietstep.Modes;
using Quietstep.Play;
using Quietstep.UI.Toolkit;

namespace Quietstep.UI.PlayerScreens;

/// <summary>The phone's dance screen, with the MC's button to end the game for everyone.</summary>
public sealed class PanelDancePlayer : PanelDanceBase
{
    public const string ReturnToLobbyPopupId = "returntolobby";

    public readonly Button ButtonEndGamePrematurely;
    public readonly PanelInGameHeaderPlayer Header;

    public PanelDancePlayer(Func<IGameClientManager> client = null) : base("PanelDancePlayer", client, 1080, 1920)
    {
        Header = Add(new PanelInGameHeaderPlayer("PanelInGameHeaderLight", true, client));
        Add(PanelInGameDescription.ForPlayer());
        ButtonEndGamePrematurely = Add(new Button("ButtonEndGamePrematurely", "End game").WithSwatch("Witch")
            .WithLayout(Layout.At(Anchor.Top, 0, 300, 360, 90)));
        ButtonEndGamePrematurely.Label.WithStyle("Small");
        ButtonEndGamePrematurely.Pressed += ButtonEndGame;
    }

    /// <summary>This phone's player manager when this phone holds the MC seat of the party now.</summary>
    PlayerManager Mc => Client is PlayerManager player && player.IsInParty() && player.IsHost() ? player : null;

    // The MC can change mid-dance: the button follows the party's MC seat every frame.
    protected override void Tick()
    {
        base.Tick();
        ButtonEndGamePrematurely.Visible = Mc != null;
    }

    public void ButtonEndGame()
    {
        var player = Mc;
        if (player == null) return;
        // The lobby's end-rounds button, which this one stands for, works for the MC while a game runs.
        if (!player.IsGameInProgress())
        {
            player.PlayerAudio?.PlayInterfaceSound(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        player.Popups.AddQuestionPopup(ReturnToLobbyPopupId, "Are you sure you want to return all players to the lobby?",
            () => player.HostManager.PushEmptyRounds(), null, "Return everyone to Lobby", "Keep playing");
    }
}
