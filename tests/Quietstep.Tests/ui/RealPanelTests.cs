using Quietstep.UI;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>
/// Every screen of the phone's and the big screen's routers is a real panel: each panel value
/// has a screen, and no two screens of one router share a type, as a generic stand-in that only
/// names its screen would.
/// </summary>
public class RealPanelTests
{
    [Fact]
    public void Every_screen_of_both_routers_has_a_real_panel()
    {
        var phone = new EntryBed(storedName: "Dana", name: "real-panels-phone-" + Guid.NewGuid().ToString("N"));
        var bigScreen = new EntryBed(phone: false, name: "real-panels-big-" + Guid.NewGuid().ToString("N"));
        var problems = Problems("phone", phone.Phone.Screens).Concat(Problems("big screen", bigScreen.BigScreen.Screens)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static IEnumerable<string> Problems<TPanel>(string router, IReadOnlyDictionary<TPanel, Element> screens) where TPanel : struct, Enum
    {
        foreach (var panel in Enum.GetValues<TPanel>().Where(p => p.ToString() != "None"))
            if (screens.GetValueOrDefault(panel) == null) yield return $"{router} {panel}: no screen";
        foreach (var shared in screens.Where(s => s.Value != null).GroupBy(s => s.Value.GetType()).Where(g => g.Count() > 1))
            yield return $"{router} {string.Join(", ", shared.Select(s => s.Key))}: one stand-in type {shared.Key.Name}";
    }
}
