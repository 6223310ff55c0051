namespace Quietstep.Platform.Database;

/// <summary>Continues a finished task inside a client's frame instead of on the thread that finished it.</summary>
public static class MainThreadTasks
{
    public static void ContinueWithOnMainThread<T>(this Task<T> task, ClientContext client, Action<Task<T>> continuation) =>
        task.ContinueWith(t => client.MainThread.Post(() => continuation(t)), TaskScheduler.Default);

    public static void ContinueWithOnMainThread(this Task task, ClientContext client, Action<Task> continuation) =>
        task.ContinueWith(t => client.MainThread.Post(() => continuation(t)), TaskScheduler.Default);
}
