/*
 * Moves a client through loading as a state machine held in Step. The constructor hooks Update to
 * the context, but Update idles until Show resets the walk and after Hide or completion. Many
 * checks have a state that starts them, one that waits against stepStartTime and one that holds
 * after a failure. Step is also written outside Update, by the popups' retry callbacks, by
 * OnApplicationResume and by the manifest failure handler, so the next Update simply continues
 * from whatever state it finds. Reaching Done marks loading complete, hides the sequence and only
 * then tells the GameClientManager.
 */
using Quietstep.Client;
using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Startup;

/// <summary>
/// The loading screen's walk through everything a client needs before it can create or join a
/// party: storage, internet, sign-in, database connection, application data, the Music Pack
/// manifest, the seasonal ranges and network time. One check per state, advancing once per
/// frame; a failing step opens a popup that its later success closes; at the end the client
/// role takes over. The checks belong to their own services; this only waits for their results.
/// </summary>
public sealed class StartupSequence
{
    /// <summary>
    /// Shortest time between Show and completion, so a start where everything is ready still keeps
    /// the loading screen up this long.
    /// </summary>
    public const float MinimumLoadTime = 1.5f;
    const double InternetTimeout = 10;
    const double ServiceTimeout = 6;
    /// <summary>
    /// Far shorter than the other limits because running out of it is no failure: the walk goes on
    /// to SyncTime without a popup.
    /// </summary>
    const double SeasonalTimeout = 0.5;

    /// <summary>
    /// The states of one check share a text, so the status stays steady while the check starts,
    /// waits or fails. A state without an entry would show as an empty string.
    /// </summary>
    static readonly Dictionary<LoadStep, string> statusTexts = new()
    {
        [LoadStep.Start] = "Starting loading…",
        [LoadStep.CheckSpace] = "Checking storage…",
        [LoadStep.NotEnoughSpace] = "Checking storage…",
        [LoadStep.CheckInternet] = "Checking connection…",
        [LoadStep.CheckingInternet] = "Checking connection…",
        [LoadStep.NoInternet] = "Checking connection…",
        [LoadStep.AuthenticateWithFirebase] = "Authenticating with database…",
        [LoadStep.AuthenticatingWithFirebase] = "Authenticating with database…",
        [LoadStep.CouldntAuthenticateWithFirebase] = "Authenticating with database…",
        [LoadStep.ConnectToFirebase] = "Connecting with database…",
        [LoadStep.ConnectingToFirebase] = "Connecting with database…",
        [LoadStep.CouldntConnectToFirebase] = "Connecting with database…",
        [LoadStep.DownloadApplicationData] = "Downloading settings…",
        [LoadStep.DownloadingApplicationData] = "Downloading settings…",
        [LoadStep.CouldntDownloadApplicationData] = "Downloading settings…",
        [LoadStep.DownloadManifest] = "Downloading playlists…",
        [LoadStep.DownloadingManifest] = "Downloading playlists…",
        [LoadStep.CouldntDownloadManifest] = "Downloading playlists…",
        [LoadStep.DownloadSeasonalEvents] = "Checking seasonal events…",
        [LoadStep.DownloadingSeasonalEvents] = "Checking seasonal events…",
        [LoadStep.SyncTime] = "Synchronizing time…",
        [LoadStep.SyncingTime] = "Synchronizing time…",
        [LoadStep.CouldntSyncTime] = "Synchronizing time…",
        [LoadStep.Done] = "Finishing loading…",
    };

    readonly ClientContext context;
    readonly StartupPopups popups;
    /// <summary>
    /// Gates Update, and is true exactly while OnManifestDownloadFailed is subscribed; Show and
    /// Hide must change both together.
    /// </summary>
    bool shown;
    /// <summary>
    /// Set once and not cleared by Hide, because the application data handler stays subscribed when
    /// the screen is hidden and a second one would handle each record twice.
    /// </summary>
    bool applicationDataWired;
    /// <summary>
    /// Frame time at which the current wait began; only meaningful in states entered with noteTime.
    /// </summary>
    double stepStartTime;
    double LoadStartTime;

    public StartupSequence(ClientContext context, bool isPhone)
    {
        this.context = context;
        IsPhone = isPhone;
        popups = new StartupPopups(context, isPhone);
        IsDesktop = ApplicationManager.isDesktop;
        // Subscribed for the life of the sequence; Update itself returns early while nothing is
        // shown.
        context.OnUpdate += Update;
    }

    /// <summary>The sequence of that client, worded for its role.</summary>
    public static StartupSequence Of(ClientContext context) =>
        context.GetOrCreate(() => new StartupSequence(context, context.Get<GameClientManager>() is not SpectatorManager));

    public bool IsPhone { get; }

    /// <summary>A desktop computer has no storage check; tests may pretend to be a phone.</summary>
    public bool IsDesktop { get; set; }

    /// <summary>
    /// Retry callbacks assign this directly rather than through GoTo. That leaves stepStartTime
    /// old, which does no harm because they return to a starting state that takes a new mark, or
    /// needs none, before waiting.
    /// </summary>
    public LoadStep Step { get; private set; } = LoadStep.Start;
    public bool CompletedLoading { get; private set; }

    /// <summary>What the phone's loading screen says; the big screen shows no status.</summary>
    public string LoadingStateText => IsPhone ? statusTexts.GetValueOrDefault(Step, "") : "";

    double FrameTime => context.FrameClock.Time;
    static FirebaseManager Firebase => FirebaseManager.instance;
    static MusicPackManager Packs => MusicPackManager.instance;

    /// <summary>The loading screen was shown: start from the beginning.</summary>
    public void Show()
    {
        using var _ = context.Enter();
        if (!applicationDataWired)
        {
            // The download address comes with the application data; the pack manager keeps it. A
            // record without one leaves the default, the party server's own content.
            applicationDataWired = true;
            // The handler keeps this manager instead of looking the instance up again when the
            // data arrives.
            var packs = Packs;
            Firebase.OnApplicationDataReceived += (required, url) =>
                packs.ApplicationDataReceived(required, string.IsNullOrEmpty(url) ? packs.DownloadURL : url);
        }
        // Showing twice without hiding restarts the walk but must not subscribe the failure
        // handler a second time.
        if (!shown) Packs.ManifestDownloadFailedCallback += OnManifestDownloadFailed;
        shown = true;
        CompletedLoading = false;
        Step = LoadStep.Start;
        LoadStartTime = FrameTime;
        if (IsPhone) Packs.EnableDownloadingMusicPacks();
    }

    /// <summary>The loading screen was hidden.</summary>
    public void Hide()
    {
        // Completion already hides the sequence, so a later call from the screen ends here.
        if (!shown) return;
        shown = false;
        using var _ = context.Enter();
        Packs.ManifestDownloadFailedCallback -= OnManifestDownloadFailed;
    }

    /// <summary>The application came back from the background.</summary>
    public void OnApplicationResume()
    {
        // Only the storage failure waits for a resume; in other states coming back changes
        // nothing. If space is still short, the next Update opens the popup again.
        if (!shown || Step != LoadStep.NotEnoughSpace) return;
        popups.Close(StartupPopups.NoSpace);
        Step = LoadStep.CheckSpace;
    }

    void OnManifestDownloadFailed(string error)
    {
        // The retry goes back to the state that asks for the download, not to the one that waits
        // for it.
        popups.ShowNoPlaylist(() => Step = LoadStep.DownloadManifest);
        Step = LoadStep.CouldntDownloadManifest;
    }

    /// <summary>
    /// Pass noteTime when the target state, or one reached from it without a new mark, measures a
    /// time-out; otherwise the old mark stays.
    /// </summary>
    void GoTo(LoadStep step, bool noteTime = false)
    {
        Step = step;
        if (noteTime) stepStartTime = FrameTime;
    }

    /// <summary>
    /// The limit itself still counts as in time: with a mark at 20 and a limit of 6, a frame at 26
    /// waits on and one at 26.1 has timed out.
    /// </summary>
    bool TimedOut(double limit) => FrameTime - stepStartTime > limit;

    /// <summary>
    /// Each call handles one state and leaves the next to the following call. With every service
    /// ready, a desktop needs twelve calls from Start to completion, and a phone thirteen because
    /// of CheckSpace.
    /// </summary>
    void Update()
    {
        if (!shown || CompletedLoading) return;
        var connectivity = InternetConnectionChecker.instance;
        switch (Step)
        {
            case LoadStep.Start:
                GoTo(IsDesktop ? LoadStep.CheckInternet : LoadStep.CheckSpace);
                break;
            case LoadStep.CheckSpace:
                // The long factors keep the product out of 32-bit arithmetic: 2048 MB is
                // 2147483648 bytes, one more than an int can hold.
                if (context.Folders.GetFreeSpaceBytes() >= MusicPackManager.RequiredAvailableMBs * 1024L * 1024L) GoTo(LoadStep.CheckInternet);
                else
                {
                    popups.ShowNoSpace();
                    GoTo(LoadStep.NotEnoughSpace);
                }
                break;
            // Nothing is polled here; OnApplicationResume or a new Show leads out.
            case LoadStep.NotEnoughSpace:
                break;
            case LoadStep.CheckInternet:
                if (connectivity.isConnected) GoTo(LoadStep.AuthenticateWithFirebase);
                else
                {
                    // Asks for one check now, then CheckingInternet watches isConnected for its
                    // result.
                    connectivity.CheckOnceManually();
                    GoTo(LoadStep.CheckingInternet, true);
                }
                break;
            case LoadStep.CheckingInternet:
                if (connectivity.isConnected) GoTo(LoadStep.AuthenticateWithFirebase);
                else if (TimedOut(InternetTimeout))
                {
                    popups.ShowNoInternet(() => Step = LoadStep.CheckInternet);
                    GoTo(LoadStep.NoInternet);
                }
                break;
            case LoadStep.NoInternet:
                // A connection that returns while the popup is open moves the walk on without the
                // user pressing retry.
                if (connectivity.isConnected)
                {
                    popups.Close(StartupPopups.NoInternet);
                    GoTo(LoadStep.AuthenticateWithFirebase);
                }
                break;
            case LoadStep.AuthenticateWithFirebase:
                GoTo(Firebase.Authenticated ? LoadStep.ConnectToFirebase : LoadStep.AuthenticatingWithFirebase, true);
                break;
            case LoadStep.AuthenticatingWithFirebase:
                if (Firebase.Authenticated) GoTo(LoadStep.ConnectToFirebase);
                else if (TimedOut(ServiceTimeout))
                {
                    // Signing in is restarted before the step goes back, so the new wait, with its
                    // own full time limit, covers the new attempt.
                    popups.ShowNoAuthentication(() =>
                    {
                        Firebase.RetryAuthenticating();
                        Step = LoadStep.AuthenticateWithFirebase;
                    });
                    GoTo(LoadStep.CouldntAuthenticateWithFirebase);
                }
                break;
            case LoadStep.CouldntAuthenticateWithFirebase:
                if (Firebase.Authenticated)
                {
                    popups.Close(StartupPopups.NoFirebaseAuth);
                    GoTo(LoadStep.ConnectToFirebase);
                }
                break;
            case LoadStep.ConnectToFirebase:
                // One connection at any earlier time is enough; a connection that has dropped
                // since does not hold the walk here.
                GoTo(Firebase.WasEverConnected ? LoadStep.DownloadApplicationData : LoadStep.ConnectingToFirebase, true);
                break;
            case LoadStep.ConnectingToFirebase:
                if (Firebase.WasEverConnected) GoTo(LoadStep.DownloadApplicationData);
                else if (TimedOut(ServiceTimeout))
                {
                    popups.ShowNoConnection(() => Step = LoadStep.ConnectToFirebase);
                    GoTo(LoadStep.CouldntConnectToFirebase);
                }
                break;
            case LoadStep.CouldntConnectToFirebase:
                if (Firebase.WasEverConnected)
                {
                    popups.Close(StartupPopups.NoFirebaseConnection);
                    GoTo(LoadStep.DownloadApplicationData);
                }
                break;
            case LoadStep.DownloadApplicationData:
                GoTo(LoadStep.DownloadingApplicationData, true);
                break;
            case LoadStep.DownloadingApplicationData:
                // The sign that the data has arrived is a download address in the pack manager,
                // which the handler wired in Show passes on.
                if (Packs.HasDownloadURL()) GoTo(LoadStep.DownloadManifest);
                else if (TimedOut(ServiceTimeout))
                {
                    popups.ShowNoApplicationData(RetryApplicationData);
                    GoTo(LoadStep.CouldntDownloadApplicationData);
                }
                break;
            // Only the popup's retry leads on from here, and where it leads depends on the role,
            // see RetryApplicationData.
            case LoadStep.CouldntDownloadApplicationData:
                break;
            case LoadStep.DownloadManifest:
                // Does nothing once the manifest is in: a retry after a failure downloads it again.
                Packs.DownloadManifestIfNecessary();
                GoTo(LoadStep.DownloadingManifest);
                break;
            case LoadStep.DownloadingManifest:
                // There is no time limit, since a large or slow download may take long; failure
                // comes through OnManifestDownloadFailed instead. Each role waits for its own
                // manifest.
                if (IsPhone ? Packs.IsManifestForPlayerDownloaded() : Packs.IsManifestForSpectatorDownloaded())
                {
                    popups.Close(StartupPopups.NoInternetForPlaylist);
                    // Has to wait for the manifest, and concerns only the phone's player manager;
                    // a missing manager is skipped.
                    if (IsPhone) context.Get<GameClientManager>()?.AsPlayerManager()?.InitializeHeardSongs();
                    GoTo(LoadStep.DownloadSeasonalEvents);
                }
                break;
            case LoadStep.CouldntDownloadManifest:
                break;
            case LoadStep.DownloadSeasonalEvents:
                // Ranges that are already updated are not requested again, and the next state then
                // passes at once.
                if (!Packs.UpdatedSeasonalDateRanges) Firebase.RequestSeasonalEvents();
                GoTo(LoadStep.DownloadingSeasonalEvents, true);
                break;
            case LoadStep.DownloadingSeasonalEvents:
                // Late ranges do not block the start: after half a unit of frame time the walk
                // goes on without them.
                if (Packs.UpdatedSeasonalDateRanges || TimedOut(SeasonalTimeout)) GoTo(LoadStep.SyncTime);
                break;
            case LoadStep.SyncTime:
                // Time that is already synchronized skips the wait entirely.
                GoTo(NTPTime.instance.synchronized ? LoadStep.Done : LoadStep.SyncingTime, true);
                break;
            case LoadStep.SyncingTime:
                if (NTPTime.instance.synchronized) GoTo(LoadStep.Done);
                else if (TimedOut(ServiceTimeout))
                {
                    popups.ShowTimeSyncFailed(() => Step = LoadStep.SyncTime);
                    GoTo(LoadStep.CouldntSyncTime);
                }
                break;
            case LoadStep.CouldntSyncTime:
                if (NTPTime.instance.synchronized)
                {
                    popups.Close(StartupPopups.TimeSyncFailed);
                    GoTo(LoadStep.Done);
                }
                break;
            case LoadStep.Done:
                // Counted from Show, not from reaching this state: shown at 10 and done at 10.4,
                // the walk stays here until 11.5.
                if (FrameTime - LoadStartTime >= MinimumLoadTime)
                {
                    // Set before the manager is told, so code it runs already sees loading as
                    // complete and the sequence as hidden.
                    CompletedLoading = true;
                    Hide();
                    context.Get<GameClientManager>()?.OnAppLoadingComplete();
                }
                break;
            // Every LoadStep has its own case, so this catches a value added to the enum without
            // one.
            default:
                Log.Error("We found ourselves in an undefined load step. Resetting to start.");
                GoTo(LoadStep.Start);
                break;
        }
    }

    /// <summary>
    /// A phone asks for the data again and repeats only this check. The big screen signs in anew
    /// and walks through authentication and connection before it waits for the data again.
    /// </summary>
    void RetryApplicationData()
    {
        if (IsPhone)
        {
            Firebase.RequestApplicationData();
            Step = LoadStep.DownloadApplicationData;
        }
        else
        {
            Firebase.RetryAuthenticating();
            Step = LoadStep.AuthenticateWithFirebase;
        }
    }
}
