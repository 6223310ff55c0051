/*
 * Compares the texts that the entry screens show, share or log with a table of exact expected
 * strings. The ProducedTexts fixture drives the screens once, before the first test, and stores
 * each text under a pair of source and description. Each table row then looks up its pair, fills
 * in placeholders such as the party code, and compares. A further test checks the other direction,
 * that each recorded pair has a row. A changed text therefore needs its row changed, and a new
 * Record call needs a new row.
 */
using Quietstep.Client;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.SpectatorScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI;

/// <summary>
/// Every fixed text of the way into a party, on the phone and on the big screen, as the screens
/// really show it: labels and buttons found by name, popups as the overlay shows them, log lines as
/// logged. {code} stands for the party code that screen's party got; {platform}, {version},
/// {multiplayer} and {build} for the application's facts.
/// </summary>
public class EntryTextsTests : IClassFixture<EntryTextsTests.ProducedTexts>
{
    /// <summary>
    /// Both share texts end with this link and are compared exactly, so it has to equal the one the
    /// app puts there.
    /// </summary>
    const string Link = "http://127.0.0.1:5080/1wqZ/thnx";

    /// <summary>
    /// The first two columns are the lookup key and must match the Record calls character for
    /// character. The third is compared exactly, line ends included: the title's share text has
    /// \r\n where the plan's has \n, so the two rows can't be merged.
    /// </summary>
    public static TheoryData<string, string, string> Table => new()
    {
        // Phone: title
        { "PanelTitlePlayer", "outdated question: id", "you-need-to-update" },
        { "PanelTitlePlayer", "outdated question: text", "This version of Quietstep is outdated. Update the app through Steam to join or create a game!" },
        { "PanelTitlePlayer", "outdated question: agree button", "Open Steam" },
        { "PanelTitlePlayer", "outdated question: decline button", "Maybe later" },
        { "PanelTitlePlayer", "share sheet", "Don't forget to bring headphones or earbuds!\r\n\r\nDownload Quietstep:\r\n" + Link },
        { "PanelPlan", "share sheet", "Don't forget to bring headphones or earbuds!\n\nDownload Quietstep:\n" + Link },
        // Phone: name
        { "PanelEnterName", "Continue label, a name typed", "That's my name" },
        { "PanelEnterName", "Continue label, nothing typed", "Enter a name" },
        { "PanelEnterName", "Continue label, spaces only", "Enter a name" },
        { "PanelEnterName", "error log, shown without a continue action", "Entered PanelEnterName without a continue action, defaulting to 'continue to lobby' or 'continue to join game'." },
        // Phone: create or join
        { "PanelJoinGamePlayer", "digit labels, nothing typed", "\u00A0|\u00A0|\u00A0|\u00A0" },
        { "PanelJoinGamePlayer", "digit labels, 1 2 typed", "1|2|\u00A0|\u00A0" },
        { "PanelJoinGamePlayer", "outdated create note: id", "unabletocreateparty" },
        { "PanelJoinGamePlayer", "outdated create note: text", "You are unable to create a new party because you have an outdated version of the app. Update the app through Steam and try again." },
        { "PanelJoinGamePlayer", "outdated create note: button", "Ah, ok." },
        { "PanelJoinGamePlayer", "maintenance note: id", "MaintenanceModeEnabled" },
        { "PanelJoinGamePlayer", "maintenance note: text", "Quietstep's servers are currently in maintenance mode. Try again in 10 or 15 minutes." },
        { "PanelJoinGamePlayer", "maintenance note: button", "Gotcha, okay" },
        { "PanelJoinGamePlayer", "create failed note (NoFreeGameIds): id", "CreateGameFailed" },
        { "PanelJoinGamePlayer", "create failed note (NoFreeGameIds): text", "Quietstep's servers failed to create a new game. Try again? (Server response: Couldn't create a party because the server is full. Try again later.)" },
        { "PanelJoinGamePlayer", "create failed note (NoFreeGameIds): button", "Hmm, okay" },
        { "PanelJoinGamePlayer", "join failed note (PartyGameVersionHigher, 1234): id", "JoinGameFailed" },
        { "PanelJoinGamePlayer", "join failed note (PartyGameVersionHigher, 1234): text", "Couldn't join the party with code '1234' because that party was created with a newer version of the game. Update the app through Steam and try to join this party again." },
        { "PanelJoinGamePlayer", "join failed note (PartyGameVersionHigher, 1234): button", "Hmm, ok" },
        { "PanelJoinGamePlayer", "join failed warning log (PartyGameVersionHigher, 1234)", "Join Game Failed. Error: Couldn't join the party with code '1234' because that party was created with a newer version of the game. Update the app through Steam and try to join this party again." },
        { "PanelJoinGamePlayer", "popup after NoGameWithIdFound", "(none)" },
        { "PanelJoinGamePlayer", "join failed warning log (server, code 9998)", "Join Game Failed. Error: Couldn't find a party with code '9998'." },
        // Phone: party code
        { "PanelGameCodePlayer", "code label", "You created\nParty <color=#a55df9>{code}<color=#250b47>" },
        // Big screen
        { "PanelTitleSpectator", "version label", "{platform} v{version}m{multiplayer}b{build}" },
        { "PanelJoinGameSpectator", "code labels, 1 2 typed", "1|2||" },
        { "PanelJoinGameSpectator", "code box swatches over the flash after NoGameWithIdFound", "Red,Dark,Red,Dark,Red,Dark,Red,Dark,Red,Dark" },
        { "PanelJoinGameSpectator", "popup after NoGameWithIdFound", "(none)" },
        { "PanelJoinGameSpectator", "join failed note (PartyGameVersionLower, 1234): id", "JoinGameFailed" },
        { "PanelJoinGameSpectator", "join failed note (PartyGameVersionLower, 1234): header", "Failed to join Party 1234" },
        { "PanelJoinGameSpectator", "join failed note (PartyGameVersionLower, 1234): text", "Couldn't join the party with code '1234' because that party was created with an older version of the game. Get the person who created this party to update the game through Steam and have someone with the latest version of the game create a party instead." },
        { "PanelJoinGameSpectator", "join failed note (PartyGameVersionLower, 1234): button", "Hmm, ok" },
        { "PanelJoinGameSpectator", "join failed note (PartyGameVersionLower, 1234): button key", "Space" },
        { "PanelJoinGameSpectator", "join failed log (server, code 9998)", "Join Game Failed. Error: Couldn't find a party with code '9998'." },
        { "PanelJoinGameSpectator", "create failed warning log", "Unimplemented: Create Game Failed. What now?" },
        { "PanelGameCodeSpectator", "header", "Join party <color=#a55df9>{code}</color> in the Quietstep app on your phone." },
        { "PanelGameCodeSpectator", "code labels", "{code:|}" },
    };

    readonly ProducedTexts produced;

    public EntryTextsTests(ProducedTexts produced) => this.produced = produced;

    [Theory]
    [MemberData(nameof(Table))]
    public void The_screen_produces_the_text_exactly(string source, string what, string expected)
    {
        var actual = produced.Get(source, what);
        // Get returns null for an unknown pair, so a row whose key no longer matches a Record call
        // fails here with its name instead of as a puzzling text difference.
        Assert.True(actual != null, "nothing recorded for " + source + " / " + what);
        expected = produced.Fill(source, expected);
        // Escaped first, so that a plain space where a no-break one belongs shows in the message.
        Assert.Equal(Visible(expected), Visible(actual));
        // Compares the raw strings as well, because Visible can give two different texts the same
        // form: a real line feed and a typed backslash followed by n both come out as \n.
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Every_recorded_text_has_its_row()
    {
        // Catches what the table test can't: a text that is recorded but has no row would
        // otherwise go unchecked without any failure.
        var rows = Table.Select(r => ((string)r[0], (string)r[1])).ToHashSet();
        Assert.Empty(produced.Keys.Where(k => !rows.Contains(k)));
    }

    static string Visible(string text) => text.Replace("\u00A0", "\\u00A0").Replace("\u2026", "\\u2026").Replace("\r", "\\r").Replace("\n", "\\n");

    /// <summary>Drives the entry screens once, headless, against a party server on a loopback port, and records what they show.</summary>
    public sealed class ProducedTexts : IAsyncLifetime
    {
        /// <summary>
        /// Filled only while InitializeAsync runs and only read by the tests after that.
        /// </summary>
        readonly Dictionary<(string Source, string What), string> texts = new();
        /// <summary>
        /// Party codes by source name, since the phone and the big screen each create a party of
        /// their own. A code must be stored under the same source as the rows that use it.
        /// </summary>
        readonly Dictionary<string, string> codes = new();
        PartyBed server;

        public IEnumerable<(string Source, string What)> Keys => texts.Keys;

        public string Get(string source, string what) => texts.TryGetValue((source, what), out var text) ? text : null;

        public string Fill(string source, string expected)
        {
            // A source without a party leaves the code null, and Replace then removes the
            // placeholder instead of failing. With the code 4821, {code} becomes 4821 and {code:|}
            // becomes 4|8|2|1, the form in which Digits joins the labels.
            codes.TryGetValue(source, out var code);
            return expected
                .Replace("{code:|}", code == null ? null : string.Join("|", code.Select(c => c.ToString())))
                .Replace("{code}", code)
                .Replace("{platform}", AppFacts.PlatformString()).Replace("{version}", AppFacts.Version)
                .Replace("{multiplayer}", AppFacts.MultiplayerVersion).Replace("{build}", AppFacts.Build);
        }

        /// <summary>
        /// xUnit awaits this once, before the first test of the class, so an exception in any of
        /// these steps fails every test and not just the rows of that screen. The server has to be
        /// up before the two WithServer steps; the other steps run without it.
        /// </summary>
        public async Task InitializeAsync()
        {
            server = await PartyBed.StartAsync();
            PhoneTitle();
            PhoneName();
            PhoneJoinWithoutServer();
            PhoneWithServer();
            BigScreenWithoutServer();
            BigScreenWithServer();
        }

        public async Task DisposeAsync() => await server.DisposeAsync();

        /// <summary>
        /// Add throws on a pair that is already there, so two steps can't silently overwrite each
        /// other's text.
        /// </summary>
        void Record(string source, string what, string text) => texts.Add((source, what), text);

        /// <summary>
        /// Single makes a missing or doubled name an error at once, so a text is never taken from
        /// the wrong one of two elements.
        /// </summary>
        static T Named<T>(Element under, string name) where T : Element => under.Descendants().OfType<T>().Single(e => e.Name == name);

        static string Logged(EntryBed bed, int from, LogType? type)
        {
            // Takes the lines logged since the mark, all types when type is null. Lines that start
            // with "Party code shown" are left out because they would break the exact match.
            // Nothing logged gives an empty string, and several lines are joined, so an extra line
            // of the wanted type also fails the row.
            var lines = bed.Context.Logs.Snapshot().Skip(from).Where(m => type == null || m.Type == type).Select(m => m.Text)
                .Where(t => !t.StartsWith("Party code shown", StringComparison.Ordinal));
            return string.Join("\n", lines);
        }

        /// <summary>
        /// The mark is the number of lines so far, which Logged skips. It must be taken just before
        /// the action whose lines are wanted.
        /// </summary>
        static int LogMark(EntryBed bed) => bed.Context.Logs.Snapshot().Count;

        /// <summary>
        /// Records the open popup and then confirms it, so it must be called while the popup is up
        /// and leaves it answered for the next step. With question set, the decline button is
        /// recorded too, but the answer given is still to agree.
        /// </summary>
        void PhoneNote(EntryBed bed, string source, string what, bool question = false)
        {
            var overlay = bed.Phone.OverlayPopup;
            Record(source, what + ": id", overlay.CurrentPopup.Id);
            Record(source, what + ": text", overlay.NoteText.Text);
            Record(source, what + (question ? ": agree button" : ": button"), overlay.ConfirmButton.Text);
            if (question) Record(source, what + ": decline button", overlay.CancelButton.Text);
            overlay.ButtonConfirm();
        }

        void PhoneTitle()
        {
            var bed = new EntryBed(storedName: "Dana");
            // A version far above the app's own makes this one count as outdated. It arrives
            // before the title is entered, and going by way of Plan makes that a real change of
            // screen, on which the question appears.
            bed.Do(() => ApplicationManager.Of(bed.Context).OnApplicationDataReceived("99.99.99", ""));
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Plan));
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Title));
            PhoneNote(bed, "PanelTitlePlayer", "outdated question", question: true);
            bed.Press("ButtonShareDownloadLink");
            // Two share texts are sent in this method, so each is read as the last one, right
            // after its own press.
            Record("PanelTitlePlayer", "share sheet", bed.Links.SharedTexts.Last());
            bed.Press("ButtonPlan");
            bed.Press("ButtonShareDownloadLink");
            Record("PanelPlan", "share sheet", bed.Links.SharedTexts.Last());

            // Still outdated: the create choice gives its note.
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Join));
            bed.Press("ButtonSelectCreate");
            bed.Press("ButtonChooseContinue");
            PhoneNote(bed, "PanelJoinGamePlayer", "outdated create note");
        }

        void PhoneName()
        {
            const string source = "PanelEnterName";
            var bed = new EntryBed(storedName: "");
            // Taken before the panel is enabled, because the error is logged as the panel is
            // entered.
            var from = LogMark(bed);
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.EnterName));
            Record(source, "error log, shown without a continue action", Logged(bed, from, LogType.Error));
            var screen = bed.Panel<PanelEnterName>();
            Record(source, "Continue label, nothing typed", Named<Button>(screen, "ButtonContinue").Text);
            // The three labels are read from one screen as typing goes on, so the order is fixed:
            // nothing, then two spaces, then a name. The middle step shows that spaces alone do
            // not count as a name.
            bed.Type("  ");
            Record(source, "Continue label, spaces only", Named<Button>(screen, "ButtonContinue").Text);
            bed.Type("Dana");
            Record(source, "Continue label, a name typed", Named<Button>(screen, "ButtonContinue").Text);
        }

        /// <summary>
        /// Joins the four labels numbered 0 to 3 after the prefix. With 1 and 2 typed the phone
        /// gives 1|2| followed by two no-break spaces, while the big screen leaves its open places
        /// empty and gives 1|2||.
        /// </summary>
        static string Digits(Element screen, string prefix) => string.Join("|", Enumerable.Range(0, 4).Select(i => Named<Label>(screen, prefix + i).Text));

        void PhoneJoinWithoutServer()
        {
            const string source = "PanelJoinGamePlayer";
            var bed = new EntryBed(storedName: "Dana");
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.Join));
            var join = bed.Panel<PanelJoinGamePlayer>();
            bed.Press("ButtonSelectJoin");
            bed.Press("ButtonChooseContinue");
            Record(source, "digit labels, nothing typed", Digits(join, "CodeDigit"));
            bed.Press("ButtonNumber1");
            bed.Press("ButtonNumber2");
            Record(source, "digit labels, 1 2 typed", Digits(join, "CodeDigit"));

            // There is no server here, so the failure handlers are called directly with an error
            // made for the purpose. Each note is recorded and closed before the next failure is
            // raised.
            bed.Do(() => join.OnCreateGameFailed(new FirebaseError("MaintenanceModeEnabled")));
            PhoneNote(bed, source, "maintenance note");
            bed.Do(() => join.OnCreateGameFailed(new FirebaseError("NoFreeGameIds")));
            PhoneNote(bed, source, "create failed note (NoFreeGameIds)");

            var error = new FirebaseError("PartyGameVersionHigher");
            // The handler takes the code for its message from this entry, which is how '1234' gets
            // into the expected text although only 1 and 2 were typed.
            error.AddData("GameId", "1234");
            // Marked after the earlier failures, so that only the warning of this one is recorded.
            var from = LogMark(bed);
            bed.Do(() => join.OnJoinGameFailed(error));
            Record(source, "join failed warning log (PartyGameVersionHigher, 1234)", Logged(bed, from, LogType.Warning));
            PhoneNote(bed, source, "join failed note (PartyGameVersionHigher, 1234)");

            bed.Do(() => join.OnJoinGameFailed(new FirebaseError("NoGameWithIdFound")));
            // This failure opens no popup, which is recorded as "(none)". The check means
            // something only because PhoneNote has closed the note before it.
            Record(source, "popup after NoGameWithIdFound", bed.Phone.OverlayPopup.CurrentPopup?.Id ?? "(none)");
        }

        void PhoneWithServer()
        {
            var joiner = new EntryBed(storedName: "Eli", server: server, name: "joiner").Launch();
            joiner.Do(() => joiner.Phone.EnablePanel(PlayerPanel.Join));
            joiner.Press("ButtonSelectJoin");
            joiner.Press("ButtonChooseContinue");
            var join = joiner.Panel<PanelJoinGamePlayer>();
            var from = LogMark(joiner);
            // Only the digits are pressed: the fourth one starts the joining, with no button to
            // confirm. The wait then ends when the panel leaves Joining, that is, when the
            // server's answer has arrived.
            foreach (var n in "9998") joiner.Press("ButtonNumber" + n);
            joiner.Until(() => join.Current != PanelJoinGamePlayer.SubPanel.Joining, "the wrong code's answer");
            Record("PanelJoinGamePlayer", "join failed warning log (server, code 9998)", Logged(joiner, from, LogType.Warning));

            var creator = new EntryBed(storedName: "Dana", server: server, name: "creator").Launch();
            // Walks the real path from the title by way of the name screen to the create choice.
            // The stored name is what lets Continue be pressed without typing.
            creator.Press("ButtonPlay");
            creator.Press("ButtonContinue");
            creator.Press("ButtonSelectCreate");
            creator.Press("ButtonChooseContinue");
            creator.Until(() => creator.Screen == "GameCode", "the party code screen");
            // The server picks the code, so it is read from the client and kept for Fill. It is
            // there to read because the wait for the GameCode screen comes first.
            codes["PanelGameCodePlayer"] = creator.Player.GetPartyId();
            Record("PanelGameCodePlayer", "code label", Named<Label>(creator.Panel<PanelGameCodePlayer>(), "GameCodeText").Text);
        }

        /// <summary>
        /// Counterpart of PhoneNote for the big screen, whose popup also has a header and a key
        /// that confirms it. It too closes the popup at the end.
        /// </summary>
        void BigScreenNote(EntryBed bed, string source, string what)
        {
            var overlay = bed.BigScreenPopup;
            Record(source, what + ": id", overlay.CurrentPopup.Id);
            Record(source, what + ": header", overlay.HeaderText.Text);
            Record(source, what + ": text", overlay.DescriptionText.Text);
            Record(source, what + ": button", overlay.ConfirmButton.ActionText);
            Record(source, what + ": button key", overlay.ConfirmButton.Key.ToString());
            overlay.ButtonConfirm();
        }

        /// <summary>
        /// Despite its name this stops at the title, after two presses of Space have passed the
        /// screens before it. Callers go on with J to join or C to create. With a server the
        /// loading must finish first, so Launch comes before the keys.
        /// </summary>
        static EntryBed BigScreenAtJoin(PartyBed server = null, string name = null)
        {
            var bed = new EntryBed(phone: false, server: server, name: name);
            if (server != null) bed.Launch();
            bed.Key(Key.Space);
            bed.Key(Key.Space);
            Assert.Equal("Title", bed.Screen);
            return bed;
        }

        void BigScreenWithoutServer()
        {
            const string source = "PanelJoinGameSpectator";
            var bed = BigScreenAtJoin();
            Record("PanelTitleSpectator", "version label", Named<Label>(bed.Panel<PanelTitleSpectator>(), "VersionLabel").Text);
            bed.Key(Key.J);
            var join = bed.Panel<PanelJoinGameSpectator>();
            bed.Type("12");
            Record(source, "code labels, 1 2 typed", Digits(join, "CodeLabel"));

            var error = new FirebaseError("PartyGameVersionLower");
            error.AddData("GameId", "1234");
            // Completes the code begun with 12, so the failure meets a screen with all four digits
            // in place, as it would after a real attempt.
            bed.Type("34");
            bed.Do(() => join.OnJoinGameFailed(error));
            BigScreenNote(bed, source, "join failed note (PartyGameVersionLower, 1234)");

            bed.Do(() => join.OnJoinGameFailed(new FirebaseError("NoGameWithIdFound")));
            Record(source, "popup after NoGameWithIdFound", bed.BigScreenPopup.CurrentPopup?.Id ?? "(none)");
            // Records the swatch of the first box only when it changes, starting before any frame
            // has run. Five flashes thus give Red,Dark five times over, whatever the number of
            // frames each lasts. The limit of 120 frames, 2 s at 60 a second, keeps a flash that
            // does not end from hanging the run.
            var seen = new List<string> { join.CodeBoxes[0].SwatchName };
            for (var i = 0; i < 120 && join.IsFlashing; i++)
            {
                bed.Frame();
                if (seen[^1] != join.CodeBoxes[0].SwatchName) seen.Add(join.CodeBoxes[0].SwatchName);
            }
            Record(source, "code box swatches over the flash after NoGameWithIdFound", string.Join(",", seen));

            var from = LogMark(bed);
            bed.Do(() => join.OnCreateGameFailed(new FirebaseError("NoFreeGameIds")));
            // The big screen only logs this failure, so there is a warning to record and no note
            // to close.
            Record(source, "create failed warning log", Logged(bed, from, LogType.Warning));
        }

        void BigScreenWithServer()
        {
            var bed = BigScreenAtJoin(server, "big screen joiner");
            bed.Key(Key.J);
            var join = bed.Panel<PanelJoinGameSpectator>();
            var from = LogMark(bed);
            bed.Type("9998");
            // The screen takes input again once the answer to the wrong code is in, so this is the
            // sign that the failure has been logged.
            bed.Until(() => join.takingInput, "the wrong code's answer");
            // No type is given, so any other line logged during the attempt would also end up in
            // the text and fail the row.
            Record("PanelJoinGameSpectator", "join failed log (server, code 9998)", Logged(bed, from, null));

            // A second big screen, so that the failed attempt to join leaves no trace in the one
            // that creates.
            var creator = BigScreenAtJoin(server, "big screen creator");
            creator.Key(Key.C);
            creator.Until(() => creator.Screen == "GameCode", "the new party's code");
            // Stored under the big screen's source, since this party's code is not the one the
            // phone got. Both rows of PanelGameCodeSpectator are filled from it.
            codes["PanelGameCodeSpectator"] = creator.Spectator.GetPartyId();
            var screen = creator.Panel<PanelGameCodeSpectator>();
            Record("PanelGameCodeSpectator", "header", Named<Label>(screen, "Header").Text);
            Record("PanelGameCodeSpectator", "code labels", Digits(screen, "CodeLabel"));
        }
    }
}
