/*
 * Checks the rectangles that WindowLayout.Arrange deals out for a mix of phones and a big screen,
 * and the pixel size of text drawn inside them. The layout tests need no display: they pass a
 * window size and an ordered array of client kinds, and read the regions back by the same index.
 * The text test joins two halves, since SmallestText walks the rounds of each game mode in a
 * ScreenBed for the smallest font in interface units, and Scale turns that into pixels for a given
 * region.
 */
using Quietstep.Desktop;
using Quietstep.Modes;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.UI;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;

using Quietstep.Tests.UI;

namespace Quietstep.Tests.Desktop;

/// <summary>How the window shares itself among the simulator's clients, and how large their texts come out.</summary>
public class WindowLayoutTests
{
    const float Gap = 8;
    readonly ITestOutputHelper output;

    public WindowLayoutTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The order of the array matters, because regions are matched to kinds by index. The big
    /// screen is appended unless asked for first, so with four phones it sits at index 4, or at 0.
    /// </summary>
    static ClientKind[] Clients(int phones, bool bigScreen, bool bigScreenFirst = false)
    {
        var kinds = Enumerable.Repeat(ClientKind.Phone, phones).ToList();
        if (bigScreen) kinds.Insert(bigScreenFirst ? 0 : kinds.Count, ClientKind.BigScreen);
        return kinds.ToArray();
    }

    /// <summary>Pixels per interface unit, as the host scales a client to its region.</summary>
    static float Scale(Rect region) => Math.Min(region.Width, region.Height) / HostedClient.ReferenceUnits;

    /// <summary>
    /// Crosses 4 window sizes, 9 phone counts and 2 big-screen choices into 72 cases. The phone
    /// count never drops to 0, which the Max and Min over phone widths below rely on.
    /// </summary>
    public static IEnumerable<object[]> Windows() =>
        from size in new[] { (1920, 1080), (1600, 720), (1280, 800), (900, 1400) }
        from phones in new[] { 1, 2, 3, 4, 5, 6, 8, 11, 16 }
        from big in new[] { false, true }
        select new object[] { size.Item1, size.Item2, phones, big };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Regions_have_their_clients_shape_lie_in_the_window_and_do_not_touch(int width, int height, int phones, bool big)
    {
        var kinds = Clients(phones, big);
        var regions = WindowLayout.Arrange(width, height, kinds, Gap);
        Assert.Equal(kinds.Length, regions.Count);
        for (var i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height, $"region {i} {r} leaves the {width}x{height} window");
            // A lone client gets the whole window whatever its shape, so the shape and spacing
            // rules start at two clients.
            if (kinds.Length == 1) continue;
            var (longSide, shortSide) = (Math.Max(r.Width, r.Height), Math.Min(r.Width, r.Height));
            Assert.Equal(kinds[i] == ClientKind.Phone, r.Height > r.Width);
            // 16:9 is about 1.778, so 1.758 to 1.798 passes; a 100x178 region, at 1.78, is within
            // it.
            Assert.InRange(longSide / shortSide, 16f / 9 - 0.02f, 16f / 9 + 0.02f);
            for (var j = i + 1; j < regions.Count; j++)
            {
                var o = regions[j];
                // Being clear along one axis in one direction is enough. One pixel of slack is
                // allowed, so with a gap of 8 a spacing of 7 still passes.
                var apart = r.Right + Gap - 1 <= o.Left || o.Right + Gap - 1 <= r.Left || r.Bottom + Gap - 1 <= o.Top || o.Bottom + Gap - 1 <= r.Top;
                Assert.True(apart, $"regions {i} {r} and {j} {o} are closer than the gap");
            }
        }
        // Phones are all one size.
        var phoneSizes = regions.Where((_, i) => kinds[i] == ClientKind.Phone).Select(r => r.Width).Distinct().ToList();
        Assert.True(phoneSizes.Max() - phoneSizes.Min() <= 1, "phones of different sizes: " + string.Join(", ", phoneSizes));
    }

    [Fact]
    public void One_client_fills_the_window_and_the_big_screen_listed_first_goes_first()
    {
        Assert.Equal(new Rect(0, 0, 1280, 720), WindowLayout.Arrange(1280, 720, Clients(1, false), Gap)[0]);
        Assert.Equal(new Rect(0, 0, 1280, 720), WindowLayout.Arrange(1280, 720, new[] { ClientKind.BigScreen }, Gap)[0]);

        var last = WindowLayout.Arrange(1920, 1080, Clients(4, true), Gap);
        var first = WindowLayout.Arrange(1920, 1080, Clients(4, true, bigScreenFirst: true), Gap);
        // Index 4 is the big screen and 0 to 3 are the phones; it may follow them either below or
        // to the right.
        Assert.True(last[4].Top >= last[0].Bottom || last[4].Left >= last[3].Right, "the big screen listed last is not after the phones");
        Assert.True(first[0].Bottom <= first[1].Top || first[0].Right <= first[1].Left, "the big screen listed first is not before the phones");
    }

    [Fact]
    public void Four_phones_and_the_big_screen_use_the_height_of_the_window()
    {
        var regions = WindowLayout.Arrange(1920, 1080, Clients(4, true), Gap);
        var top = regions.Min(r => r.Top);
        var bottom = regions.Max(r => r.Bottom);
        // Allows one gap at the top, one at the bottom and a pixel more: 1080 - 16 - 1 = 1063
        // pixels at least.
        Assert.True(bottom - top >= 1080 - 2 * Gap - 1, $"the clients fill only {top} to {bottom} of the window's height");
    }

    /// <summary>The smallest font, in interface units, of any text shown on an in-game or reveal screen of any Game.</summary>
    static float SmallestText(bool phone)
    {
        var smallest = float.MaxValue;
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            // Takes at least four players, more where the mode demands it, so p2 always exists to
            // be the Faker while p1, the phone's own player, is a Dancer.
            var ids = Enumerable.Range(1, Math.Max(4, GameModeInstance.GetGameMode(mode).MinimumPlayers)).Select(i => "p" + i).ToArray();
            using var bed = new ScreenBed(mode, phone: phone, ownId: phone ? "p1" : "spectator", ids: ids,
                roleOf: (id, _) => id == "p2" ? PlayerRole.Faker : PlayerRole.Dancer);
            foreach (var segment in bed.Rounds.Rounds[0].Segments)
            {
                // Samples each segment halfway through its visual time: one shown from 10 s to 30
                // s is looked at 20 s.
                var middle = segment.VisualStartTime.AddSeconds((segment.VisualEndTime - segment.VisualStartTime).TotalSeconds / 2);
                bed.At(middle);
                // Loading is shown on the WaitBeforeGame panel. Other state names must match a
                // panel name exactly, or Enum.Parse throws.
                var state = segment.State == Quietstep.Play.RoundManager.InGameState.Loading ? "WaitBeforeGame" : segment.State.ToString();
                if (phone) bed.Show(Enum.Parse<PlayerPanel>(state));
                else bed.Show(Enum.Parse<SpectatorPanel>(state));
                bed.FrameAt(middle);
                var fonts = bed.Root.Descendants().OfType<Label>().Where(l => l.IsShown && l.PlainText.Trim().Length > 0).Select(l => l.FontSize);
                // Min throws on an empty sequence, so a screen without visible text fails the test
                // instead of being passed over.
                smallest = Math.Min(smallest, fonts.Min());
            }
            if (phone)
            {
                // No segment state leads to this panel here, so it is shown separately, once per
                // mode and only for phones.
                bed.Show(PlayerPanel.MidgameLobby);
                bed.Frame();
                smallest = Math.Min(smallest, bed.Root.Descendants().OfType<Label>().Where(l => l.IsShown && l.PlainText.Trim().Length > 0).Min(l => l.FontSize));
            }
        }
        return smallest;
    }

    [Theory]
    [InlineData(4, 14)]
    [InlineData(8, 9)]
    public void In_a_full_hd_window_the_smallest_text_of_the_game_stays_readable(int phones, float minimumPixels)
    {
        var kinds = Clients(phones, true);
        var regions = WindowLayout.Arrange(1920, 1080, kinds, Gap);
        // The phone with the smallest scale decides: a 30-unit font at 0.5 pixels per unit comes
        // out at 15 pixels, enough for the limit of 14.
        var phoneText = SmallestText(true) * regions.Where((_, i) => kinds[i] == ClientKind.Phone).Min(Scale);
        // Clients puts the big screen last here, so the last region is its own.
        var bigText = SmallestText(false) * Scale(regions[^1]);
        output.WriteLine($"{phones} phones and the big screen in 1920x1080: phone {regions[0]}, big screen {regions[^1]}; smallest text {phoneText:0.0} px on a phone, {bigText:0.0} px on the big screen");
        Assert.True(phoneText >= minimumPixels, $"the smallest phone text is {phoneText:0.0} px");
        Assert.True(bigText >= minimumPixels, $"the smallest big-screen text is {bigText:0.0} px");
    }
}
