using Quietstep.UI.Toolkit;

namespace Quietstep.Tests.UI.Toolkit;

public class EventSubscriptionsTests
{
    sealed class Source
    {
        public event Action<int> Changed;
        public void Raise(int value) => Changed?.Invoke(value);
    }

    [Fact]
    public void Attaches_once_and_releases_from_the_source_it_attached_to()
    {
        var first = new Source();
        var second = new Source();
        var current = first;
        var heard = new List<int>();
        var subscriptions = new EventSubscriptions();
        // As the screens do: the source is read once per attach.
        void Attach()
        {
            var source = current;
            subscriptions.Attach(s => s.Add<Action<int>>(heard.Add, h => source.Changed += h, h => source.Changed -= h));
        }

        Attach();
        Attach();
        first.Raise(1);
        // The screen's source changes while it is shown: release still detaches from the first.
        current = second;
        subscriptions.Release();
        first.Raise(2);
        Attach();
        second.Raise(3);

        Assert.Equal(new[] { 1, 3 }, heard);
    }
}
