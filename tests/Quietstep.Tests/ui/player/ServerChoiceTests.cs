/*
 * Follows a phone from one party server to another, either by an address typed in the settings or
 * by a party code that a different server holds. In both cases the phone does not move by itself:
 * ServerChoice publishes a Switch, and the window hosting the phone is expected to start a new
 * session from it. InWindow marks a bed as having such a host, and tests without it show what is
 * withheld. Since no real window runs here, the tests read the Switch and, where the next session
 * matters, launch a second bed as that session.
 */
using System.Net;
using System.Net.Sockets;
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Play;
using Quietstep.UI;
using Quietstep.Tests.Client;
using Quietstep.UI.PlayerScreens;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>
/// Pointing a phone at another party server from the settings, and a phone that types the code of
/// a party another server holds: real servers on loopback ports, the screens pressed by name.
/// </summary>
public class ServerChoiceTests
{
    /// <summary>
    /// A missing port becomes 5080 and surrounding spaces are dropped. Port 80 is accepted but
    /// vanishes from the text, because it is the default for http. An IPv6 address needs brackets,
    /// as its colons could otherwise be taken for a port separator, so "::1" is refused. Ports run
    /// from 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "http://192.168.1.20:5080/", null)]
    [InlineData(" 192.168.1.20:6000 ", "http://192.168.1.20:6000/", null)]
    [InlineData("http://party.local:80/", "http://party.local/", null)]
    [InlineData("party-laptop", "http://party-laptop:5080/", null)]
    [InlineData("[::1]:5090", "http://[::1]:5090/", null)]
    [InlineData("", null, "Type an address")]
    [InlineData("   ", null, "Type an address")]
    [InlineData("host:0", null, "Not a port")]
    [InlineData("host:65536", null, "Not a port")]
    [InlineData("host:", null, "Not a port")]
    [InlineData("host:50x", null, "Not a port")]
    [InlineData("my host", null, "Not an address")]
    [InlineData("host/path", null, "Not an address")]
    [InlineData("user@host", null, "Not an address")]
    [InlineData("::1", null, "Not an address")]
    [InlineData("ho$t", null, "Not an address")]
    public void An_address_is_a_host_with_an_optional_port_and_anything_else_says_what_is_wrong(string typed, string server, string problem)
    {
        var ok = ServerChoice.TryParse(typed, out var parsed, out var why);
        // Comparing all three together also demands that a success carries no problem text and a
        // failure no address.
        Assert.Equal((server != null, server, problem), (ok, parsed?.ToString(), why));
    }

    /// <summary>The phone as its own window hosts it, which starts the session over when asked.</summary>
    static EntryBed InWindow(EntryBed bed)
    {
        ServerChoice.Of(bed.Context).HostSwitches = true;
        return bed;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Stopping the listener right away leaves a number
    /// that nothing answers on, which a fixed port could not promise.
    /// </summary>
    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Three attempts on one screen: text that is no address fails at once, a well-formed address
    /// with nothing behind it fails after a check, and a running server is taken. Only the last may
    /// store a preference or set the Switch.
    /// </summary>
    [Fact]
    public async Task The_settings_take_an_address_only_where_a_party_server_answers_keep_it_and_ask_for_a_session_there()
    {
        await using var here = await PartyBed.StartAsync();
        await using var other = await PartyBed.StartAsync();
        var bed = InWindow(new EntryBed(storedName: "Dana", server: here)).Launch();
        Assert.Equal("Title", bed.Screen);
        bed.Press("ButtonChangeServer");
        Assert.Equal("ServerAddress", bed.Screen);
        var screen = bed.Panel<PanelServerAddress>();
        Assert.Equal("Now: " + here.Server.BaseAddress.Authority, screen.CurrentLabel.Text);
        Assert.Equal("", screen.Input.Text);
        var choice = ServerChoice.Of(bed.Context);

        bed.Type("my laptop");
        bed.Press("ButtonConnect");
        Assert.Equal("Not an address", screen.MessageLabel.Text);
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonUnableToSelect), bed.Sounds().Last());

        var closed = "127.0.0.1:" + ClosedPort();
        bed.Do(() => screen.Input.SetTextWithoutNotify(closed));
        bed.Press("ButtonConnect");
        // The check runs over later frames, so this text is visible directly after the press; the
        // wait that follows ends when it changes.
        Assert.Equal("Checking\u2026", screen.MessageLabel.Text);
        bed.Until(() => screen.MessageLabel.Text != "Checking\u2026", "the check of a closed port");
        Assert.Equal("No party server at " + closed, screen.MessageLabel.Text);
        Assert.Null(choice.Switch);
        // The address was well formed, yet nothing is kept: storing waits for a server to answer,
        // or the next start would point at a dead address.
        Assert.False(bed.Context.Preferences.HasKey(ServerChoice.Preference));

        bed.Do(() => screen.Input.SetTextWithoutNotify(other.Server.BaseAddress.Authority));
        bed.Press("ButtonConnect");
        bed.Until(() => choice.Switch != null, "the switch to the other server");
        // A typed address brings neither an SNTP port nor a party code, so both are null.
        Assert.Equal(new ServerSwitch(other.Server.BaseAddress, null, null), choice.Switch);
        Assert.Equal(other.Server.BaseAddress.Authority, bed.Context.Preferences.GetString(ServerChoice.Preference));
        // The preference holds host and port as text, and Stored turns that back into the full
        // address.
        Assert.Equal(other.Server.BaseAddress, ServerChoice.Stored(bed.Context.Preferences));
        Assert.Equal("Connecting\u2026", screen.MessageLabel.Text);
    }

    /// <summary>
    /// The input shows the stored address while the "Now" label shows the server in use, and the
    /// two may differ, as here. Going back to automatic removes the preference and asks for a new
    /// session.
    /// </summary>
    [Fact]
    public void Back_to_the_automatic_search_forgets_the_typed_address_and_the_screen_shows_the_kept_one()
    {
        var bed = InWindow(new EntryBed(storedName: "Dana"));
        bed.Context.Preferences.SetString(ServerChoice.Preference, "10.0.0.7:5090");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.ServerAddress));
        var screen = bed.Panel<PanelServerAddress>();
        Assert.Equal("10.0.0.7:5090", screen.Input.Text);
        Assert.Equal("Now: 127.0.0.1:5080", screen.CurrentLabel.Text);
        bed.Press("ButtonAutomatic");
        Assert.False(bed.Context.Preferences.HasKey(ServerChoice.Preference));
        // A Switch whose parts are all null still is a request: start over without a given server.
        // No request at all is a null Switch.
        Assert.Equal(new ServerSwitch(null, null, null), ServerChoice.Of(bed.Context).Switch);
        // Nothing else is taken while the session starts over.
        bed.Press("ButtonBack");
        Assert.Equal("ServerAddress", bed.Screen);
    }

    /// <summary>
    /// InWindow is left out on purpose. The party exists and its server is listed in the phone's
    /// network, but without a host that can start over the code is handled as mistyped, with a
    /// shake and no Switch.
    /// </summary>
    [Fact]
    public async Task Where_the_host_cannot_start_the_session_over_there_is_no_other_server_and_no_search()
    {
        await using var here = await PartyBed.StartAsync();
        await using var there = await PartyBed.StartAsync();
        var mc = PartyOn(there);

        var phone = new EntryBed(storedName: "Dana", server: here, network: [here.Server, there.Server]).Launch();
        // The button to change servers is hidden, while the label naming the current server stays.
        Assert.False(phone.Panel<PanelTitlePlayer>().Settings.ChangeServerButton.IsShown);
        Assert.True(phone.Panel<PanelTitlePlayer>().Settings.ServerLabel.IsShown);
        TypeCode(phone, mc.Player.GetPartyId());
        var join = phone.Panel<PanelJoinGamePlayer>();
        phone.Until(() => join.Current == PanelJoinGamePlayer.SubPanel.EnterCode, "the code to count as mistyped");
        Assert.True(join.Shake.IsRunning);
        Assert.Null(ServerChoice.Of(phone.Context).Switch);
    }

    /// <summary>An MC on that server, at its new party's code screen.</summary>
    static EntryBed PartyOn(PartyBed server)
    {
        // Goes through the real create screens, and returns only at the code screen because the
        // party id that callers read exists from then on.
        var mc = new EntryBed(storedName: "Mia", server: server, name: "mc").Launch();
        mc.Press("ButtonPlay");
        mc.Press("ButtonContinue");
        mc.Press("ButtonSelectCreate");
        mc.Press("ButtonChooseContinue");
        mc.Until(() => mc.Screen == "GameCode", "the party code screen");
        return mc;
    }

    static void TypeCode(EntryBed bed, string code)
    {
        bed.Press("ButtonPlay");
        bed.Press("ButtonContinue");
        bed.Press("ButtonSelectJoin");
        bed.Press("ButtonChooseContinue");
        // The code goes in digit by digit and nothing is pressed afterwards: the last digit
        // submits it.
        foreach (var digit in code) bed.Press("ButtonNumber" + digit);
    }

    /// <summary>
    /// Two beds play one phone. The first types the code on the wrong server and ends with the
    /// request to move; the second is the session started on the party's server, which joins with
    /// the code handed over.
    /// </summary>
    [Fact]
    public async Task A_code_held_by_another_server_starts_the_session_over_there_and_joins_the_party()
    {
        await using var here = await PartyBed.StartAsync();
        await using var there = await PartyBed.StartAsync();
        var mc = PartyOn(there);
        var code = mc.Player.GetPartyId();

        var phone = InWindow(new EntryBed(storedName: "Dana", server: here, name: "phone", network: [here.Server, there.Server])).Launch();
        var choice = ServerChoice.Of(phone.Context);
        TypeCode(phone, code);
        phone.Until(() => choice.Switch != null, "the switch to the party's server");
        // Unlike a typed address, this request carries the SNTP port and the code, which the next
        // session needs for its clock and for joining without typing.
        Assert.Equal(new ServerSwitch(there.Server.BaseAddress, there.Server.SntpPort, code), choice.Switch);
        // The screen stays at Joining while the move is pending, so the user sees neither a failed
        // code nor a popup.
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Joining, phone.Panel<PanelJoinGamePlayer>().Current);
        Assert.Null(phone.Popup);
        // Only the typed choice is stored; a party's server is for this session.
        Assert.False(phone.Context.Preferences.HasKey(ServerChoice.Preference));

        // The session the host starts over on the party's server joins it once loaded.
        var moved = InWindow(new EntryBed(storedName: "Dana", server: there, name: "phone again", network: [here.Server, there.Server]));
        // Must be set before the launch, since the join is started as part of loading the session.
        ServerChoice.Of(moved.Context).JoinOnStart = code;
        moved.Launch();
        moved.Until(() => moved.Screen == "HeadphoneSetup", "the join on the party's server");
        Assert.Equal(code, moved.Player.GetPartyId());
        // The count of two is the host and the moved phone; the first bed never entered the party.
        mc.Until(() => mc.Player.GetPlayerCount() == 2, "the MC to see the moved phone");
    }

    /// <summary>
    /// Neither server has a party, so the search finds nothing and the phone falls back to entering
    /// a code. The second half starts a session already moved, which must not search again even
    /// though its network lists both servers; otherwise a vanished party could send a phone back
    /// and forth.
    /// </summary>
    [Fact]
    public async Task A_code_no_server_holds_is_a_mistyped_code_and_a_moved_session_never_searches_again()
    {
        await using var here = await PartyBed.StartAsync();
        await using var there = await PartyBed.StartAsync();
        var phone = InWindow(new EntryBed(storedName: "Dana", server: here, network: [here.Server, there.Server])).Launch();
        TypeCode(phone, "0042");
        var join = phone.Panel<PanelJoinGamePlayer>();
        phone.Until(() => join.Current == PanelJoinGamePlayer.SubPanel.EnterCode, "the code to count as mistyped");
        Assert.True(join.Shake.IsRunning);
        Assert.Null(ServerChoice.Of(phone.Context).Switch);

        // A party gone from the server that held it: the moved session shakes instead of moving on.
        var moved = InWindow(new EntryBed(storedName: "Dana", server: there, network: [here.Server, there.Server]));
        ServerChoice.Of(moved.Context).JoinOnStart = "0042";
        moved.Launch();
        var movedJoin = moved.Panel<PanelJoinGamePlayer>();
        // The screen is checked along with the sub-panel, because the sub-panel's state alone does
        // not show that the join screen is up.
        moved.Until(() => moved.Screen == "Join" && movedJoin.Current == PanelJoinGamePlayer.SubPanel.EnterCode, "the moved join to fail");
        Assert.True(movedJoin.Shake.IsRunning);
        // The rejected code is cleared, so the next digits begin a new one.
        Assert.Equal("", movedJoin.gameCode);
        Assert.Null(ServerChoice.Of(moved.Context).Switch);
    }
}
