/*
 * Tests coroutine timing and the main thread queue, both of which move only when their own
 * client's Update runs. The clock is advanced by hand, so waiting and running frames can be told
 * apart.
 */
using System.Collections;
using Quietstep.Platform;

namespace Quietstep.Tests.Platform;

public class RoutinesTests
{
    [Fact]
    public void WaitsFollowTheFrameClockAndStopEndsARoutine()
    {
        var clock = new ManualClock();
        var client = new ClientContext("routines", clock);
        var steps = new List<string>();

        IEnumerator Body()
        {
            steps.Add("start");
            yield return Wait.Seconds(1.0);
            steps.Add("after 1s");
            yield return null;
            steps.Add("next frame");
        }

        var routine = client.Routines.Start(Body());
        client.Update();
        Assert.Equal(new[] { "start" }, steps);
        clock.Advance(0.5);
        client.Update();
        // Half of the one second wait has passed, so the routine stays put.
        Assert.Single(steps);
        clock.Advance(0.5);
        client.Update();
        Assert.Equal("after 1s", steps[^1]);
        // The clock stands still here: yield return null needs only another frame.
        client.Update();
        Assert.Equal("next frame", steps[^1]);
        client.Update();
        Assert.True(routine.Done);

        var stopped = client.Routines.Start(Body());
        client.Routines.Stop(stopped);
        client.Update();
        // Stopped before its first frame, the second routine did not even add "start".
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void QueuedCallbacksRunInTheirClientsFrame()
    {
        var a = new ClientContext("a");
        var b = new ClientContext("b");
        string seenIn = null;
        a.MainThread.Post(() => seenIn = ClientContext.Current.Name);
        b.Update();
        // Running b's frame must leave a's queue alone.
        Assert.Null(seenIn);
        a.Update();
        Assert.Equal("a", seenIn);
    }
}
