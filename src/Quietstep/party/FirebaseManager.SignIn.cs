/*
 * Signs the device in anonymously and tracks whether the database has ever reported a live
 * connection. A successful sign-in stores the user id, which turns Authenticated true, then
 * attaches the connection listener and requests the application data. A failure repeats the
 * sign-in at once while the shared attempt counter allows it.
 */
using Quietstep.Platform;
using Quietstep.Platform.Database;

namespace Quietstep.Party;

public sealed partial class FirebaseManager
{
    DatabaseReference connectedReference;

    public bool Authenticated => !string.IsNullOrEmpty(firebaseUserId);
    public string AuthenticatedUserUID => firebaseUserId;

    /// <summary>True once the database has reported a live connection; never falls back.</summary>
    public bool WasEverConnected { get; private set; }

    /// <summary>Signs in; the start-up sequence waits for <see cref="Authenticated"/>.</summary>
    public void Start() => SignIn();

    public void RetryAuthenticating()
    {
        // Without this reset a failure after exhausted retries would get no further automatic
        // attempt.
        authenticationAttempts = 0;
        SignIn();
    }

    void SignIn()
    {
        Database.SignInAnonymouslyAsync().ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                Log.Error("Anonymous sign-in failed: " + FailureText(task));
                // Counter values 0, 1 and 2 each allow one more try, so a fresh start makes at
                // most four sign-in calls.
                if (authenticationAttempts <= 2)
                {
                    authenticationAttempts++;
                    SignIn();
                }
                else Log.Error("Anonymous sign-in failed after 3 retries.");
                return;
            }
            firebaseUserId = task.Result;
            Log.Info("Signed in anonymously with user id '" + firebaseUserId + "'.");
            AttachConnectionListener();
            RequestApplicationData();
        });
    }

    void AttachConnectionListener()
    {
        // Repeated sign-ins reach this point again; the check keeps the handler subscribed once.
        if (connectedReference != null) return;
        connectedReference = Database.GetReference(DatabasePath.ConnectedPath);
        connectedReference.ValueChanged += OnConnectedEvent;
    }

    void DetachConnectionListener()
    {
        if (connectedReference != null) connectedReference.ValueChanged -= OnConnectedEvent;
        connectedReference = null;
    }

    void OnConnectedEvent(object sender, ValueChangedEventArgs e)
    {
        if (e.DatabaseError != null)
        {
            Log.Error("On client connected changes listener failed: " + e.DatabaseError.Message);
            return;
        }
        // A later false is ignored, and the pattern also passes over null or a value that is not a
        // bool.
        if (e.Snapshot.Value is true) WasEverConnected = true;
    }
}
