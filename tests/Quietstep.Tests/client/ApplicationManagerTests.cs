/*
 * Tests ApplicationManager's version rules, the required version from the application record, the
 * stored showcase setting and the build's identity. Apart from the version comparison, its static
 * members are used inside an entered ClientContext, and each test makes its own, so a required
 * version or showcase flag set in one does not reach another.
 */
using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.Tests.Client;

public class ApplicationManagerTests
{
    [Theory]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.10.0", "1.9.9", true)]
    [InlineData("1.9.9", "1.10.0", false)]
    [InlineData("2.0.0", "99.99.99", false)]
    [InlineData("99.99.99", "99.99.99", true)]
    [InlineData("1.0.0", "1.0", true)]
    [InlineData("1.0.0", "1.0.1", false)]
    [InlineData("1.2.3.9", "1.2.3.10", true)]
    [InlineData("x.y.z", "0.0.0", true)]
    [InlineData("x.y.z", "0.0.1", false)]
    [InlineData("1.b.5", "1.0.5", true)]
    [InlineData("", "0", true)]
    [InlineData("3", "2.99.99", true)]
    public void VersionsCompareAsThreeNumbers(string versionToCheck, string version, bool equalOrHigher)
    {
        Assert.Equal(equalOrHigher, ApplicationManager.VersionIsEqualOrHigher(versionToCheck, version));
    }

    [Fact]
    public void TheRequiredVersionIsMetUntilTheApplicationRecordSaysOtherwise()
    {
        // The context stays entered until the test method ends.
        using var _ = new ClientContext("shell").Enter();
        Assert.Equal("1.0", ApplicationManager.RequiredVersion);
        // Version 1.0.0 meets "1.0" because the missing third part counts as 0.
        Assert.True(ApplicationManager.RequiredVersionMet);

        ApplicationManager.instance.OnApplicationDataReceived("99.99.99", "http://127.0.0.1:9/content/");
        Assert.Equal("99.99.99", ApplicationManager.RequiredVersion);
        Assert.False(ApplicationManager.RequiredVersionMet);
        Assert.True(ClientContext.Current.Logs.Contains(LogType.Warning,
            "Application version " + ApplicationManager.version + " is lower than the required version 99.99.99."));

        // Handled once: a later record changes nothing.
        ApplicationManager.instance.OnApplicationDataReceived("0.1", "");
        // Version 1.0.0 would meet "0.1", so a result that is still false shows the second record
        // was ignored.
        Assert.False(ApplicationManager.RequiredVersionMet);
    }

    [Fact]
    public void AnOlderRequiredVersionIsMetWithoutAWarning()
    {
        using var _ = new ClientContext("shell").Enter();
        ApplicationManager.instance.OnApplicationDataReceived("0.9.5", "");
        Assert.True(ApplicationManager.RequiredVersionMet);
        Assert.DoesNotContain(ClientContext.Current.Logs.Snapshot(), m => m.Type == LogType.Warning);
    }

    [Fact]
    public void ShowcaseModeIsStoredAsOneOrZeroAndReadAtStart()
    {
        var preferences = new MemoryPreferences();
        var first = new ClientContext("showcase") { Preferences = preferences };
        using (first.Enter())
        {
            Assert.False(ApplicationManager.showcaseModeEnabled);
            ApplicationManager.SetShowcaseMode(true);
            Assert.True(ApplicationManager.showcaseModeEnabled);
            // The default of -1 tells a key that was never written from a stored 0.
            Assert.Equal(1, preferences.GetInt("ShowcaseModeEnabled", -1));
        }

        // The new context shares only the preferences with the first, so the flag can come only
        // from what was stored; Start is the step that reads it.
        var restarted = new ClientContext("showcase") { Preferences = preferences };
        using (restarted.Enter())
        {
            ApplicationManager.instance.Start();
            Assert.True(ApplicationManager.showcaseModeEnabled);
            ApplicationManager.SetShowcaseMode(false);
            Assert.Equal(0, preferences.GetInt("ShowcaseModeEnabled", -1));
        }
    }

    [Fact]
    public void TheIdentityComesFromTheBuild()
    {
        using var _ = new ClientContext("identity").Enter();
        Assert.Equal("1.0.0", ApplicationManager.version);
        Assert.Equal("1", ApplicationManager.build);
        Assert.Equal("1", ApplicationManager.multiplayerVersion);
        Assert.Equal("Steam", ApplicationManager.storeName);
        Assert.True(ApplicationManager.isDesktop);
        // The expected name follows the system the tests run on, with Linux standing for all that
        // is neither Windows nor macOS.
        var expected = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
        Assert.Equal(expected, ApplicationManager.GetPlatformString());
        Assert.Equal("http://127.0.0.1:5080/1wqZ/thnx", ApplicationManager.CrossPlatformDownloadLink);
    }
}
