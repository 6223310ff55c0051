/*
 * Checks that the objective and dance screens show the artwork of the game being played, on the
 * phone for one mode and on the big screen for another. The test moves the clock into the segment,
 * shows the panel, then finds the screen through the base class both devices share, so the same
 * asserts serve both.
 */
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using static Quietstep.Play.RoundManager.InGameState;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>The Games' artwork on the screens that show it: the objective loops the icon, the dance drifts the Game's shape.</summary>
public class GameModeArtTests
{
    [Theory]
    [InlineData(GameMode.Statues, true)]
    [InlineData(GameMode.Speaker, false)]
    public void The_objective_loops_the_games_icon_frames_and_the_dance_shows_its_shape(GameMode mode, bool phone)
    {
        using var bed = new ScreenBed(mode, phone: phone, ownId: phone ? "p1" : "spectator");
        var game = GameModeInstance.GetGameMode(mode);
        var objective = bed.Segment(0, GameModeObjective);
        bed.At(objective.VisualStartTime.AddSeconds(0.05));
        if (phone) bed.Show(PlayerPanel.GameModeObjective);
        else bed.Show(SpectatorPanel.GameModeObjective);
        // Single also fails if no such screen, or more than one, is shown.
        var screen = bed.Root.Descendants().OfType<PanelGameModeObjectiveBase>().Single(s => s.IsShown);
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            bed.Frame(1.0 / 30);
            // A name is noted only when it changes, so sixty updates shrink to the sequence of
            // icon frames.
            if (seen.Count == 0 || seen[^1] != screen.GameModeAnimation.Sprite.Name) seen.Add(screen.GameModeAnimation.Sprite.Name);
        }
        // Two seconds at four frames a second: every frame in order, round and round.
        Assert.Equal(game.IconAnimation.Concat(game.IconAnimation).Take(seen.Count), seen);
        // One more entry than there are frames means the animation has come back to its first
        // frame at least once.
        Assert.True(seen.Count >= GameModeAssets.IconFrameCount + 1, string.Join(", ", seen));
        Assert.Equal(game.Shape, screen.GameModeShape.Sprite.Name);
        Assert.False(bed.Device.Context.Logs.Contains(LogType.Warning, "Empty frames in this ImageSpriteAnimation. Won't play."));

        var dance = bed.Segment(0, Dance);
        bed.At(dance.VisualStartTime.AddSeconds(0.05));
        if (phone) bed.Show(PlayerPanel.Dance);
        else bed.Show(SpectatorPanel.Dance);
        var shapes = bed.Root.Descendants().OfType<PanelDanceBase>().Single(s => s.IsShown).Shapes.Children.OfType<Quietstep.UI.Toolkit.Image>().ToList();
        // Assert.All passes on an empty list, so the shapes must be shown to exist first.
        Assert.NotEmpty(shapes);
        Assert.All(shapes, s => Assert.Equal(game.Shape, s.Sprite.Name));
    }
}
