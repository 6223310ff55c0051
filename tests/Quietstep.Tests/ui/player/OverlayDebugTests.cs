/*
 * Drives the phone's developer overlay through simulated keys and button presses, then checks the
 * overlay itself, the preferences, the sounds and what reaches the party server. The helpers build
 * on each other: Phone makes a bed, Open shows the overlay on it, and Unlocked also taps the
 * sequence that swaps the log for the buttons. Tests of parties, uploads and downloads start a
 * PartyBed and hand it to Phone, which then launches the bed; the others run without a server.
 * Work that takes time is waited for with Until, while effects expected at once are asserted right
 * after the press.
 */
using Newtonsoft.Json.Linq;
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Server.Database;
using Quietstep.Startup;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>The developer overlay: its log view, the tap sequence that unlocks the buttons, and what each button does.</summary>
public sealed class OverlayDebugTests
{
    /// <summary>The zone numbers that spell the unlock sequence.</summary>
    static readonly int[] Unlock = OverlayDebug.UnlockSequence.Select(c => Array.IndexOf(OverlayDebug.ZoneLetters, c.ToString()) + 1).ToArray();

    /// <summary>
    /// Every bed gets a fresh random name, so no two tests share one. The bed is launched only when
    /// there is a server to launch against.
    /// </summary>
    static EntryBed Phone(PartyBed server = null)
    {
        var bed = new EntryBed(storedName: "Dana", server: server, name: "debug-" + Guid.NewGuid().ToString("N"));
        if (server != null) bed.Launch();
        return bed;
    }

    /// <summary>
    /// The slash key toggles the overlay, so this must be called while it is hidden; on an open
    /// overlay the key would close it and the assertion would fail.
    /// </summary>
    static OverlayDebug Open(EntryBed bed)
    {
        bed.Key(Key.Slash);
        var overlay = bed.Phone.OverlayDebug;
        Assert.True(overlay.IsShown);
        return overlay;
    }

    /// <summary>
    /// Zones count from 1, as the button names do: a letter at index 2 of ZoneLetters is zone 3 and
    /// presses ButtonCheat3.
    /// </summary>
    static void Tap(EntryBed bed, params int[] zones)
    {
        foreach (var zone in zones) bed.Press("ButtonCheat" + zone);
    }

    /// <summary>
    /// Can be called again on the same bed once a button has closed the overlay. The panel is then
    /// still unlocked from before, and only the end state is asserted.
    /// </summary>
    static OverlayDebug Unlocked(EntryBed bed)
    {
        var overlay = Open(bed);
        Tap(bed, Unlock);
        Assert.True(overlay.ButtonsShown);
        return overlay;
    }

    [Fact]
    public void The_log_view_shows_the_collected_log_scrolled_to_its_end()
    {
        var bed = Phone();
        bed.Do(() =>
        {
            // Collecting is switched on before the lines are written, so that they are there for
            // the overlay to show.
            LogHandler.Instance.Enable();
            for (var i = 0; i < 80; i++) Log.Info("overlay line " + i);
        });
        var overlay = Open(bed);
        bed.Frame();
        Assert.False(overlay.ButtonsShown);
        Assert.True(overlay.LogScroll.IsShown);
        Assert.Contains("overlay line 79", overlay.LogView.Text);
        // Without this check the next one could pass as 0 equal to 0 for a log that fits its view,
        // proving nothing about scrolling.
        Assert.True(overlay.LogScroll.MaxScroll > 0, "the log should be longer than its view");
        Assert.Equal(overlay.LogScroll.MaxScroll, overlay.LogScroll.ScrollOffset);
        // While it is open no screen takes the back key.
        bed.Key(Key.Escape);
        Assert.Equal("Title", bed.Screen);
        bed.Key(Key.Slash);
        Assert.False(overlay.IsShown);
    }

    public static TheoryData<int[], bool> Sequences()
    {
        // The third row replaces the fourth tap with zone 2, or with zone 3 when 2 is the right
        // one, so it stays wrong even if the sequence changes. The last row stops one tap short.
        var data = new TheoryData<int[], bool>
        {
            { Unlock, true },
            // Only the last six taps count: anything before them does not matter.
            { new[] { 2, 2, 3 }.Concat(Unlock).ToArray(), true },
            // A wrong letter anywhere spoils the sequence: it has to be tapped again from its start.
            { Unlock.Take(3).Append(Unlock[3] == 2 ? 3 : 2).Concat(Unlock.Skip(4)).ToArray(), false },
            { Unlock.Take(5).ToArray(), false },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_buttons_open_only_for_the_last_six_taps_spelling_the_sequence(int[] taps, bool opens)
    {
        var bed = Phone();
        var overlay = Open(bed);
        Tap(bed, taps);
        Assert.Equal(opens, overlay.ButtonsShown);
        // The log and the buttons take turns: one is visible exactly when the other is not.
        Assert.Equal(!opens, overlay.LogScroll.Visible);
        // Opening empties the record. Otherwise it keeps the latest taps, six at most: the spoiled
        // row leaves 6 letters and the short row 5.
        if (opens)
        {
            Assert.Empty(overlay.RecordedLetters);
            Assert.Equal(0, overlay.ButtonPanel.ScrollOffset);
        }
        else Assert.Equal(Math.Min(6, taps.Length), overlay.RecordedLetters.Count);
    }

    [Fact]
    public void A_wrong_letter_then_the_whole_sequence_opens_and_another_number_records_an_empty_entry()
    {
        var bed = Phone();
        var overlay = Open(bed);
        Tap(bed, Unlock.Take(4).ToArray());
        // The handler is called directly with a number that has no letter. The empty entry it
        // records still takes one of the six places.
        overlay.ButtonCheat(7);
        Assert.Equal("", overlay.RecordedLetters[^1]);
        // Seven entries have now been made, and the last six are letters 2, 3, 4, the empty one, 5
        // and 6, which do not spell the sequence.
        Tap(bed, Unlock.Skip(4).ToArray());
        Assert.False(overlay.ButtonsShown);
        // Six right taps in a row push all the earlier entries out of the record.
        Tap(bed, Unlock);
        Assert.True(overlay.ButtonsShown);
    }

    [Fact]
    public void Back_clears_the_recorded_letters_and_closes_and_the_panel_stays_unlocked_when_opened_again()
    {
        var bed = Phone();
        var overlay = Open(bed);
        // Five right letters leave the sequence one tap short, so if they outlived Back, the
        // single tap after reopening would unlock the buttons.
        Tap(bed, Unlock.Take(5).ToArray());
        bed.Press("ButtonBack");
        Assert.False(overlay.IsShown);
        Assert.Empty(overlay.RecordedLetters);
        // The five taps before Back count for nothing.
        Open(bed);
        Tap(bed, Unlock[5]);
        Assert.False(overlay.ButtonsShown);

        Tap(bed, Unlock);
        bed.Press("ButtonBack");
        // Nothing is tapped after this reopening: closing forgets the letters but not that the
        // panel was unlocked.
        Open(bed);
        Assert.True(overlay.ButtonsShown);
        Assert.False(overlay.LogScroll.Visible);
    }

    [Fact]
    public void Show_logs_rate_and_showcase_do_what_they_say_and_only_rate_closes()
    {
        var bed = Phone();
        var overlay = Unlocked(bed);
        bed.Press("ButtonShowLogs");
        Assert.True(overlay.IsShown);
        Assert.True(overlay.LogScroll.IsShown);
        Assert.False(overlay.ButtonsShown);
        // Showing the logs put the buttons away, so the sequence has to be tapped again to reach
        // them.
        Tap(bed, Unlock);

        Assert.Equal("Enable Showcase Mode", overlay.ShowcaseButton.Text);
        // Counting the sounds first lets the check below look at those of the two toggles alone,
        // in order and with no extra click sound among them.
        var sounds = bed.Sounds().Count;
        bed.Press("ButtonToggleShowcasing");
        Assert.True(overlay.IsShown);
        Assert.Equal("Disable Showcase Mode", overlay.ShowcaseButton.Text);
        Assert.Equal(1, bed.Context.Preferences.GetInt(ApplicationManager.ShowcaseModePreference, 0));
        bed.Press("ButtonToggleShowcasing");
        Assert.Equal("Enable Showcase Mode", overlay.ShowcaseButton.Text);
        // The fallback is 1 where 0 is expected, so a missing preference would fail here; the
        // check for the enabled mode uses the opposite fallback for the same reason.
        Assert.Equal(0, bed.Context.Preferences.GetInt(ApplicationManager.ShowcaseModePreference, 1));
        Assert.Equal(new[] { bed.SoundName(InterfaceSound.ShowcaseModeEnabled), bed.SoundName(InterfaceSound.ShowcaseModeDisabled) }, bed.Sounds().Skip(sounds));

        var review = new RecordingStoreReviewPrompt();
        // The recorder has to be in the context before the press, so that the button's request
        // lands in it and can be counted.
        bed.Context.Set<IStoreReviewPrompt>(review);
        bed.Press("ButtonRateGame");
        Assert.Equal(1, review.Requests);
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void Reset_to_first_run_outside_a_party_deletes_the_preferences_and_shows_the_loading_screen()
    {
        var bed = Phone();
        Unlocked(bed);
        bed.Press("ButtonResetToFTUE");
        Assert.False(bed.Phone.OverlayDebug.IsShown);
        Assert.Equal("Loading", bed.Screen);
        // Phone started the bed with the stored name Dana, so getting the fallback back shows that
        // the name was deleted.
        Assert.Equal("", bed.Context.Preferences.GetString(Player.PlayerNamePreference, ""));
    }

    [Fact]
    public void The_log_parts_fit_the_limit_keep_every_entry_in_order_and_cut_only_an_entry_too_long_alone()
    {
        // Quotes and line breaks take more room once escaped as JSON, so parts measured by plain
        // length could exceed the limit.
        var entries = Enumerable.Range(0, 40).Select(i => "entry " + i + " \"quoted\"\n" + new string('x', i * 10) + "||").ToList();
        // This entry has 3000 + 1 + 3000 = 6001 characters, far over the limit of 1000, so no part
        // can hold it whole. It sits among the short ones to show that their order survives around
        // it.
        entries.Insert(17, new string('\u00e9', 3000) + "\"" + new string('y', 3000));
        const int limit = 1000;
        var parts = LogUpload.Split(entries, limit);
        Assert.True(parts.Count > 1);
        Assert.All(parts, p => Assert.InRange(LogUpload.JsonLength(p), 2, limit));
        var joined = string.Concat(parts);
        var position = 0;
        foreach (var entry in entries.Where(e => LogUpload.JsonLength(e) <= limit))
        {
            // Each search starts where the previous entry ended, so an entry that is lost, moved
            // forward or overlapping gives -1 or a wrong position and fails.
            var at = joined.IndexOf(entry, position, StringComparison.Ordinal);
            Assert.True(at >= position, "missing or out of order: " + entry.Substring(0, 8));
            position = at + entry.Length;
        }
        var cut = parts.Single(p => p.Contains("characters of this entry were cut", StringComparison.Ordinal));
        Assert.StartsWith(new string('\u00e9', 10), cut);
        // The cut entry opens its part, so the index of the ellipsis is the number of characters
        // kept. Had 900 been kept, the note would have to speak of 6001 - 900 = 5101 cut.
        var kept = cut.IndexOf('…');
        Assert.Contains(LogUpload.CutNote(6001 - kept), cut);
    }

    // ---- with the party server ----

    [Fact]
    public async Task Create_party_overrides_maintenance_and_inside_a_party_it_is_refused_with_a_note()
    {
        // The server runs in maintenance mode, so the party below can only come about if the
        // overlay's button overrides it.
        await using var server = await PartyBed.StartAsync("--maintenance", "true");
        var bed = Phone(server);
        Unlocked(bed);
        bed.Press("ButtonCreateGame");
        Assert.False(bed.Phone.OverlayDebug.IsShown);
        Assert.Equal("Join", bed.Screen);
        Assert.Equal(PanelJoinGamePlayer.SubPanel.Creating, bed.Panel<PanelJoinGamePlayer>().Current);
        Assert.Equal(1, bed.LogCount("Cheated your way into creating a new game."));
        bed.Until(() => bed.Player.IsInParty(), "the party to be created");
        var party = bed.Player.PartyId;

        Unlocked(bed);
        bed.Press("ButtonCreateGame");
        Assert.Equal("alreadyinparty", bed.Popup.Id);
        Assert.Equal("You're already in party " + party + ". Leave it before creating a new one.", bed.Popup.Text);
        // A create request sent in spite of the note would need time to show, so some frames pass
        // before the party and the log count are compared again.
        for (var i = 0; i < 30; i++) bed.Frame();
        Assert.Equal(party, bed.Player.PartyId);
        Assert.Equal(1, bed.LogCount("Cheated your way into creating a new game."));
    }

    [Fact]
    public async Task Reset_to_first_run_in_a_party_leaves_it_first_so_no_record_stays_behind()
    {
        await using var server = await PartyBed.StartAsync("--maintenance", "true");
        var bed = Phone(server);
        Unlocked(bed);
        bed.Press("ButtonCreateGame");
        bed.Until(() => bed.Player.IsInParty(), "the party to be created");
        // The party and player ids are read before the reset, because they are needed to find the
        // record after the phone has left.
        var party = bed.Player.PartyId;
        var id = bed.Player.GetGameClientId();
        var database = (PartyDatabase)server.Server.Services.GetService(typeof(PartyDatabase));
        // Reads the server's own database afresh on each call, and gives null once the player's
        // record is gone.
        JToken Record() => database.Transaction(view => view.Get(DbPath.Of("games", party, "Players", id)));
        Assert.NotNull(Record());

        Unlocked(bed);
        bed.Press("ButtonResetToFTUE");
        Assert.False(bed.Player.IsInParty());
        Assert.Equal(1, bed.LogCount("Leaving party " + party + " before starting over."));
        Assert.Equal("Loading", bed.Screen);
        // The phone counts itself out of the party at once, but the server's record goes only when
        // the leave has reached it, hence the wait.
        bed.Until(() => Record() == null, "the player's record to leave the party");
    }

    [Fact]
    public async Task Send_logs_keeps_the_log_when_the_server_refuses_it_and_clears_only_what_it_stored_in_parts()
    {
        // The server takes logs of 4000 characters at most; frames may be larger, so it can say so.
        await using var server = await PartyBed.StartAsync("--max-log-bytes", "4000", "--max-frame-bytes", "67108864");
        var bed = Phone(server);
        // The log handler is a shared instance, so a random marker tells this test's entry from
        // whatever else is in the log.
        var marker = "send-logs-" + Guid.NewGuid().ToString("N");
        // With 5000 filler characters this entry alone is over the server's 4000, so it is refused
        // when sent whole and must be cut when sent in parts.
        bed.Do(() => Log.Info(marker + " " + new string('z', 5000)));
        bool Held() => LogHandler.Instance.GetLogEntries().Any(e => e.output.StartsWith(marker, StringComparison.Ordinal));
        Assert.True(Held());

        Unlocked(bed);
        bed.Press("ButtonSendLogs");
        var upload = LogUpload.Of(bed.Context);
        Assert.True(upload.Sending);
        bed.Until(() => !upload.Sending, "the refused upload to end");
        Assert.True(Held(), "a refused upload must keep the log");
        Assert.True(bed.LogCount("Sending the logs failed; they are kept to be sent again") >= 1);

        // Told the server's limit, the phone sends the log in parts, and the long entry cut with a note.
        bed.Context.Settings.Set(LogUpload.MaxLogBytesSetting, "4000");
        var stored = false;
        // Subscribed before the second press, so that the outcome of that upload cannot be missed.
        upload.Finished += ok => stored = ok;
        Unlocked(bed);
        bed.Press("ButtonSendLogs");
        bed.Until(() => !upload.Sending, "the upload in parts to end");
        Assert.True(stored);
        Assert.False(Held());
        // The server keeps each part as a file in the sender's folder.
        var logFiles = Directory.GetFiles(Path.Combine(server.Server.Options.DataDir, "logs"), "*.log", SearchOption.AllDirectories);
        var parts = logFiles.Where(f => Path.GetFileName(f).Contains(" part ", StringComparison.Ordinal)).Select(File.ReadAllText).ToList();
        Assert.True(parts.Count > 1, "the log should have gone in parts");
        Assert.All(parts, p => Assert.True(LogUpload.JsonLength(p) <= 4000));
        // The marker stands at the start of the entry, so it survives the cut, and Single also
        // checks that the entry went into one part only.
        var ours = parts.Single(p => p.Contains(marker, StringComparison.Ordinal));
        Assert.Contains("characters of this entry were cut to fit the server's log limit", ours);
    }

    [Fact]
    public async Task Preload_downloads_every_pack_but_the_seasonal_ones_and_reset_time_sync_forgets_the_network_time()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = Phone(server);
        var packs = MusicPackManager.Of(bed.Context);
        var overlay = Unlocked(bed);
        Assert.Equal("Preload Music Packs", overlay.PreloadButton.Text);
        var labels = new List<string>();
        bed.Press("ButtonPredownloadMusicPacks");
        Assert.True(overlay.IsShown);
        bed.Until(() =>
        {
            // Notes the button's text only when it differs from the last one noted, which leaves
            // the run of progress texts without repeats.
            if (labels.Count == 0 || labels[^1] != overlay.PreloadButton.Text) labels.Add(overlay.PreloadButton.Text);
            return overlay.PreloadButton.Text == "Music Packs Preloaded";
        }, "every pack to be preloaded");
        var catalogue = packs.GetAllMusicPackMetadatas();
        Assert.All(catalogue, p => Assert.Equal(!p.PackId.Contains("seasonal", StringComparison.Ordinal), packs.IsMusicPackDownloaded(p.PackId)));
        // Makes sure the catalogue has a seasonal pack at all; without one the check above would
        // say nothing about leaving them out.
        Assert.Contains(catalogue, p => p.PackId.Contains("seasonal", StringComparison.Ordinal));
        Assert.Matches(@"^Music Pack 2/" + catalogue.Count + @": \d+%$", labels[1]);
        // The title behind the overlay counts the downloads as they arrive.
        var total = catalogue.Where(p => packs.IsMusicPackDownloaded(p.PackId) && !MusicPackManager.IsLocalMusicPack(p.PackId)).Sum(p => p.PackSize);
        // The sum is wrapped in a single made-up pack so that the same formatter the title's text
        // is compared with turns it into words.
        Assert.Equal(SettingsText.TotalSize(new[] { new MusicPackMetadata { PackSize = total } }), bed.Panel<PanelTitlePlayer>().Settings.TotalSizeLabel.Text);
        // The first text noted and the closing one are left out. The pattern allows one digit for
        // the pack number, so it only suits a catalogue of up to nine packs.
        Assert.All(labels.Skip(1).SkipLast(1), l => Assert.Matches(@"^Music Pack \d/" + catalogue.Count + @": \d{1,3}%$", l));

        var time = NTPTime.Of(bed.Context);
        // The time must be synchronized first, or finding it unsynchronized after the press would
        // prove nothing.
        bed.Until(() => time.synchronized, "the network time");
        bed.Press("ButtonResetNTPTimeSync");
        Assert.True(overlay.IsShown);
        Assert.False(time.synchronized);
        bed.Until(() => time.synchronized, "the network time again");
    }

    [Fact]
    public async Task A_hidden_overlay_stops_following_the_preload()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = Phone(server);
        var packs = MusicPackManager.Of(bed.Context);
        var overlay = Unlocked(bed);
        bed.Press("ButtonPredownloadMusicPacks");
        var label = overlay.PreloadButton.Text;
        Assert.StartsWith("Music Pack 2/", label);
        bed.Press("ButtonBack");
        // Closing the overlay does not stop the download under way: musicpack1, the one counted as
        // 2, still completes.
        bed.Until(() => packs.IsMusicPackDownloaded("musicpack1") && !packs.IsDownloadingOrLoading, "the pack under way to finish");
        for (var i = 0; i < 30; i++) bed.Frame();
        Assert.Equal(label, overlay.PreloadButton.Text);
        // The next pack is not fetched, so the preload advances only while the overlay is shown.
        Assert.False(packs.IsMusicPackDownloaded("musicpack2"));
    }
}
