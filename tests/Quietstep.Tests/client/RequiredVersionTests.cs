/*
 * Starts a party server with a given required version and signs a device in, to see the version
 * reach the client through the application record. The requirement counts as met until sign-in
 * reads the record; afterwards the client's verdict and its warning must agree.
 */
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Server;
using Quietstep.Tests.Party;

namespace Quietstep.Tests.Client;

/// <summary>The required version from the party server's application record, through the database client.</summary>
public class RequiredVersionTests
{
    [Theory]
    [InlineData("99.99.99", false)]
    [InlineData("0.9", true)]
    public async Task TheApplicationRecordDecidesWhetherThisVersionIsOutdated(string required, bool met)
    {
        var settings = ServerSettings.From(new[] { "--required-version", required }, _ => null);
        await using var server = await PartyServer.StartAsync(new PartyServerOptions { Port = 0, Settings = settings });
        using var device = new TestDevice("outdated", server.BaseAddress);
        var shell = ApplicationManager.Of(device.Context);
        shell.Start();
        // ApplicationManager's static members are read inside the device's context, here and again
        // after sign-in.
        using (device.Context.Enter()) Assert.True(ApplicationManager.RequiredVersionMet);

        // Signing in reads the application record.
        device.SignIn();

        using var _ = device.Context.Enter();
        Assert.Equal(required, ApplicationManager.RequiredVersion);
        Assert.Equal(met, ApplicationManager.RequiredVersionMet);
        // Checks both directions: the warning must be there for 99.99.99 and absent for 0.9.
        Assert.Equal(!met, device.Context.Logs.Contains(LogType.Warning,
            "Application version " + ApplicationManager.version + " is lower than the required version " + required + "."));
    }
}
