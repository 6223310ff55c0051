/*
 * Checks the label above the reveal countdown for each listed game mode, and that it follows the
 * mode when one device plays several games in a row. NextGame replaces the mode and the rounds
 * within the same ScreenBed, so the screen objects live on from game to game. ShownLabel then
 * enters the panel afresh and reads the text.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.Tests.Play;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;

namespace Quietstep.Tests.UI;

public class RevealCountdownLabelTests
{
    /// <summary>The next game of the party: another Game and fresh rounds, after the last one has ended.</summary>
    static void NextGame(ScreenBed bed, GameMode mode)
    {
        // GameEndTime is read while the old rounds are still loaded, so this comes before
        // ClearRounds.
        bed.At(bed.Rounds.GameEndTime.AddSeconds(5));
        bed.Rounds.ClearRounds();
        // The mode is set before the times are assigned, since AssignRoundTimes is handed only the
        // context and no mode.
        GameModeInstance.SetGameModeInstance(bed.Device.Context, GameModeInstance.GetGameMode(mode));
        var rounds = TestRounds.Make(3, bed.Ids);
        GameModeInstance.AssignRoundTimes(bed.Device.Context, rounds, bed.Ids.Length, Array.Empty<string>());
        bed.Rounds.OnRoundsReceived(rounds, Array.Empty<string>());
    }

    static string ShownLabel(ScreenBed bed, bool phone)
    {
        if (phone)
        {
            // Going through the lobby makes the countdown panel open anew, even if it was already
            // the one enabled.
            bed.Phone.EnablePanel(PlayerPanel.Lobby);
            bed.Show(PlayerPanel.RevealCountdown);
            return bed.Phone.Screen<PanelRevealCountdownPlayer>().LabelText.Text;
        }
        bed.BigScreen.EnablePanel(SpectatorPanel.Lobby);
        bed.Show(SpectatorPanel.RevealCountdown);
        return bed.BigScreen.Screen<PanelRevealCountdownSpectator>().LabelText.Text;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Split_game_after_a_Fakers_game_labels_its_reveal_countdown_as_its_own(bool phone)
    {
        using var bed = new ScreenBed(GameMode.Fakers, phone: phone, ownId: phone ? "p1" : "spectator");
        bed.At(bed.Segment(0, RoundManager.InGameState.RevealCountdown).VisualStartTime.AddSeconds(0.5));
        Assert.Equal("Faker is revealed in", ShownLabel(bed, phone));

        NextGame(bed, GameMode.Split);
        bed.At(bed.Segment(0, RoundManager.InGameState.Reveal).VisualStartTime.AddSeconds(-0.5));
        // A label kept from the first showing would still read "Faker is revealed in" here.
        Assert.Equal("Groups are revealed in", ShownLabel(bed, phone));

        NextGame(bed, GameMode.FakersPlus);
        bed.At(bed.Segment(0, RoundManager.InGameState.RevealCountdown).VisualStartTime.AddSeconds(0.5));
        Assert.Equal("Faker is revealed in", ShownLabel(bed, phone));
    }

    /// <summary>
    /// The plural follows the number of players: Fakers with 4 reads "Faker is", with 7 "Fakers
    /// are". The bed deals only Dancer roles here, so the roles can't supply that count.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Fakers, 4, "Faker is revealed in")]
    [InlineData(GameMode.Fakers, 7, "Fakers are revealed in")]
    [InlineData(GameMode.FakersPlus, 7, "Fakers are revealed in")]
    [InlineData(GameMode.Split, 4, "Groups are revealed in")]
    [InlineData(GameMode.Groups, 8, "Groups are revealed in")]
    [InlineData(GameMode.Possessed, 4, "Groups are revealed in")]
    [InlineData(GameMode.Pairs, 6, "Pairs are revealed in")]
    [InlineData(GameMode.Leader, 4, "Leader is revealed in")]
    [InlineData(GameMode.Speaker, 4, "Speaker is revealed in")]
    [InlineData(GameMode.Statues, 4, "Cracks are revealed in")]
    [InlineData(GameMode.TreeHuggers, 5, "Trees are revealed in")]
    public void Every_Game_labels_the_reveal_countdown(GameMode mode, int players, string label)
    {
        var ids = Enumerable.Range(1, players).Select(i => "p" + i).ToArray();
        using var bed = new ScreenBed(mode, ids: ids);
        Assert.Equal(label, ShownLabel(bed, true));
    }
}
