using Quietstep.Client;
using Quietstep.Desktop;
using Quietstep.Platform;
using Quietstep.Tests.Client;

namespace Quietstep.Tests.Desktop;

/// <summary>Where a phone window's first session goes, against a real server on a loopback port that is then stopped.</summary>
public class FirstSessionTests
{
    [Fact]
    public async Task The_command_line_wins_then_a_kept_address_while_a_party_server_answers_there_else_the_automatic_search()
    {
        var given = new Uri("http://10.9.8.7:5090/");
        var automatic = new ServerSwitch(null, null, null);
        var preferences = new MemoryPreferences();
        Assert.Equal(new ServerSwitch(given, null, null), ClientWindowHost.FirstSession(given, preferences));
        Assert.Equal(automatic, ClientWindowHost.FirstSession(ClientSettings.DefaultServer, preferences));

        var server = await PartyBed.StartAsync();
        var kept = server.Server.BaseAddress;
        try
        {
            preferences.SetString(ServerChoice.Preference, kept.Authority);
            Assert.Equal(new ServerSwitch(kept, null, null), ClientWindowHost.FirstSession(ClientSettings.DefaultServer, preferences));
            Assert.Equal(new ServerSwitch(given, null, null), ClientWindowHost.FirstSession(given, preferences));
        }
        finally
        {
            await server.DisposeAsync();
        }
        // Gone: a phone kept on its loading screen could never reach the settings, so it searches; the choice stays for later.
        Assert.Equal(automatic, ClientWindowHost.FirstSession(ClientSettings.DefaultServer, preferences));
        Assert.Equal(kept.Authority, preferences.GetString(ServerChoice.Preference));
    }
}
