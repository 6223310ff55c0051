/*
 * Plays the preview round from its button back to the hub and compares each phase with the phone's
 * network time. The screen stores the end time of a phase when that phase begins, so the first
 * test goes phase by phase: it frames past the stored end, checks the new phase, then reads the
 * next end. The small helpers read clock, status bar and audio from the bed's own context, which
 * keeps the assertions on one phone. The second test leaves the round while it is loading and
 * looks for anything left running or subscribed.
 */
using System.Reflection;
using Quietstep.Music;
using Quietstep.Platform;
using Quietstep.Play;
using Quietstep.Startup;
using Quietstep.Tests.Client;
using Quietstep.UI;
using Quietstep.UI.PlayerScreens;
using static Quietstep.Client.StatusBarControlleriOS;

namespace Quietstep.Tests.UI.PlayerScreens;

/// <summary>The preview round on a launched phone; its network time moves only with the beds' manual clock.</summary>
public class PreviewGameTests
{
    static DateTime Now(EntryBed bed) => NTPTime.Of(bed.Context).now;
    static StatusBarStyle Bar(EntryBed bed) => PlayerStatusBar.Of(bed.Context).Style;
    static AudioState Audio(EntryBed bed) => bed.Player.Audio.CurrentAudioState;

    /// <summary>Frames of a sixtieth of a second until the network time is past the moment.</summary>
    static void Past(EntryBed bed, DateTime moment)
    {
        while (Now(bed) <= moment) bed.Frame();
    }

    /// <summary>Times read after the frame that set them may sit a rounded millisecond apart.</summary>
    static void Near(DateTime expected, DateTime actual) =>
        Assert.True(Math.Abs((expected - actual).TotalMilliseconds) <= 1, "expected " + expected.ToString("O") + ", was " + actual.ToString("O"));

    /// <summary>
    /// A field-like event keeps its delegate in a private field of the same name, which is why
    /// reflection with NonPublic finds it. The delegate is null while nobody is subscribed, and
    /// that counts as zero. Turning the event into one with custom accessors would remove the field
    /// and break this lookup.
    /// </summary>
    static int PackLoadedListeners(EntryBed bed) =>
        ((Delegate)typeof(MusicPackManager).GetField(nameof(MusicPackManager.OnMusicPackLoaded), BindingFlags.NonPublic | BindingFlags.Instance)!
            .GetValue(MusicPackManager.Of(bed.Context)))?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The steps depend on each other: each end time is valid only once its phase has begun, so
    /// none of the blocks can be moved or run alone.
    /// </summary>
    [Fact]
    public async Task The_round_runs_objective_countdown_dance_and_reveal_on_the_network_clock_then_returns_to_the_hub()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = new EntryBed(storedName: "Dana", server: server).Launch();
        SelectionFixture.Show<PanelPreviewContent>(bed, PlayerPanel.PreviewContent);
        var screen = bed.Panel<PanelPreviewGame>();
        bed.Press("ButtonPlayPreviewGame");
        // Read straight after the press, because the one second of loading is measured from the
        // frame that showed the screen.
        var shownAt = Now(bed);
        Assert.Equal(PanelPreviewGame.SubPanel.Loading, screen.CurrentPhase);
        // The automatic sync improvement is off for the length of the round; the same flag is
        // checked again after the return to the hub.
        Assert.False(NTPTime.Of(bed.Context).AutoImproveSync);
        Assert.Equal(bed.SoundName(InterfaceSound.GameStart), bed.Sounds().Last());
        Assert.Equal(AudioState.Voice, Audio(bed));
        Assert.Equal(StatusBarStyle.Dark, Bar(bed));
        Near(shownAt.AddSeconds(1), screen.loadingEndTime);

        // The shipped pack has no "Get To Know Ya": its first song stands in.
        bed.Until(() => screen.CurrentPhase == PanelPreviewGame.SubPanel.RoundObjective, "the round objective");
        var first = MusicPackManager.Of(bed.Context).GetAllMusicMetadata("musicpack0")[0];
        Assert.Equal(first.SongId, screen.songId);
        Assert.Equal(1, bed.LogCount("The preview song 'Get To Know Ya' is not in musicpack0; playing its first song instead."));
        Assert.True(Now(bed) > screen.loadingEndTime);
        var objectiveAt = Now(bed);
        var segments = bed.Player.Audio.PlayingVoiceSegments;
        Assert.Equal(9, segments.Length);
        // The filter keeps playing order, so this fixes the sequence of the three silent gaps as
        // well as their lengths. The other six of the nine segments carry audio.
        Assert.Equal(new[] { 0.2f, 0.7f, 0.5f }, segments.Where(s => !s.HasAudio).Select(s => s.Duration));
        Near(objectiveAt.AddSecondsRounded(0.3), segments[0].StartTime);
        // The phase length is not a constant: it follows from the voice line, ending one second
        // after the last segment does.
        Near(segments[^1].EndTime.AddSecondsRounded(1), screen.roundObjectiveEndTime);
        // The objective counts down to the end of the countdown that follows it.
        var shown = (int)Math.Ceiling((screen.roundObjectiveEndTime.AddSeconds(3.5) - Now(bed)).TotalSeconds);
        bed.Frame();
        // The expected number is computed anew because the frame just run has moved the clock; the
        // value taken before it could be one too high.
        Assert.All(screen.CountdownLabels, l => Assert.Equal(((int)Math.Ceiling((screen.roundObjectiveEndTime.AddSeconds(3.5) - Now(bed)).TotalSeconds)).ToString(), l.Text));
        // The objective has not ended yet, so more than 3.5 seconds remain and rounding up gives
        // at least 4.
        Assert.True(shown >= 4);

        Past(bed, screen.roundObjectiveEndTime);
        Assert.Equal(PanelPreviewGame.SubPanel.Countdown, screen.CurrentPhase);
        var countdownAt = Now(bed);
        // Measured from the frame that entered the countdown, not from the planned end of the
        // objective, which that frame has already passed by up to a sixtieth of a second.
        Near(countdownAt.AddSecondsRounded(3.5), screen.countdownEndTime);
        Assert.Equal(StatusBarStyle.Light, Bar(bed));
        Assert.Equal(("Sand", "Suede", "Dark"), (screen.CountdownDivider.SwatchName, screen.CountdownRoundText.SwatchName, screen.CountdownText.SwatchName));
        // The fill passes 0.475, 0.51 and 0.56 at 1.575, 1.47 and 1.32 seconds before the end.
        Past(bed, screen.countdownEndTime.AddSeconds(-1.6));
        // With 1.6 seconds left the fill is 1 - 1.6 / 3 = 0.467. Past may overshoot by one frame,
        // to 1.583 seconds and 0.472, which is still below the first threshold of 0.475.
        Assert.Equal(("Sand", "Suede", "Dark"), (screen.CountdownDivider.SwatchName, screen.CountdownRoundText.SwatchName, screen.CountdownText.SwatchName));
        Past(bed, screen.countdownEndTime.AddSeconds(-1.55));
        Assert.Equal(("Purple", "Suede", "Dark"), (screen.CountdownDivider.SwatchName, screen.CountdownRoundText.SwatchName, screen.CountdownText.SwatchName));
        Past(bed, screen.countdownEndTime.AddSeconds(-1.45));
        // At 1.45 seconds the fill is about 0.517, past 0.51 but short of 0.56, so the round text
        // has changed and the number has not.
        Assert.Equal(("Purple", "White", "Dark"), (screen.CountdownDivider.SwatchName, screen.CountdownRoundText.SwatchName, screen.CountdownText.SwatchName));
        Past(bed, screen.countdownEndTime.AddSeconds(-1.3));
        Assert.Equal("White", screen.CountdownText.SwatchName);
        // Between 1.28 and 1.3 seconds remain here, which round up to 2.
        Assert.Equal("2", screen.CountdownText.Text);

        Past(bed, screen.countdownEndTime);
        Assert.Equal(PanelPreviewGame.SubPanel.Dance, screen.CurrentPhase);
        var danceAt = Now(bed);
        Near(danceAt.AddSeconds(4), screen.danceHintTime);
        Near(danceAt.AddSeconds(15), screen.danceEndTime);
        Assert.Equal(AudioState.Dance, Audio(bed));
        Assert.True(bed.Player.Audio.MusicSource.IsPlaying);
        Assert.Equal(StatusBarStyle.Light, Bar(bed));
        Past(bed, screen.danceHintTime.AddSeconds(-0.05));
        // The margin of 0.05 seconds is three frames, so an overshoot of one frame still lands
        // before the hint.
        Assert.False(screen.playedDanceHint);
        Past(bed, screen.danceHintTime);
        Assert.True(screen.playedDanceHint);
        // The hint is scheduled, not started at once: its first segment begins one second after
        // the frame that triggered it.
        Near(Now(bed).AddSecondsRounded(1), bed.Player.Audio.PlayingVoiceSegments[0].StartTime);

        Past(bed, screen.danceEndTime);
        Assert.Equal(PanelPreviewGame.SubPanel.Reveal, screen.CurrentPhase);
        Near(Now(bed).AddSeconds(11), screen.revealEndTime);
        Assert.Equal(bed.SoundName(InterfaceSound.RevealStart), bed.Sounds().Last());
        Assert.Equal(StatusBarStyle.Dark, Bar(bed));
        Assert.Equal(first.SongName + "\n" + first.ArtistName, screen.RevealSong.Text);

        Past(bed, screen.revealEndTime);
        Assert.Equal("PreviewContent", bed.Screen);
        Assert.Equal(bed.SoundName(InterfaceSound.GameEnd), bed.Sounds().Last());
        Assert.True(NTPTime.Of(bed.Context).AutoImproveSync);
        Assert.False(bed.Player.Audio.MusicSource.IsPlaying);
        Assert.False(bed.Player.Audio.IsPlayingVoiceSegments());

        // The second run keeps the song it found.
        bed.Press("ButtonPlayPreviewGame");
        bed.Until(() => screen.CurrentPhase == PanelPreviewGame.SubPanel.RoundObjective, "the second round objective");
        Assert.Equal(first.SongId, screen.songId);
        // The shorter text still counts the line logged in the first run, so a total of one shows
        // that the second run did not fall back again.
        Assert.Equal(1, bed.LogCount("The preview song 'Get To Know Ya' is not in musicpack0"));
    }

    /// <summary>
    /// The panel is opened directly, without the hub before it, yet Escape must still lead to
    /// PreviewContent.
    /// </summary>
    [Fact]
    public async Task Leaving_during_loading_stops_the_sound_turns_the_clock_improvement_back_on_and_leaves_no_listener()
    {
        await using var server = await PartyBed.StartAsync();
        var bed = new EntryBed(storedName: "Dana", server: server).Launch();
        // Taken after the launch, so listeners that other parts of the phone hold belong to the
        // baseline and only those added by the preview would show as a difference.
        var before = PackLoadedListeners(bed);
        // Three passes make a listener that is left behind add up, and show that the panel can be
        // entered again after being abandoned.
        for (var i = 0; i < 3; i++)
        {
            bed.Do(() => bed.Phone.EnablePanel(PlayerPanel.PreviewGame));
            Assert.Equal(PanelPreviewGame.SubPanel.Loading, bed.Panel<PanelPreviewGame>().CurrentPhase);
            bed.Key(Key.Escape);
            Assert.Equal("PreviewContent", bed.Screen);
            Assert.True(NTPTime.Of(bed.Context).AutoImproveSync);
            Assert.False(bed.Player.Audio.IsPlayingVoiceSegments());
            Assert.Equal(before, PackLoadedListeners(bed));
        }
    }
}
