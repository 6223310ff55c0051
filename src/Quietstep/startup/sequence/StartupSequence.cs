using Quietstep.Music;
using Quietstep.Party;
using Quietstep.Platform;

namespace Quietstep.Startup.Sequence;

/// <summary>
/// The loading screen's walk through everything a client needs before it can create or join a
/// party: storage, internet, sign-in, database connection, application data, the Music Pack
/// manifest, the seasonal ranges and network time. One check per state, advancing once per
/// frame; a failing step opens a popup that its later success closes; at the end the client
/// role takes over. The checks belong to their own services; this only waits for their results.
/// </summary>
public sealed class StartupSequence
{
    public const float MinimumLoadTime = 1.5f;
    const double InternetTimeout = 10;
    const double ServiceTimeout = 6;
    const double SeasonalTimeout = 0.5;

    const string StartStatus = "Starting loading…";
    const string DoneStatus = "Finishing loading…";

    readonly ClientContext context;
    readonly StartupPopups popups;
    readonly List<StartupStep> steps;
    readonly StartupStep manifestStep;
    bool shown;
    double stepStartTime;
    double LoadStartTime;

    public StartupSequence(ClientContext context, bool isPhone)
    {
        this.context = context;
        IsPhone = isPhone;
        popups = new StartupPopups(context, isPhone);
        IsDesktop = AppFacts.IsDesktop;
        steps = Steps(out manifestStep);
        context.OnUpdate += Update;
    }

    /// <summary>The sequence of that client, worded for its role.</summary>
    public static StartupSequence Of(ClientContext context) =>
        context.GetOrCreate(() => new StartupSequence(context, context.Get<IStartupRole>()?.IsPlayer() ?? true));

    public bool IsPhone { get; }

    /// <summary>A desktop computer has no storage check; tests may pretend to be a phone.</summary>
    public bool IsDesktop { get; set; }

    public LoadStep Step { get; private set; } = LoadStep.Start;
    public bool CompletedLoading { get; private set; }

    /// <summary>What the phone's loading screen says; the big screen shows no status.</summary>
    public string LoadingStateText => IsPhone ? StatusOf(Step) : "";

    double FrameTime => context.FrameClock.Time;
    FirebaseManager Firebase => FirebaseManager.Of(context);
    MusicPackManager Packs => MusicPackManager.Of(context);
    InternetConnectionChecker Connectivity => InternetConnectionChecker.Of(context);
    NTPTime Time => NTPTime.Of(context);

    /// <summary>The loading screen was shown: start from the beginning.</summary>
    public void Show()
    {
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
        if (!shown) return;
        shown = false;
        Packs.ManifestDownloadFailedCallback -= OnManifestDownloadFailed;
    }

    /// <summary>The application came back from the background.</summary>
    public void OnApplicationResume()
    {
        if (!shown || Step != LoadStep.NotEnoughSpace) return;
        popups.Close(StartupPopups.NoSpace);
        Step = LoadStep.CheckSpace;
    }

    void OnManifestDownloadFailed(string error) => Fail(manifestStep);

    /// <summary>The checks in their order; each result belongs to its own service, the sequence only waits for it.</summary>
    List<StartupStep> Steps(out StartupStep manifest)
    {
        manifest = new StartupStep
        {
            Begin = LoadStep.DownloadManifest, Waiting = LoadStep.DownloadingManifest, Failed = LoadStep.CouldntDownloadManifest,
            Status = "Downloading playlists…",
            Done = () => IsPhone ? Packs.IsManifestForPlayerDownloaded() : Packs.IsManifestForSpectatorDownloaded(),
            // Does nothing once the manifest is in: a retry after a failure downloads it again.
            Ask = () => Packs.DownloadManifestIfNecessary(),
            // Fails when the download reports its failure, however long that takes.
            ShowFailure = popups.ShowNoPlaylist,
            Retry = () => Step = LoadStep.DownloadManifest,
            OnDone = () =>
            {
                popups.Close(StartupPopups.NoInternetForPlaylist);
                context.Get<IStartupRole>()?.OnManifestReady();
            },
        };
        return
        [
            new StartupStep
            {
                Begin = LoadStep.CheckSpace, Failed = LoadStep.NotEnoughSpace,
                Status = "Checking storage…",
                Skipped = () => IsDesktop,
                Done = () => context.Folders.GetFreeSpaceBytes() >= MusicPackManager.RequiredAvailableMBs * 1024L * 1024L,
                DoneAtBeginGoesOn = true,
                // Space is checked again when the application resumes.
                ShowFailure = _ => popups.ShowNoSpace(),
            },
            new StartupStep
            {
                Begin = LoadStep.CheckInternet, Waiting = LoadStep.CheckingInternet, Failed = LoadStep.NoInternet,
                Status = "Checking connection…",
                Done = () => Connectivity.isConnected,
                DoneAtBeginGoesOn = true,
                Ask = () => Connectivity.CheckOnceManually(),
                TimeOut = InternetTimeout,
                ShowFailure = popups.ShowNoInternet,
                Retry = () => Step = LoadStep.CheckInternet,
                ClosedWhenDoneLate = StartupPopups.NoInternet,
            },
            new StartupStep
            {
                Begin = LoadStep.AuthenticateWithFirebase, Waiting = LoadStep.AuthenticatingWithFirebase, Failed = LoadStep.CouldntAuthenticateWithFirebase,
                Status = "Authenticating with database…",
                Done = () => Firebase.Authenticated,
                DoneAtBeginGoesOn = true,
                TimeOut = ServiceTimeout,
                ShowFailure = popups.ShowNoAuthentication,
                Retry = () =>
                {
                    Firebase.RetryAuthenticating();
                    Step = LoadStep.AuthenticateWithFirebase;
                },
                ClosedWhenDoneLate = StartupPopups.NoFirebaseAuth,
            },
            new StartupStep
            {
                Begin = LoadStep.ConnectToFirebase, Waiting = LoadStep.ConnectingToFirebase, Failed = LoadStep.CouldntConnectToFirebase,
                Status = "Connecting with database…",
                Done = () => Firebase.WasEverConnected,
                DoneAtBeginGoesOn = true,
                TimeOut = ServiceTimeout,
                ShowFailure = popups.ShowNoConnection,
                Retry = () => Step = LoadStep.ConnectToFirebase,
                ClosedWhenDoneLate = StartupPopups.NoFirebaseConnection,
            },
            new StartupStep
            {
                Begin = LoadStep.DownloadApplicationData, Waiting = LoadStep.DownloadingApplicationData, Failed = LoadStep.CouldntDownloadApplicationData,
                Status = "Downloading settings…",
                Done = () => Packs.HasDownloadURL(),
                TimeOut = ServiceTimeout,
                ShowFailure = popups.ShowNoApplicationData,
                Retry = RetryApplicationData,
            },
            manifest,
            new StartupStep
            {
                Begin = LoadStep.DownloadSeasonalEvents, Waiting = LoadStep.DownloadingSeasonalEvents,
                Status = "Checking seasonal events…",
                Done = () => Packs.UpdatedSeasonalDateRanges,
                Ask = () =>
                {
                    if (!Packs.UpdatedSeasonalDateRanges) Firebase.RequestSeasonalEvents();
                },
                TimeOut = SeasonalTimeout,
            },
            new StartupStep
            {
                Begin = LoadStep.SyncTime, Waiting = LoadStep.SyncingTime, Failed = LoadStep.CouldntSyncTime,
                Status = "Synchronizing time…",
                Done = () => Time.synchronized,
                DoneAtBeginGoesOn = true,
                TimeOut = ServiceTimeout,
                ShowFailure = popups.ShowTimeSyncFailed,
                Retry = () => Step = LoadStep.SyncTime,
                ClosedWhenDoneLate = StartupPopups.TimeSyncFailed,
            },
        ];
    }

    string StatusOf(LoadStep state)
    {
        if (state == LoadStep.Start) return StartStatus;
        if (state == LoadStep.Done) return DoneStatus;
        foreach (var step in steps)
            if (step.Holds(state)) return step.Status;
        return "";
    }

    // Every move notes the time: a step's time-out counts from the moment it started waiting.
    void GoTo(LoadStep state)
    {
        Step = state;
        stepStartTime = FrameTime;
    }

    bool TimedOut(double limit) => FrameTime - stepStartTime > limit;

    /// <summary>The start of the first step after the one at <paramref name="index"/> that is not left out; after the last, the end.</summary>
    LoadStep StartAfter(int index)
    {
        for (var i = index + 1; i < steps.Count; i++)
            if (steps[i].Skipped?.Invoke() != true) return steps[i].Begin;
        return LoadStep.Done;
    }

    void Fail(StartupStep step)
    {
        step.ShowFailure(step.Retry);
        GoTo(step.Failed.Value);
    }

    /// <summary>One move per frame: the state of the step the sequence is in decides it.</summary>
    void Update()
    {
        if (!shown || CompletedLoading) return;
        if (Step == LoadStep.Start)
        {
            GoTo(StartAfter(-1));
            return;
        }
        if (Step == LoadStep.Done)
        {
            Finish();
            return;
        }
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (!step.Holds(Step)) continue;
            if (Step == step.Begin)
            {
                if (step.DoneAtBeginGoesOn && step.Done()) GoTo(StartAfter(i));
                else if (step.Waiting == null) Fail(step);
                else
                {
                    step.Ask?.Invoke();
                    GoTo(step.Waiting.Value);
                }
            }
            else if (Step == step.Waiting)
            {
                if (step.Done())
                {
                    step.OnDone?.Invoke();
                    GoTo(StartAfter(i));
                }
                else if (step.TimeOut is { } limit && TimedOut(limit))
                {
                    if (step.Failed == null) GoTo(StartAfter(i));
                    else Fail(step);
                }
            }
            else if (step.ClosedWhenDoneLate != null && step.Done())
            {
                popups.Close(step.ClosedWhenDoneLate);
                GoTo(StartAfter(i));
            }
            return;
        }
        Log.Error("We found ourselves in an undefined load step. Resetting to start.");
        GoTo(LoadStep.Start);
    }

    void Finish()
    {
        if (FrameTime - LoadStartTime < MinimumLoadTime) return;
        CompletedLoading = true;
        Hide();
        context.Get<IStartupRole>()?.OnAppLoadingComplete();
    }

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
