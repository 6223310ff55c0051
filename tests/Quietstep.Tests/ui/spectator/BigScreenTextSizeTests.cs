using Quietstep.Party;
using Quietstep.Play;
using Quietstep.UI;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.SpectatorScreens;

/// <summary>
/// The big screen is read from across a room: on every one of its screens the headlines and the
/// party code stand at least 6 % of the window's height, every other text at least 3 %.
/// </summary>
public class BigScreenTextSizeTests
{
    public const float HeadlineShare = 0.06f, BodyShare = 0.03f;

    /// <summary>The styles the big screen's headlines are set in.</summary>
    static readonly HashSet<string> HeadlineStyles = new(StringComparer.Ordinal) { "Display", "Title", "Code", "Counter" };

    /// <summary>The texts that show the party code, whatever their style.</summary>
    static readonly HashSet<string> PartyCodeLabels = new(StringComparer.Ordinal) { "PartyCode", "GameCodeText", "CodeLabel0", "CodeLabel1", "CodeLabel2", "CodeLabel3" };

    static RoundManager.InGameState? StateOf(SpectatorPanel panel) =>
        Enum.TryParse<RoundManager.InGameState>(panel.ToString(), out var s) ? s : panel == SpectatorPanel.WaitBeforeGame ? RoundManager.InGameState.Loading : null;

    [Theory]
    [InlineData(GameMode.Fakers)]
    [InlineData(GameMode.Statues)]
    [InlineData(GameMode.Pairs)]
    public void Every_big_screen_text_is_large_enough_to_read_across_a_room(GameMode mode)
    {
        var problems = new List<string>();
        var seen = new HashSet<string>();
        foreach (var panel in Enum.GetValues<SpectatorPanel>().Where(p => p != SpectatorPanel.None))
        {
            using var bed = new ScreenBed(mode, phone: false, ownId: "spectator");
            var state = StateOf(panel);
            var segment = state == null ? null : bed.Rounds.Rounds[0].Segments.FirstOrDefault(s => s.State == state);
            if (state != null && segment == null) continue;
            if (segment != null) bed.At(segment.VisualStartTime.AddSeconds(0.05));
            bed.Show(panel);
            bed.Frame();
            bed.Root.PerformLayout();
            var height = bed.Root.Rect.Height;
            // The code labels count even while this bed's stand-in client has no party code to fill in.
            var shown = bed.Root.Descendants().OfType<Label>()
                .Where(l => l.IsShown && (l.PlainText.Trim().Length > 0 || PartyCodeLabels.Contains(l.Name))).ToList();
            foreach (var label in shown)
            {
                seen.Add(panel + "/" + label.Name);
                var style = label.GetBehaviour<TextStyle>()?.GetCurrentStyleName() ?? "";
                var headline = HeadlineStyles.Contains(style) || PartyCodeLabels.Contains(label.Name);
                var least = (headline ? HeadlineShare : BodyShare) * height;
                if (label.FontSize < least - 0.01f)
                    problems.Add($"{panel} {label.Name} \"{label.PlainText}\" ({style}) {label.FontSize} < {least:0.0}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The walk did reach the screens with the party code and the headlines.
        Assert.Contains(seen, s => s.EndsWith("/GameCodeText", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.EndsWith("/PartyCode", StringComparison.Ordinal) || s.EndsWith("/CodeLabel0", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("Title/", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("Reveal/", StringComparison.Ordinal));
    }
}
