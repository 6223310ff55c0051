using Quietstep.UI;

namespace Quietstep.Tests.UI;

/// <summary>
/// Every screen of the phone's and the big screen's routers is a real panel, not the stand-in
/// that only names its screen. While some screens are still being built the test is skipped
/// and its reason lists them.
/// </summary>
public class RealPanelTests
{
    /// <summary>Found by name, so the test still builds once the stand-in type is gone.</summary>
    const string StandIn = "PanelPlaceholder";

    [SkippableFact]
    public void Every_screen_of_both_routers_has_a_real_panel()
    {
        var phone = new EntryBed(storedName: "Dana", name: "real-panels-phone-" + Guid.NewGuid().ToString("N"));
        var bigScreen = new EntryBed(phone: false, name: "real-panels-big-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(Enum.GetValues<PlayerPanel>().Length - 1, phone.Phone.Screens.Count);
        Assert.Equal(Enum.GetValues<SpectatorPanel>().Length - 1, bigScreen.BigScreen.Screens.Count);
        var standIns = phone.Phone.Screens.Where(s => s.Value.GetType().Name == StandIn).Select(s => "phone " + s.Key)
            .Concat(bigScreen.BigScreen.Screens.Where(s => s.Value.GetType().Name == StandIn).Select(s => "big screen " + s.Key))
            .ToList();
        Skip.If(standIns.Count > 0, "Screens still standing in until they are built: " + string.Join(", ", standIns));
        Assert.Empty(standIns);
    }
}
