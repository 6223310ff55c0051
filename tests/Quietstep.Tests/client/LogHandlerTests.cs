/*
 * Checks how LogHandler collects what is written to the static Log between Enable and Disable, and
 * hands it out as text. The tests cover many threads writing at once, the two dump formats with
 * clearing, and where each entry's time comes from. Lines from elsewhere can reach the handler
 * through Log, so each test marks its own with a fresh GUID and looks for those. Entries stay
 * readable after Disable, so the dumps that are checked are taken after it.
 */
using Quietstep.Client;
using Quietstep.Platform;

namespace Quietstep.Tests.Client;

public class LogHandlerTests
{
    static readonly DateTime fixedTime = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    [Fact]
    public void ConcurrentWritersLoseNoLineAndKeepEachWritersOrder()
    {
        var handler = new LogHandler(() => fixedTime);
        var prefix = "writer-" + Guid.NewGuid().ToString("N") + "-";
        const int writers = 8, lines = 1500;
        handler.Enable();
        try
        {
            var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
            {
                for (var i = 0; i < lines; i++)
                {
                    // Every third line, i = 0, 3, 6 and so on, is a warning, so the order has to
                    // hold across both levels.
                    if (i % 3 == 0) Log.Warning(prefix + w + "-" + i);
                    else Log.Info(prefix + w + "-" + i);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            // The reader works under the same lock while the writers run.
            while (threads.Any(t => t.IsAlive)) _ = handler.GetLogsForDebug();
            // All writers must end before Disable, as lines written after it are not collected.
            threads.ForEach(t => t.Join());
        }
        finally
        {
            handler.Disable();
        }

        // An entry ends in four bars and its fields are split by two, so parts[0] is the text and
        // parts[1] the time.
        var entries = handler.GetAndClearLogs().Split("||||", StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split("||"))
            .Where(parts => parts[0].StartsWith(prefix, StringComparison.Ordinal))
            .ToList();
        Assert.Equal(writers * lines, entries.Count);
        Assert.All(entries, parts => Assert.Equal("2026-03-04 05:06:07", parts[1]));
        for (var w = 0; w < writers; w++)
        {
            var own = entries.Select(parts => parts[0]).Where(o => o.StartsWith(prefix + w + "-", StringComparison.Ordinal))
                .Select(o => int.Parse(o.Substring((prefix + w + "-").Length))).ToList();
            // Comparing with 0 to 1499 in sequence catches a lost, repeated or swapped line; lines
            // of different writers may mix freely.
            Assert.Equal(Enumerable.Range(0, lines), own);
        }
    }

    [Fact]
    public void BothDumpFormatsAndClearing()
    {
        var handler = new LogHandler(() => fixedTime);
        var marker = "dump-" + Guid.NewGuid().ToString("N");
        handler.Enable();
        Log.Info(marker + " first");
        // The exception is never thrown, so it has no stack trace and its text is just the type
        // and message.
        Log.Exception(new InvalidOperationException(marker + " second"));
        handler.Disable();
        Log.Info(marker + " after disable");

        // The debug dump puts the time above the text and leaves the entries in place, so the
        // upload dump below can still find them.
        var debug = handler.GetLogsForDebug();
        Assert.Contains("2026-03-04 05:06:07\n" + marker + " first\n\n", debug);
        Assert.Contains("2026-03-04 05:06:07\nSystem.InvalidOperationException: " + marker + " second\n\n", debug);
        Assert.DoesNotContain(marker + " after disable", debug);

        var upload = handler.GetAndClearLogs();
        var first = upload.IndexOf(marker + " first||2026-03-04 05:06:07||", StringComparison.Ordinal);
        var second = upload.IndexOf("System.InvalidOperationException: " + marker + " second||2026-03-04 05:06:07||", StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first);
        Assert.EndsWith("||||", upload);
        // The upload dump took the entries out, so neither format finds any now.
        Assert.Equal("", handler.GetAndClearLogs());
        Assert.Equal("", handler.GetLogsForDebug());
    }

    [Fact]
    public void Without_a_clock_of_its_own_each_entry_carries_the_device_time_of_the_client_that_wrote_it()
    {
        // No clock is passed, so the time comes from the context entered at the moment of writing.
        var handler = new LogHandler();
        var marker = "device-time-" + Guid.NewGuid().ToString("N");
        var phone = new ClientContext("phone", new ManualClock(new DateTime(2026, 7, 8, 9, 10, 11, DateTimeKind.Utc)));
        // The two clocks are more than a year apart, so an entry stamped by the wrong client can't
        // pass.
        var screen = new ClientContext("screen", new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        handler.Enable();
        using (phone.Enter()) Log.Info(marker + " phone");
        using (screen.Enter()) Log.Info(marker + " screen");
        handler.Disable();

        var debug = handler.GetLogsForDebug();
        Assert.Contains("2026-07-08 09:10:11\n" + marker + " phone\n\n", debug);
        Assert.Contains("2025-01-02 03:04:05\n" + marker + " screen\n\n", debug);
    }
}
