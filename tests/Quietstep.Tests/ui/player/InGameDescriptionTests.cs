/*
 * Checks the panel that names the Game being played and describes it, on the phone's and the big
 * screen's in-game panels. Expected texts come from GameModeInstance, so rewording a Game needs no
 * change here. A second test moves the clock through a countdown to see the text turn light.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI.PlayerScreens;

public class InGameDescriptionTests
{
    /// <summary>
    /// Each name is parsed as a PlayerPanel and as a SpectatorPanel, and Enum.Parse throws if it is
    /// missing, so a name added here must exist in both.
    /// </summary>
    static readonly string[] InGamePanels = { "WaitBeforeGame", "GameModeObjective", "RoundObjective", "Countdown", "Dance", "RevealCountdown", "Reveal" };

    public static TheoryData<GameMode, bool> Cases() => new()
    {
        { GameMode.Fakers, true }, { GameMode.Fakers, false },
        { GameMode.Statues, true }, { GameMode.Statues, false },
        { GameMode.TreeHuggers, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_in_game_screen_shows_the_game_name_and_its_in_game_description(GameMode mode, bool phone)
    {
        using var bed = new ScreenBed(mode, phone: phone);
        // The clock stays at the countdown while the panels are shown by hand, so the description
        // may not depend on the segment matching the panel.
        bed.At(bed.Segment(0, Countdown).VisualStartTime);
        var expected = GameModeInstance.GetGameMode(mode);
        foreach (var name in InGamePanels)
        {
            Element screen;
            if (phone)
            {
                bed.Show(Enum.Parse<PlayerPanel>(name));
                screen = bed.Phone.Screen(Enum.Parse<PlayerPanel>(name));
            }
            else
            {
                bed.Show(Enum.Parse<SpectatorPanel>(name));
                screen = bed.BigScreen.Screen(Enum.Parse<SpectatorPanel>(name));
            }
            var description = screen.Get<PanelInGameDescription>("PanelInGameDescription");
            Assert.True(description.IsShown, name + ": description hidden");
            Assert.Equal(expected.Name, description.GameModeName.Text);
            Assert.Equal(expected.DescriptionInGame, description.GameModeDescription.Text);
        }
    }

    [Fact]
    public void Description_follows_the_countdown_from_dark_to_light_text()
    {
        using var bed = new ScreenBed(GameMode.Fakers);
        var dance = bed.Segment(0, Dance).VisualStartTime;
        // The fill sweeps over the last three seconds, so at 3.25 s it is still empty and the text
        // dark.
        bed.At(dance.AddSeconds(-3.25));
        bed.Show(PlayerPanel.Countdown);
        var description = bed.Phone.Countdown.Description;
        Assert.Equal("Dark", description.GameModeDescription.SwatchName);

        // The fill is now (3 - 2.5) / 3, about 0.17, and both texts have already turned.
        bed.FrameAt(dance.AddSeconds(-2.5));
        Assert.Equal("White", description.GameModeDescription.SwatchName);
        Assert.Equal("White", description.GameModeName.SwatchName);
    }
}
