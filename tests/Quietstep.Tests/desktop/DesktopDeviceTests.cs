/*
 * Checks the desktop's haptics, key map and data folders directly; haptic effects are read as
 * picture scale and offset while the test advances a ManualClock by hand.
 */
using Quietstep.Desktop;
using Quietstep.Platform;

namespace Quietstep.Tests.Desktop;

public class DesktopDeviceTests
{
    [Theory]
    [InlineData(HapticFeedback.Selection)]
    [InlineData(HapticFeedback.HeavyImpact)]
    [InlineData(HapticFeedback.Failure)]
    public void AHapticPulseSqueezesThePictureBrieflyAndReturnsToRest(HapticFeedback feedback)
    {
        var clock = new ManualClock();
        var haptics = new PulseHaptics(clock);
        Assert.Equal(1f, haptics.Current().Scale);

        haptics.Play(feedback);
        // Samples the pulse at 0.04 s, then at 0.54 s, when scale and offset must be exactly at
        // rest.
        clock.Advance(0.04);
        Assert.True(haptics.Current().Scale < 1f);
        clock.Advance(0.5);
        Assert.Equal((1f, System.Numerics.Vector2.Zero), haptics.Current());
    }

    [Fact]
    public void TheLongVibrationShakesForHalfASecond()
    {
        var clock = new ManualClock();
        var haptics = new PulseHaptics(clock);
        haptics.Vibrate();
        var offsets = new List<float>();
        // Nine 0.05 s steps sample up to 0.45 s, within the shake; the later 0.1 s step reaches
        // 0.55 s, past its end.
        for (var i = 0; i < 9; i++)
        {
            clock.Advance(0.05);
            offsets.Add(haptics.Current().Offset.X);
        }
        Assert.Contains(offsets, x => x > 1);
        Assert.Contains(offsets, x => x < -1);
        clock.Advance(0.1);
        Assert.Equal(0f, haptics.Current().Offset.X);
    }

    [Fact]
    public void EveryKeyTheGameNamesHasARaylibKey()
    {
        var mapped = KeyMap.All.Select(k => k.Key).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k != Key.None), k => Assert.Contains(k, mapped));
        // Equal counts mean no two entries share a Raylib key.
        Assert.Equal(KeyMap.All.Length, KeyMap.All.Select(k => k.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData("Phone 1", "Phone_1")]
    [InlineData("../../etc", "etc")]
    [InlineData("", "client")]
    public void EachClientKeepsItsDataInAFolderOfItsOwn(string client, string folder)
    {
        // Compares the last path segment only, not the parent folder.
        Assert.Equal(folder, Path.GetFileName(DesktopFolders.PrivateDataFor(client)));
    }
}
