/*
 * Walks the phone's screens from the introduction and title through name entry and joining or
 * creating a party to headphone setup, checking texts, popups, sounds and where each button or
 * Escape leads. AtName and AtCodeEntry bring a fresh bed to the screen under test. Most failures
 * are handed to the join panel's callbacks as a FirebaseError, which needs no server; the wrong
 * code and the full path of creating a party run against a real PartyBed. Frames are advanced by
 * hand, so animations and delays are checked at chosen moments.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.PlayerScreens;

public class PartyEntryPhoneTests
{
    /// <summary>
    /// The second argument is the action Continue runs, here opening Join; a separate test covers
    /// the screen without one. With no stored name the input has the focus from the start, so tests
    /// can type at once.
    /// </summary>
    static EntryBed AtName(string storedName = "")
    {
        var bed = new EntryBed(storedName: storedName);
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.EnterName, () => bed.Phone.EnablePanel(PlayerPanel.Join)));
        return bed;
    }

    /// <summary>
    /// Columns are the typed text, what the field keeps and whether Continue accepts it. The field
    /// drops symbols, joins repeated spaces and stops at 20 characters, but keeps a leading space,
    /// since trimming waits for Continue. A lone space is kept and yet does not count as a name.
    /// </summary>
    [Theory]
    [InlineData("Dana  Lee", "Dana Lee", true)]
    [InlineData("  ", " ", false)]
    [InlineData(" Dana", " Dana", true)]
    [InlineData("D@n-a!", "Dna", true)]
    [InlineData("Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrst", true)]
    public void Typing_keeps_letters_digits_single_spaces_and_the_record_length(string typed, string kept, bool usable)
    {
        var bed = AtName();
        var screen = bed.Panel<PanelEnterName>();
        Assert.True(screen.Input.Focused);
        bed.Type(typed);
        Assert.Equal(kept, screen.Input.Text);
        Assert.Equal(usable, screen.ContinueButton.isInteractable);
        Assert.Equal(usable ? "That's my name" : "Enter a name", screen.ContinueButton.Button.Text);
    }

    [Fact]
    public void Continue_when_unusable_only_plays_the_unable_sound_and_when_usable_sets_the_trimmed_name()
    {
        var bed = AtName();
        // The three spaces shrink to one in the field, which is not empty but still unusable.
        bed.Type("   ");
        bed.Press("ButtonContinue");
        Assert.Equal("EnterName", bed.Screen);
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonUnableToSelect), bed.Sounds().Last());

        bed.Frame();
        // One backspace clears the single space left, and the other two find an empty field and
        // change nothing. The space after Dana stays in the field, so Continue is what has to trim
        // it.
        bed.Input.Type("\b\b\bDana ");
        bed.Frame();
        bed.Press("ButtonContinue");
        Assert.Equal("Dana", bed.Player.MyPlayer.Name);
        Assert.Equal("Dana", bed.Context.Preferences.GetString(Player.PlayerNamePreference, ""));
        Assert.Equal("Join", bed.Screen);
    }

    [Fact]
    public void Without_a_continue_action_the_name_screen_logs_it_and_goes_on_to_join()
    {
        // A stored name fills the field in advance, and the input then does not take the focus.
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.EnterName));
        Assert.Equal(1, bed.LogCount("Entered PanelEnterName without a continue action, defaulting to 'continue to lobby' or 'continue to join game'."));
        Assert.Equal("Dana", bed.Panel<PanelEnterName>().Input.Text);
        Assert.False(bed.Panel<PanelEnterName>().Input.Focused);
        bed.Press("ButtonContinue");
        // The player is in no party, so of the two defaults named in the log line the screen takes
        // joining.
        Assert.Equal("Join", bed.Screen);
    }

    /// <summary>
    /// Goes through the join screen's own buttons, so the panel is in the state a player would have
    /// it in. Without a server the bed is not launched, which is enough for tests that only look at
    /// the panel or call its callbacks.
    /// </summary>
    static EntryBed AtCodeEntry(PartyBed server = null)
    {
        var bed = new EntryBed(storedName: "Dana", server: server);
        if (server != null) bed.Launch();
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Join));
        bed.Press("ButtonSelectJoin");
        bed.Press("ButtonChooseContinue");
        Assert.Equal(PanelJoinGamePlayer.SubPanel.EnterCode, bed.Panel<PanelJoinGamePlayer>().Current);
        return bed;
    }

    [Fact]
    public async Task A_wrong_code_is_asked_for_once_then_shakes_the_row_and_empties_the_code()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = AtCodeEntry(server);
        var join = bed.Panel<PanelJoinGamePlayer>();
        // Three of the four digits go in first, to see the row half filled; the place still free
        // shows a no-break space.
        foreach (var n in new[] { 9, 9, 9 }) bed.Press("ButtonNumber" + n);
        Assert.Equal(new[] { "9", "9", "9", "\u00a0" }, join.DigitLabels.Select(l => l.Text));
        // The fourth digit sends the code by itself; there is no button to confirm it.
        bed.Press("ButtonNumber8");
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Joining, join.Current);
        // While joining neither the keypad nor the keyboard can change the code or send again.
        join.ButtonNumber(1);
        join.ButtonDelete();
        bed.Input.PressKey(Key.Backspace);
        bed.Type("5");
        Assert.Equal("9998", join.gameCode);

        bed.Until(() => join.Current != PanelJoinGamePlayer.SubPanel.Joining, "the join to fail");
        // Exactly one failure in the log shows that the keys pressed while joining did not send
        // the code a second time.
        Assert.Equal(1, bed.LogCount("Join Game Failed. Error: "));
        Assert.Equal(PanelJoinGamePlayer.SubPanel.EnterCode, join.Current);
        Assert.Equal("", join.gameCode);
        // A wrong code is shown by the row alone; other failures get a popup instead.
        Assert.Null(bed.Popup);
        Assert.True(join.Shake.IsShaking);
        Assert.All(join.Underlines, u => Assert.Equal(CodeRowShake.WrongCodeColor, u.Tint));
        // The row's offset is noted frame by frame, to show that it swings more than 10 to both
        // sides and is back at exactly 0 when the 60 frames are over.
        var offsets = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            bed.Frame();
            offsets.Add(join.CodeRow.Offset.X);
        }
        Assert.Contains(offsets, o => o > 10);
        Assert.Contains(offsets, o => o < -10);
        Assert.Equal(0, join.CodeRow.Offset.X);
        // The colour outlasts the movement: it is still there after a further step of 0.5 and gone
        // after another 0.6, when the underlines return to their swatch.
        bed.Frame(0.5);
        Assert.Equal(CodeRowShake.WrongCodeColor, join.Underlines[0].Tint);
        bed.Frame(0.6);
        Assert.All(join.Underlines, u => Assert.Equal("Violet", u.SwatchName));
        Assert.NotEqual(CodeRowShake.WrongCodeColor, join.Underlines[0].Tint);
    }

    [Fact]
    public void A_fifth_digit_is_never_appended_and_the_keyboard_types_and_deletes_like_the_keypad()
    {
        var bed = AtCodeEntry();
        var join = bed.Panel<PanelJoinGamePlayer>();
        bed.Type("12");
        bed.Key(Key.Backspace);
        Assert.Equal("1", join.gameCode);
        bed.Press("ButtonDelete");
        // The first press removes the last digit, and this one finds the code empty and must leave
        // it so.
        bed.Press("ButtonDelete");
        Assert.Equal("", join.gameCode);
        // The 7th key value never matters here: 9, 8, 7 and 6 fill the code and start the join, so
        // the 5 comes too late to be added.
        bed.Type("98765");
        Assert.Equal("9876", join.gameCode);
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Joining, join.Current);
    }

    /// <summary>
    /// Each row gives the error id, the expected popup text and its button. The 1234 and the
    /// exception text in them come from the data the test adds to the error.
    /// </summary>
    public static TheoryData<string, string, string> OtherJoinFailures => new()
    {
        { "PartyGameVersionHigher", "Couldn't join the party with code '1234' because that party was created with a newer version of the game. Update the app through Steam and try to join this party again.", "Hmm, ok" },
        { "JoinGameRequestFailed", "Couldn't join party with code '1234'. Raw exception: timed out", "Hmm, ok" },
    };

    [Theory]
    [MemberData(nameof(OtherJoinFailures))]
    public void Any_other_join_failure_shows_its_note_and_empties_the_code(string id, string text, string button)
    {
        var bed = AtCodeEntry();
        var join = bed.Panel<PanelJoinGamePlayer>();
        // Differs on purpose from the GameId in the error: the note must quote 1234 from the
        // error, while this code must be emptied.
        join.gameCode = "123";
        var error = new FirebaseError(id);
        error.AddData("GameId", "1234");
        error.AddData("Exception", "timed out");
        join.OnJoinGameFailed(error);
        Assert.Equal("JoinGameFailed", bed.Popup.Id);
        Assert.Equal(text, bed.Popup.Text);
        Assert.Equal(button, bed.Popup.AgreeButtonText);
        Assert.Equal("", join.gameCode);
        // The shake belongs to an unknown code only, so the row must stay still beside the popup.
        Assert.False(join.Shake.IsRunning);
        Assert.Equal(PanelJoinGamePlayer.SubPanel.EnterCode, join.Current);
    }

    /// <summary>
    /// Two different error ids mean that no party has this code, and both must lead to the shake
    /// and not to a popup.
    /// </summary>
    [Theory]
    [InlineData("NoGameWithIdFound")]
    [InlineData("NoGameWithThisId")]
    public void Both_ids_of_an_unknown_code_shake_the_row(string id)
    {
        var bed = AtCodeEntry();
        bed.Panel<PanelJoinGamePlayer>().OnJoinGameFailed(new FirebaseError(id));
        Assert.True(bed.Panel<PanelJoinGamePlayer>().Shake.IsShaking);
        Assert.Null(bed.Popup);
    }

    /// <summary>
    /// Maintenance has a popup id and text of its own, while a full server comes under the general
    /// CreateGameFailed popup with the server's answer quoted in brackets.
    /// </summary>
    [Theory]
    [InlineData("MaintenanceModeEnabled", "MaintenanceModeEnabled", "Quietstep's servers are currently in maintenance mode. Try again in 10 or 15 minutes.", "Gotcha, okay")]
    [InlineData("NoFreeGameIds", "CreateGameFailed", "Quietstep's servers failed to create a new game. Try again? (Server response: Couldn't create a party because the server is full. Try again later.)", "Hmm, okay")]
    public void A_failed_create_shows_its_note_and_the_choice_again(string errorId, string popupId, string text, string button)
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Join));
        var join = bed.Panel<PanelJoinGamePlayer>();
        // The callback is called directly, with no create request behind it, so this covers only
        // how the panel reacts to the error.
        join.OnCreateGameFailed(new FirebaseError(errorId));
        Assert.Equal((popupId, text, button), (bed.Popup.Id, bed.Popup.Text, bed.Popup.AgreeButtonText));
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Choose, join.Current);
    }

    [Fact]
    public void An_outdated_version_is_asked_about_once_per_run_blocks_creating_but_not_joining()
    {
        var bed = new EntryBed(storedName: "Dana");
        // A version number far above the running one makes this app count as outdated.
        bed.Do(() => ApplicationManager.Of(bed.Context).OnApplicationDataReceived("99.99.99", ""));
        Assert.Equal("Title", bed.Screen);
        // The question is asked on entering the title, which was already open when the version
        // arrived, so the test leaves for the plan and comes back.
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Plan));
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Title));
        Assert.Equal("you-need-to-update", bed.Popup.Id);
        Assert.Equal("This version of Quietstep is outdated. Update the app through Steam to join or create a game!", bed.Popup.Text);
        Assert.Equal(("Open Steam", "Maybe later"), (bed.Popup.AgreeButtonText, bed.Popup.DeclineButtonText));
        bed.Phone.OverlayPopup.ButtonConfirm();
        Assert.Equal(new[] { "http://127.0.0.1:5080/store" }, bed.Links.OpenedUrls);
        // The same round trip a second time must bring no question, since it was already asked in
        // this run.
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Plan));
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Title));
        Assert.Null(bed.Popup);

        bed.Press("ButtonPlay");
        bed.Press("ButtonContinue");
        Assert.Equal("Join", bed.Screen);
        bed.Press("ButtonSelectCreate");
        bed.Press("ButtonChooseContinue");
        var join = bed.Panel<PanelJoinGamePlayer>();
        // Still on the choice: the outdated version stopped the create before the panel went on to
        // Creating.
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Choose, join.Current);
        Assert.Equal("unabletocreateparty", bed.Popup.Id);
        Assert.Equal("You are unable to create a new party because you have an outdated version of the app. Update the app through Steam and try again.", bed.Popup.Text);
        Assert.Equal("Ah, ok.", bed.Popup.AgreeButtonText);
        Assert.Equal(bed.SoundName(InterfaceSound.ButtonUnableToSelect), bed.Sounds().Last());
        // The note is closed first; then joining with the same outdated version gets through to
        // the code entry.
        bed.Phone.OverlayPopup.ButtonConfirm();
        bed.Press("ButtonSelectJoin");
        bed.Press("ButtonChooseContinue");
        Assert.Equal(PanelJoinGamePlayer.SubPanel.EnterCode, join.Current);
    }

    [Fact]
    public void Escape_reaches_the_popup_first_and_the_screen_only_when_no_popup_is_open()
    {
        var bed = AtCodeEntry();
        var join = bed.Panel<PanelJoinGamePlayer>();
        bed.Do(() => bed.Phone.OverlayPopup.AddQuestionPopup("q", "A question", null, null, "Yes", "No"));
        // A question needs an answer, so Escape neither closes it nor passes on to the screen;
        // only its own button does.
        bed.Key(Key.Escape);
        Assert.Equal("q", bed.Popup?.Id);
        Assert.Equal(PanelJoinGamePlayer.SubPanel.EnterCode, join.Current);
        bed.Phone.OverlayPopup.ButtonCancel();
        bed.Do(() => bed.Phone.OverlayPopup.AddNotePopup("n", null, "A note", "Ok"));
        // A note can be closed with Escape, but that key press is used up by it and the code entry
        // behind stays.
        bed.Key(Key.Escape);
        Assert.Null(bed.Popup);
        Assert.Equal(PanelJoinGamePlayer.SubPanel.EnterCode, join.Current);
        bed.Frame();
        // With no popup left each Escape goes one step back: code entry, choice, name entry,
        // title, and from the title a request to quit.
        bed.Key(Key.Escape);
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Choose, join.Current);
        bed.Key(Key.Escape);
        Assert.Equal("EnterName", bed.Screen);
        bed.Key(Key.Escape);
        Assert.Equal("Title", bed.Screen);
        Assert.False(ApplicationLifetime.Of(bed.Context).QuitRequested);
        bed.Key(Key.Escape);
        Assert.True(ApplicationLifetime.Of(bed.Context).QuitRequested);
    }

    [Fact]
    public void The_introduction_walks_its_pages_never_back_to_the_first_and_ends_on_the_title()
    {
        var bed = new EntryBed();
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Introduction));
        var intro = bed.Panel<PanelIntroductionPlayer>();
        Assert.True(intro.IsVideoVisible);
        Assert.Equal(AudioState.Video, bed.Player.Audio.CurrentAudioState);
        bed.Press("ButtonContinue");
        Assert.False(intro.IsVideoVisible);
        Assert.Equal(AudioState.Lobby, bed.Player.Audio.CurrentAudioState);
        // Page 1 is the first after the video, and Back there stays on it instead of returning to
        // the video on page 0.
        bed.Press("ButtonBack");
        Assert.Equal(1, intro.currentPanel);
        Assert.Equal(new[] { false, true }, intro.Pages.Take(2).Select(p => p.Visible));
        // Starting from page 1, the last press is the one that leaves the final page. With four
        // pages the three presses lead to page 2, page 3 and the title.
        for (var i = 1; i < intro.Pages.Count; i++) bed.Press("ButtonContinue");
        Assert.Equal("Title", bed.Screen);
    }

    [Fact]
    public void Sharing_uses_CR_LF_on_the_title_and_LF_on_the_plan()
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Title));
        bed.Press("ButtonShareDownloadLink");
        bed.Press("ButtonPlan");
        bed.Press("ButtonShareDownloadLink");
        // Both texts carry the same link, so the line breaks are all that may differ between the
        // two screens.
        var link = "http://127.0.0.1:5080/1wqZ/thnx";
        Assert.Equal(new[]
        {
            "Don't forget to bring headphones or earbuds!\r\n\r\nDownload Quietstep:\r\n" + link,
            "Don't forget to bring headphones or earbuds!\n\nDownload Quietstep:\n" + link,
        }, bed.Links.SharedTexts);
        bed.Frame();
        // Counted after a frame, so that sounds of the presses above are not mixed in. The three
        // presses that follow may add only one sound between them.
        var before = bed.Sounds().Count;
        bed.Press("ButtonBack");
        bed.Frame();
        bed.Press("ButtonSignUpToNewsletter");
        bed.Press("ButtonPrivacyPolicy");
        Assert.Equal(new[] { "http://127.0.0.1:5080/newsletter", "http://127.0.0.1:5080/privacy" }, bed.Links.OpenedUrls);
        Assert.Equal(before + 1, bed.Sounds().Count);
    }

    [Fact]
    public async Task The_MC_creates_through_the_screens_sees_the_code_and_back_from_setup_done_in_this_party_returns_without_asking()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = new EntryBed(storedName: "Dana", server: server).Launch();
        Assert.Equal("Title", bed.Screen);
        bed.Press("ButtonPlay");
        bed.Press("ButtonContinue");
        bed.Press("ButtonSelectCreate");
        bed.Press("ButtonChooseContinue");
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Creating, bed.Panel<PanelJoinGamePlayer>().Current);
        bed.Until(() => bed.Screen == "GameCode", "the party code screen");
        var code = bed.Player.GetPartyId();
        Assert.Matches("^[0-9]{4}$", code);
        Assert.Equal("You created\nParty <color=#a55df9>" + code + "<color=#250b47>", bed.Panel<PanelGameCodePlayer>().CodeText.Text);

        bed.Press("ButtonContinue");
        Assert.Equal("HeadphoneSetup", bed.Screen);
        // Setup is not done yet, but coming from the code screen Back returns there, without the
        // question whether to leave the party.
        bed.Press("ButtonBack");
        Assert.Equal("GameCode", bed.Screen);
        // Two presses: the first opens the setup at step 1, the second moves on to step 2.
        bed.Press("ButtonContinue");
        bed.Press("ButtonContinue");
        var setup = bed.Panel<PanelHeadphoneSetup>();
        Assert.Equal(2, setup.Step);
        // No headphone type is chosen yet, so this press must not get past the setup.
        bed.Press("ButtonTypeContinue");
        Assert.Equal("HeadphoneSetup", bed.Screen);
        bed.Press("ButtonSetHeadphoneTypeWireless");
        bed.Press("ButtonTypeContinue");
        Assert.Equal("Lobby", bed.Screen);
        // Choosing wireless is what sets this delay compensation.
        Assert.Equal(0.2f, bed.Resources.AudioDelayCompensation);
        // The setup remembers the party it was done in, and that is what lets Back go straight to
        // the lobby below.
        Assert.Equal(code, setup.lastHeadphonesSetupParty);

        // Opening the setup again starts from step 1, although it was left at step 2.
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.HeadphoneSetup));
        Assert.Equal(1, setup.Step);
        bed.Key(Key.Escape);
        Assert.Equal("Lobby", bed.Screen);
        Assert.Null(bed.Popup);
    }

    [Fact]
    public void Back_from_the_first_setup_step_asks_a_player_who_has_not_set_up_in_this_party_to_leave()
    {
        var bed = new EntryBed(storedName: "Dana");
        bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.HeadphoneSetup));
        // Moves to step 2 first, to show that Back from there only returns to step 1 and that the
        // question comes with the next press.
        bed.Press("ButtonContinue");
        bed.Press("ButtonBack");
        Assert.Equal(1, bed.Panel<PanelHeadphoneSetup>().Step);
        bed.Press("ButtonBack");
        Assert.Equal("leavegame", bed.Popup.Id);
        Assert.Equal(("Are you sure you want to leave the party?", "Leave party", "Never mind"), (bed.Popup.Text, bed.Popup.AgreeButtonText, bed.Popup.DeclineButtonText));
    }
}
