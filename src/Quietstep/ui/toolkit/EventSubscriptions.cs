namespace Quietstep.UI.Toolkit;

/// <summary>
/// The handlers a screen attaches while it is shown. Each is released exactly as it was
/// attached, to the object it was attached to, so the attach and release lists cannot drift apart.
/// </summary>
public sealed class EventSubscriptions
{
    readonly List<Action> releases = new();

    public bool IsAttached { get; private set; }

    /// <summary>Runs <paramref name="attach"/> once until the next <see cref="Release"/>.</summary>
    public void Attach(Action<EventSubscriptions> attach)
    {
        if (IsAttached) return;
        IsAttached = true;
        attach(this);
    }

    /// <summary>Attaches the handler with <paramref name="add"/>; <see cref="Release"/> calls <paramref name="remove"/> with it.</summary>
    public void Add<T>(T handler, Action<T> add, Action<T> remove) where T : Delegate
    {
        add(handler);
        releases.Add(() => remove(handler));
    }

    public void Release()
    {
        foreach (var release in releases) release();
        releases.Clear();
        IsAttached = false;
    }
}
