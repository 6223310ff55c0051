/*
 * Fetches the application record and the seasonal date ranges, and writes log texts, through
 * references that the class caches by path. Read results arrive on the client's main thread and go
 * to the music packs; the application record then also goes to the event's listeners. A failed
 * application request waits for the connection when offline, and otherwise is repeated until a
 * counter runs out and a substitute version is reported.
 */
using Quietstep.Client;
using Quietstep.Platform;
using Quietstep.Platform.Database;
using Quietstep.Startup;

namespace Quietstep.Party;

/// <summary>The reads and writes outside a party: application data, seasonal events and sent logs.</summary>
public sealed partial class FirebaseManager
{
    /// <summary>
    /// The checker whose OnReconnected is subscribed, or null when none is; kept so that the
    /// handler is removed from the same object it was added to.
    /// </summary>
    InternetConnectionChecker checkerAwaited;

    public void RequestApplicationData()
    {
        Reference("application").GetValueAsync().ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                ApplicationDataFailed(FailureText(task));
                return;
            }
            var snapshot = task.Result;
            // A missing record does not count as a failure: the running version is passed on as
            // the required one, without a retry.
            if (!snapshot.Exists)
            {
                Log.Warning("Received empty ApplicationData. Invoking OnApplicationDataReceived with ApplicationManager.version and empty Download URL.");
                ApplicationDataArrived(AppFacts.Version, "");
                return;
            }
            ApplicationDataArrived(StringChild(snapshot, "RequiredVersion"), StringChild(snapshot, "DownloadURL"));
        });
    }

    void ApplicationDataFailed(string failure)
    {
        Log.Warning("Requesting the application data failed: " + failure);
        var checker = Connectivity;
        if (!checker.isConnected)
        {
            // A further failure while offline must not subscribe again, or one reconnection would
            // send several requests. Offline failures leave the attempt counter alone.
            if (checkerAwaited != null) return;
            checkerAwaited = checker;
            checker.OnReconnected += RequestApplicationDataOnReconnected;
            return;
        }
        // Starting from 0, the counter lets failures at 0, 1 and 2 each send another request; at 3
        // the error path below runs.
        if (requiredVersionRequestAttempts <= 2)
        {
            requiredVersionRequestAttempts++;
            RequestApplicationData();
            return;
        }
        Log.Error("Couldn't get the application data after 3 retries. Treating this version as outdated.");
        ApplicationDataArrived("99.99.99", "");
    }

    void RequestApplicationDataOnReconnected()
    {
        if (checkerAwaited != null) checkerAwaited.OnReconnected -= RequestApplicationDataOnReconnected;
        checkerAwaited = null;
        RequestApplicationData();
    }

    /// <summary>The Music Packs take their content address first, then every listener hears of the record.</summary>
    void ApplicationDataArrived(string requiredVersion, string downloadURL)
    {
        Packs.OnFirstApplicationData(requiredVersion, downloadURL);
        OnApplicationDataReceived?.Invoke(requiredVersion, downloadURL);
    }

    public void RequestSeasonalEvents()
    {
        Reference("seasonals").GetValueAsync().ContinueWithOnMainThread(context, task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                Log.Error("Requesting the seasonal events failed: " + FailureText(task));
                return;
            }
            var snapshot = task.Result;
            // Without children the packs are not called, rather than being handed an empty set of
            // ranges.
            if (!snapshot.HasChildren) return;
            var ranges = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var child in snapshot.Children) ranges[child.Key] = PlainText(child);
            Packs.UpdateSeasonalDateRanges(ranges);
        });
    }

    /// <summary>Stores the text at /logs/{time}, the key followed by the suffix; the task ends when the server has stored it or refused it.</summary>
    public Task SendLog(string text, string keySuffix = "")
    {
        var path = "logs/" + Time.nowReadableTime + (keySuffix ?? "");
        var task = Reference(path).SetValueAsync(text ?? "");
        task.ContinueWithOnMainThread(context, t => LogWriteFailure(path, t));
        // The caller gets the write itself, not the logging continuation, so a refusal still
        // reaches it.
        return task;
    }
}
