namespace Quietstep.UI;

/// <summary>
/// The queue both headless popup overlays share: first in, first out, one shown at a time,
/// cancelled by id; every popup that was ever opened is kept for inspection.
/// </summary>
public class HeadlessPopupQueue
{
    readonly List<HeadlessPopup> queue = new();
    readonly List<HeadlessPopup> opened = new();

    public HeadlessPopup Current { get; private set; }

    /// <summary>Every popup that was shown, in order.</summary>
    public IReadOnlyList<HeadlessPopup> Opened => opened;

    public IReadOnlyList<HeadlessPopup> Queued => queue;

    /// <summary>The shown or a queued popup with this id.</summary>
    public HeadlessPopup Find(string id) => Current?.Id == id ? Current : queue.FirstOrDefault(p => p.Id == id);

    protected void Add(HeadlessPopup popup)
    {
        queue.Add(popup);
        Next();
    }

    protected void Cancel(IEnumerable<string> ids)
    {
        if (Current == null) return;
        var set = new HashSet<string>(ids ?? Array.Empty<string>(), StringComparer.Ordinal);
        queue.RemoveAll(p => set.Contains(p.Id));
        if (set.Contains(Current.Id)) Close();
    }

    /// <summary>Presses the shown popup's first button: runs its action and closes it (a waiting popup stays).</summary>
    public void Agree()
    {
        var popup = Current;
        if (popup == null) return;
        if (popup.Kind == "waiting") return;
        popup.AgreeAction?.Invoke();
        if (Current == popup) Close();
    }

    /// <summary>Presses the shown popup's second button.</summary>
    public void Decline()
    {
        var popup = Current;
        if (popup == null) return;
        popup.DeclineAction?.Invoke();
        if (Current == popup) Close();
    }

    void Close()
    {
        Current = null;
        Next();
    }

    void Next()
    {
        if (Current != null || queue.Count == 0) return;
        Current = queue[0];
        queue.RemoveAt(0);
        opened.Add(Current);
    }
}
