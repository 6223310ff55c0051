/*
 * Names the states StartupSequence walks through, where a check usually has one that begins it,
 * one that waits and one that holds after failure.
 */
namespace Quietstep.Startup.Sequence;

/// <summary>The states of the start-up loading sequence, in order.</summary>
public enum LoadStep
{
    Start,
    /// <summary>
    /// Has no waiting state because free space is known at once.
    /// </summary>
    CheckSpace,
    NotEnoughSpace,
    CheckInternet,
    CheckingInternet,
    NoInternet,
    AuthenticateWithFirebase,
    AuthenticatingWithFirebase,
    CouldntAuthenticateWithFirebase,
    ConnectToFirebase,
    ConnectingToFirebase,
    CouldntConnectToFirebase,
    DownloadApplicationData,
    DownloadingApplicationData,
    CouldntDownloadApplicationData,
    DownloadManifest,
    DownloadingManifest,
    CouldntDownloadManifest,
    /// <summary>
    /// Has no failed state; a time-out moves on to SyncTime.
    /// </summary>
    DownloadSeasonalEvents,
    DownloadingSeasonalEvents,
    SyncTime,
    SyncingTime,
    CouldntSyncTime,
    Done,
}
