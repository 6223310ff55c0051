/*
 * Runs the loading sequence of a phone or a big screen against a server started by PartyBed, and
 * checks the steps it reaches, the popups it opens and the screen it ends on. The nested Device
 * bundles one client: its constructor builds context and manager, Launch starts them, and Until
 * repeats Frame until a condition holds. Frame time comes from a manual clock while network
 * answers take real time, so Frame holds the two together during network steps. The failure tests
 * set up an obstacle before Launch, then remove it and expect loading to finish.
 */
using Quietstep.Startup.Sequence;
using System.Diagnostics;
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;
using Quietstep.Server.Content;
using Quietstep.Startup;
using Quietstep.Tests.Client;
using Quietstep.UI;

namespace Quietstep.Tests.Startup;

/// <summary>The loading sequence of one client against a real server, its frames on a clock that moves a 60th of a second per frame.</summary>
public sealed class StartupSequenceTests
{
    sealed class Device
    {
        public readonly ManualClock Clock = new();
        public readonly ClientContext Context;
        public readonly GameClientManager Manager;

        /// <summary>
        /// Without a name the player-name preference stays unset, which takes a phone to the
        /// Introduction instead of the Title. Settings, folders, preferences and headless devices
        /// are in place before the manager is created.
        /// </summary>
        public Device(PartyBed bed, bool spectator, string name = null, bool desktop = true)
        {
            Context = new ClientContext(spectator ? "big screen" : "phone", Clock)
            {
                Settings = new ClientSettings(bed.Server.BaseAddress),
                Folders = new FixedFolders(Path.Combine(Path.GetTempPath(), "quietstep-startup-test-" + Guid.NewGuid().ToString("N")),
                    ContentDelivery.ContentFolder(bed.Server.Options)),
            };
            Context.Settings.Set(NTPTime.NtpPortSetting, bed.Server.SntpPort.ToString());
            if (name != null) Context.Preferences.SetString(Player.PlayerNamePreference, name);
            Context.UseHeadlessDevices().UseHeadlessScreens().UseSystemNetwork();
            Manager = spectator ? SpectatorManager.Of(Context) : PlayerManager.Of(Context);
            Sequence.IsDesktop = desktop;
        }

        public StartupSequence Sequence => StartupSequence.Of(Context);

        /// <summary>
        /// Separate from construction, so a test can still change folders, addresses or
        /// reachability before the sequence begins.
        /// </summary>
        public void Launch()
        {
            ApplicationManager.Of(Context).Start();
            Context.Firebase().Start();
            Sequence.Show();
        }

        /// <summary>
        /// Steps that end with an answer from outside. Frame slows the clock for these and lets the
        /// others run at full speed.
        /// </summary>
        static readonly HashSet<LoadStep> NetworkWaits = new()
        {
            LoadStep.CheckingInternet, LoadStep.AuthenticatingWithFirebase, LoadStep.ConnectingToFirebase,
            LoadStep.DownloadingApplicationData, LoadStep.DownloadingManifest, LoadStep.DownloadingSeasonalEvents, LoadStep.SyncingTime,
        };

        /// <summary>
        /// While a step waits on the real server, frame time may not run ahead of real time: on a
        /// loaded machine an answer can take longer than the step's time-out in fast frames. Off for
        /// a test that wants a time-out with no answer coming.
        /// </summary>
        public bool PaceNetworkWaits = true;

        /// <summary>
        /// Done is not among the network steps, so the first one entered starts a new measurement.
        /// </summary>
        LoadStep pacedStep = LoadStep.Done;
        double pacedFrom;
        readonly Stopwatch pacedSince = new();

        public void Frame()
        {
            var step = Sequence.Step;
            if (PaceNetworkWaits && NetworkWaits.Contains(step))
            {
                // A change to another network step restarts both measurements, so time gained or
                // lost in the step before does not count.
                if (step != pacedStep)
                {
                    pacedStep = step;
                    pacedFrom = Clock.Time;
                    pacedSince.Restart();
                }
                // Frame time may lead by at most about one frame. After the first frame of a step
                // it stands at 16.7 ms; if 5 ms have really passed, the client is updated with the
                // clock held, so that an answer can still be taken, until real time catches up.
                if (Clock.Time - pacedFrom >= pacedSince.Elapsed.TotalSeconds)
                {
                    Context.Update();
                    return;
                }
            }
            Clock.Advance(1 / 60.0);
            Context.Update();
        }

        /// <summary>Frames until the condition holds; a generous real-time deadline for the network's part.</summary>
        public void Until(Func<bool> condition, string what)
        {
            // Measured in real time, because the frame clock can stand still during network steps.
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Timed out waiting for " + what + " at step " + Sequence.Step);
                Frame();
                // Gives the network threads a turn, and limits the pace to one frame of 16.7 ms
                // per real millisecond or more.
                Thread.Sleep(1);
            }
        }

        /// <summary>
        /// Each role has its own popup service; the cast throws if the context holds something
        /// other than the headless queue.
        /// </summary>
        public HeadlessPopupQueue Popups => Manager is SpectatorManager
            ? (HeadlessPopupQueue)Context.Require<ISpectatorPopups>()
            : (HeadlessPopupQueue)Context.Require<IPlayerPopups>();
    }

    /// <summary>
    /// A phone with a stored name opens on the Title; a phone without one and the big screen open
    /// on the Introduction.
    /// </summary>
    public static TheoryData<bool, string, string> Roles => new()
    {
        { false, "Dana", "Title" },
        { false, null, "Introduction" },
        { true, null, "Introduction" },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public async Task EverythingReadyHandsOverToTheRoleAfterAtLeastTheMinimumTime(bool spectator, string storedName, string firstScreen)
    {
        await using var bed = await PartyBed.StartAsync();
        var device = new Device(bed, spectator, storedName);
        // The clock moves only in Frame, so a reading taken before Launch is still the moment the
        // sequence is shown.
        var shownAt = device.Clock.Time;
        device.Launch();
        device.Until(() => device.Sequence.CompletedLoading, "the loading to complete");

        Assert.True(device.Clock.Time - shownAt >= StartupSequence.MinimumLoadTime);
        Assert.Equal(LoadStep.Done, device.Sequence.Step);
        Assert.Empty(device.Popups?.Opened ?? Array.Empty<HeadlessPopup>());
        // The panel is compared as text, so one theory parameter serves both roles.
        var screen = spectator
            ? ((SpectatorManager)device.Manager).Interface.CurrentPanel.ToString()
            : ((PlayerManager)device.Manager).Interface.CurrentPanel.ToString();
        Assert.Equal(firstScreen, screen);
        Assert.NotNull(device.Manager.MyGameClient);
        Assert.Equal(device.Context.Firebase().AuthenticatedUserUID, device.Manager.GetGameClientId());
        Assert.Equal(spectator ? "" : "Finishing loading…", device.Sequence.LoadingStateText);
    }

    /// <summary>
    /// The limit is inclusive: 49 MiB free is refused, exactly 50 MiB passes.
    /// </summary>
    [Fact]
    public async Task APhoneShortOfSpaceWaitsUntilItComesBackWithEnoughSpace()
    {
        await using var bed = await PartyBed.StartAsync();
        var device = new Device(bed, false, "Dana", desktop: false);
        var folders = (FixedFolders)device.Context.Folders;
        folders.FreeSpaceOverride = 49L * 1024 * 1024;
        device.Launch();
        device.Until(() => device.Sequence.Step == LoadStep.NotEnoughSpace, "the storage check");
        // 120 frames are 2 s of frame time, in which the step must neither pass nor give up.
        for (var i = 0; i < 120; i++) device.Frame();

        Assert.Equal(LoadStep.NotEnoughSpace, device.Sequence.Step);
        var popup = device.Popups.Current;
        Assert.Equal("NoSpace", popup.Id);
        Assert.Equal("waiting", popup.Kind);
        Assert.Equal("Sure thing", popup.AgreeText);
        Assert.Equal("Waiting for you to clear up some space & restart the game...", popup.WaitingText);

        folders.FreeSpaceOverride = 50L * 1024 * 1024;
        // Storage is checked again on resume, and the popup closes within this call, before
        // another frame runs.
        device.Sequence.OnApplicationResume();
        Assert.Null(device.Popups.Current);
        device.Until(() => device.Sequence.CompletedLoading, "the loading to complete");
    }

    [Fact]
    public async Task AFailedPlaylistDownloadAsksForARetryThatDownloadsItAgain()
    {
        await using var bed = await PartyBed.StartAsync();
        var device = new Device(bed, false, "Dana");
        var packs = MusicPackManager.Of(device.Context);
        var good = packs.DownloadURL;
        packs.DownloadURL = good + "/nothing-here";
        device.Launch();
        device.Until(() => device.Sequence.Step == LoadStep.CouldntDownloadManifest, "the manifest to fail");

        var popup = device.Popups.Current;
        Assert.Equal("NoInternetForPlaylist", popup.Id);
        Assert.Equal("The game couldn't download the required music playlist. Check your internet first, and then retry downloading the playlist.", popup.Text);
        Assert.Equal("Retry downloading playlist", popup.AgreeText);

        // Restored before the retry, or the second download would go to the same missing address
        // and fail too.
        packs.DownloadURL = good;
        // The popup's action runs here outside Update, so the test enters the client's context
        // around it.
        using (device.Context.Enter()) device.Popups.Agree();
        device.Until(() => device.Sequence.CompletedLoading, "the loading to complete after the retry");
        Assert.True(packs.ManifestDownloaded);
    }

    /// <summary>
    /// Covers both ways out of the popup: without a press the clock synchronises by itself and the
    /// popup closes, with a press the sequence goes back to SyncTime.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ATimeSyncThatTimesOutOpensItsPopupThatALateSyncOrARetryCloses(bool pressRetry)
    {
        await using var bed = await PartyBed.StartAsync();
        var device = new Device(bed, false, "Dana");
        // Network time is never asked for while the network is unreachable.
        var reachability = new FixedInternetReachability(false);
        device.Context.Set<IInternetReachability>(reachability);
        // No answer can come while unreachable, so holding the clock would just stretch the
        // time-out to six real seconds.
        device.PaceNetworkWaits = false;
        device.Launch();
        device.Until(() => device.Sequence.Step == LoadStep.SyncingTime, "the time sync to start");
        var waitingSince = device.Clock.Time;
        device.Until(() => device.Sequence.Step == LoadStep.CouldntSyncTime, "the time sync to time out");

        var waited = device.Clock.Time - waitingSince;
        // The start and the end of the step are each noticed after a whole frame, so the wait may
        // exceed 6 s by up to two frames, about 33 ms.
        Assert.InRange(waited, 6.0, 6.0 + 2 / 60.0);
        var popup = device.Popups.Current;
        Assert.Equal("TimeSyncFailed", popup.Id);
        Assert.Equal("The game couldn't synchronize it's time with the internet. Check your internet first, and then retry to synchronize.", popup.Text);
        Assert.Equal("Retry to synchronize", popup.AgreeText);
        Assert.Equal("Synchronizing time…", device.Sequence.LoadingStateText);

        reachability.IsReachable = true;
        if (pressRetry)
        {
            using (device.Context.Enter()) device.Popups.Agree();
            // Agreeing changes the step directly, before another frame runs.
            Assert.Equal(LoadStep.SyncTime, device.Sequence.Step);
        }
        // Pacing stays off, so a retried sync has 6 s of frame time for its answer: 360 frames,
        // which with the 1 ms sleep last at least 0.36 s in real time.
        device.Until(() => device.Sequence.CompletedLoading, "the loading to complete after the time sync");
        Assert.Null(device.Popups.Current);
        // Neither way out may open a second popup.
        Assert.Single(device.Popups.Opened);
    }
}
