/*
 * Walks the big screen from its introduction to the join, code, lobby, options and quit steps by
 * keyboard, with phones joining through a real party server where one is needed. AtJoin brings a
 * big screen to the Join panel, the starting point of most tests. Failures are produced in two
 * ways: a wrong code is really sent to the server, while other errors are handed straight to the
 * panel's failure handlers. The checks then cover the popup, the log, the sounds and whether
 * digits are taken again.
 */
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;

namespace Quietstep.Tests.UI.SpectatorScreens;

public class PartyEntryBigScreenTests
{
    /// <summary>
    /// Space twice leads from the introduction to the title, and J from there to Join. Without a
    /// server the bed is not launched, which is enough for tests that call the panel's handlers
    /// themselves.
    /// </summary>
    static EntryBed AtJoin(PartyBed server = null)
    {
        var bed = new EntryBed(phone: false, server: server);
        if (server != null) bed.Launch();
        Assert.Equal("Introduction", bed.Screen);
        bed.Key(Key.Space);
        bed.Key(Key.Space);
        Assert.Equal("Title", bed.Screen);
        bed.Key(Key.J);
        Assert.Equal("Join", bed.Screen);
        return bed;
    }

    [Fact]
    public async Task A_phone_creates_the_big_screen_joins_with_number_keys_shows_the_code_and_goes_on_to_the_lobby_when_a_player_joins()
    {
        await using var server = await PartyBed.StartAsync();
        var phone = new EntryBed(storedName: "Dana", server: server, name: "phone").Launch();
        phone.Press("ButtonPlay");
        phone.Press("ButtonContinue");
        phone.Press("ButtonSelectCreate");
        phone.Press("ButtonChooseContinue");
        phone.Until(() => phone.Screen == "GameCode", "the party code");
        var code = phone.Player.GetPartyId();

        var bigScreen = AtJoin(server);
        var join = bigScreen.Panel<PanelJoinGameSpectator>();
        // Types two digits, takes the second back and types the rest from index 1. With a code of
        // 4711 that is "47", then "4", then "4711", so a Backspace that did nothing would send a
        // wrong code.
        bigScreen.Type(code.Substring(0, 2));
        bigScreen.Key(Key.Backspace);
        bigScreen.Type(code.Substring(1));
        // The fourth digit sends the join at once, without a confirming key, and closes input.
        Assert.False(join.takingInput);
        bigScreen.Until(() => bigScreen.Screen != "Join", "the join");
        // Dana is already in this party, so the big screen skips the code screen and goes on to
        // the lobby.
        Assert.Equal("Lobby", bigScreen.Screen);

        // A second party, empty: the big screen shows its code until a player joins.
        var creator = new EntryBed(phone: false, server: server, name: "creator").Launch();
        creator.Key(Key.Space);
        creator.Key(Key.Space);
        creator.Key(Key.C);
        creator.Until(() => creator.Screen == "GameCode", "the new party's code");
        var second = creator.Spectator.GetPartyId();
        var screen = creator.Panel<PanelGameCodeSpectator>();
        // The header carries colour markup around the code, so the raw text is compared, tags
        // included.
        Assert.Equal("Join party <color=#a55df9>" + second + "</color> in the Quietstep app on your phone.", screen.Header.Text);
        // One label for each digit, in the order of the code.
        Assert.Equal(second.Select(c => c.ToString()), screen.CodeLabels.Select(l => l.Text));

        var joiner = new EntryBed(storedName: "Eli", server: server, name: "joiner").Launch();
        joiner.Press("ButtonPlay");
        joiner.Press("ButtonContinue");
        joiner.Press("ButtonSelectJoin");
        joiner.Press("ButtonChooseContinue");
        foreach (var digit in second) joiner.Press("ButtonNumber" + digit);
        // The big screen is never MC: the first phone in claims the seat and sees the code.
        joiner.Until(() => joiner.Screen == "GameCode", "the joining phone's party code screen");
        creator.Until(() => creator.Screen == "Lobby", "the big screen's lobby");
    }

    [Fact]
    public async Task A_wrong_code_stops_input_at_four_digits_then_flashes_the_boxes_for_a_second_ending_dark()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = AtJoin(server);
        var join = bed.Panel<PanelJoinGameSpectator>();
        var sounds = bed.Sounds().Count;
        // Backspace with nothing typed must do nothing, not even play a sound.
        bed.Key(Key.Backspace);
        Assert.Equal(sounds, bed.Sounds().Count);
        // The fifth digit comes in the same frame, after the join went out: it is not taken.
        bed.Type("99985");
        Assert.Equal("9998", join.partyCode);
        Assert.False(join.takingInput);

        // The server's refusal takes time to arrive. By the time the flash starts, the code is
        // already cleared and input open again, and no popup is shown for this kind of failure.
        bed.Until(() => join.IsFlashing, "the wrong code's flash");
        Assert.Equal("", join.partyCode);
        Assert.True(join.takingInput);
        Assert.Null(bed.BigScreenPopup.CurrentPopup);
        var seen = new List<string> { join.CodeBoxes[0].SwatchName };
        // The cap of 70 frames keeps a flash that never ends from hanging the test.
        for (var i = 0; i < 70 && join.IsFlashing; i++)
        {
            bed.Frame();
            // Notes a colour only when it changes, so the list holds one entry for each stretch of
            // colour, however many frames it lasts. Five turns of Red and Dark give the ten
            // entries below.
            if (seen[^1] != join.CodeBoxes[0].SwatchName) seen.Add(join.CodeBoxes[0].SwatchName);
        }
        Assert.Equal(new[] { "Red", "Dark", "Red", "Dark", "Red", "Dark", "Red", "Dark", "Red", "Dark" }, seen);
        // The flash was followed on the first box; here all boxes must have ended dark.
        Assert.All(join.CodeBoxes, b => Assert.Equal("Dark", b.SwatchName));
        // The big screen has two interface sounds; a digit plays the default one.
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonDefault), bed.Sounds().Skip(sounds).First());
        Assert.Equal(0, bed.LogCount("yet-undefined sound"));
    }

    [Fact]
    public void Another_join_failure_shows_its_note_with_the_typed_code_and_no_digits_are_taken_while_it_is_open()
    {
        var bed = AtJoin();
        var join = bed.Panel<PanelJoinGameSpectator>();
        bed.Type("1234");
        var error = new FirebaseError("PartyManifestVersionLower");
        error.AddData("GameId", "1234");
        // The handler is called directly, so this error needs no server with a different manifest
        // version.
        bed.Do(() => join.OnJoinGameFailed(error));
        var popup = bed.BigScreenPopup.CurrentPopup;
        Assert.Equal(("JoinGameFailed", "Failed to join Party 1234", "Hmm, ok", Key.Space), (popup.Id, popup.Header, popup.ConfirmButtonText, popup.ConfirmButtonKeyCode));
        Assert.StartsWith("Couldn't join the party with code '1234' because the party was created with an older version", popup.Text);
        Assert.Equal(1, bed.LogCount("Join Game Failed. Error: Couldn't join the party"));
        // Two things are tested at once: the failure has emptied the old code, and digits typed
        // under the popup are dropped instead of being kept for later.
        bed.Type("56");
        Assert.Equal("", join.partyCode);
        // Escape belongs to the popup's keys now, not to the screen's Back.
        bed.Key(Key.Escape);
        Assert.Equal("Join", bed.Screen);
        // Space is the popup's confirm key, as checked above. Once it is closed, digits are taken
        // again and Escape goes back to the title.
        bed.Key(Key.Space);
        Assert.Null(bed.BigScreenPopup.CurrentPopup);
        bed.Type("5");
        Assert.Equal("5", join.partyCode);
        bed.Key(Key.Escape);
        Assert.Equal("Title", bed.Screen);
    }

    [Fact]
    public void A_failed_create_logs_and_shows_why_then_takes_a_code_again()
    {
        var bed = AtJoin();
        var join = bed.Panel<PanelJoinGameSpectator>();
        bed.Do(() => join.OnCreateGameFailed(new FirebaseError("NoFreeGameIds")));
        Assert.Equal(1, bed.LogCount("Unimplemented: Create Game Failed. What now?"));
        var popup = bed.BigScreenPopup.CurrentPopup;
        Assert.Equal(("CreateGameFailed", "Couldn't create a party because the server is full. Try again later."), (popup.Id, popup.Text));
        // Unlike a join under way, a failed create must leave input open and the panel on its code
        // entry, or the big screen would be stuck there.
        Assert.True(join.takingInput);
        Assert.Equal(PanelJoinGameSpectator.SubPanel.EnterCode, join.Current);
    }

    [Fact]
    public void The_title_bars_the_version_label_and_one_display()
    {
        var bed = new EntryBed(phone: false);
        // Goes straight to the title, without the introduction.
        bed.Do(() => bed.BigScreen.EnablePanel(SpectatorPanel.Title));
        var title = bed.Panel<PanelTitleSpectator>();
        // The platform word is fixed here, so this line passes only where the platform string is
        // Linux.
        Assert.Matches(@"^Linux v\d+\.\d+\.\d+m[^b]+b.+$", title.VersionLabel.Text);
        bed.Key(Key.O);
        Assert.True(title.OptionsBar.Visible);
        bed.Frame();
        bed.Key(Key.D);
        // With one display there is none to switch to, so D answers with the refusal sound.
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonUnableToSelect), bed.Sounds().Last());
        bed.Key(Key.C);
        Assert.Equal("Credits", bed.Screen);
        bed.Key(Key.Escape);
        Assert.Equal("Title", bed.Screen);
        // Coming back from the credits shows the title bar, not the options bar from which they
        // were opened.
        Assert.True(title.TitleBar.Visible);
        bed.Key(Key.Escape);
        Assert.True(title.QuitBar.Visible);
        // Enter confirms the quit bar. The quit is read back as a request on the bed's context,
        // and the test process goes on running.
        bed.Key(Key.Enter);
        Assert.True(ApplicationLifetime.Of(bed.Context).QuitRequested);
    }
}
