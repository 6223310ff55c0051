/*
 * Opens and closes the popups for failed loading checks, sending each to the phone's or the big
 * screen's popup service according to one flag set at construction. The ShowNo methods and
 * ShowTimeSyncFailed supply an id, texts and a retry action, and Show passes them to the right
 * service; ShowNoSpace goes to the services itself because it offers no retry. StartupSequence
 * later passes the same id to Close when the check succeeds after all.
 */
using Quietstep.Platform;
using Quietstep.UI;

namespace Quietstep.Startup.Sequence;

/// <summary>The start-up sequence's popups, worded for the phone or for the big screen.</summary>
sealed class StartupPopups
{
    /// <summary>
    /// These ids tie a popup to its later Close, so the Show method and the caller of Close must
    /// use the same constant.
    /// </summary>
    public const string NoSpace = "NoSpace";
    public const string NoInternet = "NoInternet";
    public const string NoFirebaseAuth = "NoFirebaseAuth";
    public const string NoFirebaseConnection = "NoFirebaseConnection";
    public const string NoApplicationData = "NoApplicationData";
    public const string NoInternetForPlaylist = "NoInternetForPlaylist";
    public const string TimeSyncFailed = "TimeSyncFailed";

    const string TryAgainNow = "Try again now";

    readonly ClientContext context;
    /// <summary>
    /// Must match the client's role, as it decides which of the two services is required from the
    /// context.
    /// </summary>
    readonly bool phone;

    public StartupPopups(ClientContext context, bool phone)
    {
        this.context = context;
        this.phone = phone;
    }

    /// <summary>
    /// Looked up at each use, so a client needs only its own role's service, and only once a popup
    /// is opened or closed.
    /// </summary>
    IPlayerPopups PlayerPopups => context.Require<IPlayerPopups>();
    ISpectatorPopups SpectatorPopups => context.Require<ISpectatorPopups>();

    public void Close(string id)
    {
        if (phone) PlayerPopups.CancelPopups(id);
        else SpectatorPopups.CancelPopup(id);
    }

    /// <summary>
    /// Takes no retry action: confirming only switches to the waiting text, and the sequence checks
    /// space again when the application resumes.
    /// </summary>
    public void ShowNoSpace()
    {
        const string waiting = "Waiting for you to clear up some space & restart the game...";
        if (phone)
            PlayerPopups.AddConfirmWaitingPopup(NoSpace,
                "It appears you don't have enough space on your phone for the game to download the required music! Can you clear up some space and restart the game?",
                "Sure thing", waiting);
        else
            SpectatorPopups.AddConfirmWaitingPopup(NoSpace, "Not enough free space...",
                "It appears you don't have enough space on your computer for the game to download the required music playlist! Can you clear up some space and restart the game?",
                "Sure thing", Key.Space, waiting);
    }

    public void ShowNoInternet(Action retry) =>
        Show(NoInternet, "No internet?", "The game couldn't connect to the internet. Check your internet connection and try again?", TryAgainNow, TryAgainNow, retry);

    /// <summary>
    /// The phone's text also suggests restarting the game, and the button differs by role: "Retry
    /// authenticating" on the phone, "Try again now" on the big screen.
    /// </summary>
    public void ShowNoAuthentication(Action retry) =>
        Show(NoFirebaseAuth, "Authentication with the database service failed",
            phone
                ? "The game was unable to sign in to the database service that makes Quietstep work. Either your phone isn't properly connected to the internet, or the service has issues. Check your internet first, and then retry, or kill and restart the game."
                : "The game was unable to sign in to the database service that makes Quietstep work. Either this computer isn't properly connected to the internet, or the service has issues. Check your internet first, and then retry.",
            "Retry authenticating", TryAgainNow, retry);

    public void ShowNoConnection(Action retry) =>
        Show(NoFirebaseConnection, "Connection to the database service failed",
            phone
                ? "The game was unable to connect to the database service that makes Quietstep work. Either your phone isn't properly connected to the internet, or the service has issues. Check your internet first, and then retry, or kill and restart the game."
                : "The game was unable to connect to the database service that makes Quietstep work. Either this computer isn't properly connected to the internet, or the service has issues. Check your internet first, and then retry.",
            "Try to reconnect", TryAgainNow, retry);

    public void ShowNoApplicationData(Action retry) =>
        Show(NoApplicationData, "Failed to get music download location",
            "The game couldn't get the download location of the music. Check your internet first, and then retry.", TryAgainNow, TryAgainNow, retry);

    public void ShowNoPlaylist(Action retry) =>
        Show(NoInternetForPlaylist, "Couldn't download playlist",
            "The game couldn't download the required music playlist. Check your internet first, and then retry downloading the playlist.",
            "Retry downloading playlist", "Retry downloading playlist", retry);

    public void ShowTimeSyncFailed(Action retry) =>
        Show(TimeSyncFailed, "Couldn't synchronize time",
            "The game couldn't synchronize it's time with the internet. Check your internet first, and then retry to synchronize.",
            "Retry to synchronize", "Retry to synchronize", retry);

    /// <summary>
    /// The phone's popup has no header, so the header is dropped there and the text must make sense
    /// alone. The big screen's button is tied to the space key. The two services take the retry
    /// action at different positions.
    /// </summary>
    void Show(string id, string header, string text, string phoneButton, string spectatorButton, Action retry)
    {
        if (phone) PlayerPopups.AddNotePopup(id, retry, text, phoneButton);
        else SpectatorPopups.AddNotePopup(id, header, text, spectatorButton, Key.Space, retry);
    }
}
