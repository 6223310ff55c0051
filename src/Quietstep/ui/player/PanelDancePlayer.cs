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

    /// <summary>Whether the lobby's in-game end-rounds button can be used now.</summary>
    public Func<bool> EndGameUsable = () => true;

    public void ButtonEndGame()
    {
        if (Client is not PlayerManager player || !player.IsHost()) return;
        if (!EndGameUsable())
        {
            player.PlayerAudio?.PlayInterfaceSound(InterfaceSound.ButtonUnableToSelect);
            return;
        }
        player.Popups.AddQuestionPopup(ReturnToLobbyPopupId, "Are you sure you want to return all players to the lobby?",
            () => player.HostManager.PushEmptyRounds(), null, "Return everyone to Lobby", "Keep playing");
    }
}
