/*
 * Exercises the database client that a signed-in manager holds, against a test server started for
 * each test. Most tests sign a device in and create a party first, which gives them a game path
 * they may write to. Writes complete without frames being run, but listener events wait in the
 * client's main thread queue until the device is pumped. The tests use that gap to decide exactly
 * when handlers run.
 */
using Quietstep.Platform.Database;
using Quietstep.Tests.Party;
using Quietstep.Tests.Server;

namespace Quietstep.Tests.Platform.Database;

/// <summary>The database client under the manager: threads, listener bookkeeping and bad input.</summary>
public class DatabaseClientTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so data written by one test does
    /// not reach another.
    /// </summary>
    TestServer server;

    // These tests use a player's Messages entry as a plain writable path, so writes on one instant of the test clock are not nudges to limit.
    public async Task InitializeAsync() => server = await TestServer.StartAsync(null, null, "--min-nudge-ms", "0");

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void HandlersRunInTheFrameAndADetachedHandlerGetsNothingMoreEvenWhenAlreadyQueued()
    {
        using var ann = new TestDevice("Ann", server.Server.BaseAddress);
        ann.SignIn();
        ann.CreateParty();
        var db = ann.Manager.Database;
        var path = "games/" + ann.Manager.connectedGameId + "/Messages/" + ann.Id;
        // Two separate references to one path, to show that handlers belong to the reference they
        // were added to.
        var first = db.GetReference(path);
        var second = db.GetReference(path);
        var seen = new List<string>();
        // Pump runs frames on the calling thread, so handlers must report this same id.
        var frameThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        EventHandler<ValueChangedEventArgs> a = (_, e) => { threads.Add(Environment.CurrentManagedThreadId); seen.Add("a " + e.Snapshot.GetRawJsonValue()); };
        EventHandler<ValueChangedEventArgs> b = (_, e) => { threads.Add(Environment.CurrentManagedThreadId); seen.Add("b " + e.Snapshot.GetRawJsonValue()); };
        first.ValueChanged += a;
        second.ValueChanged += b;
        TestDevice.Pump.Until(() => seen.Count == 2, "the current values", ann);
        // Attaching delivers the current value, here empty, to both handlers. Sorting leaves their
        // order open.
        Assert.Equal(new[] { "a ", "b " }, seen.Order());

        // The same handler on another reference of the same path stays attached.
        second.ValueChanged -= a;
        // Wait blocks the thread that runs the frames, so the write has to finish without them.
        first.SetRawJsonValueAsync("{\"ToPlayerId\":\"x\",\"SentFileTime\":1}").Wait(TimeSpan.FromSeconds(30));
        TestDevice.Pump.Until(() => seen.Count == 4, "the write at both", ann);
        Assert.Equal(new[] { frameThread }, threads);

        // Events that reached the queue before the detach are dropped too.
        first.SetRawJsonValueAsync("{\"ToPlayerId\":\"y\",\"SentFileTime\":2}").Wait(TimeSpan.FromSeconds(30));
        // With no devices passed no frame runs, so both events stay queued while a is detached.
        TestDevice.Pump.Until(() => ann.Context.MainThread.Count >= 2, "the queued events", new TestDevice[0]);
        first.ValueChanged -= a;
        // Five rather than six: only b gets the second write.
        TestDevice.Pump.Until(() => seen.Count == 5, "the second write", ann);
        // Extra frames give a stray event for a the chance to show up before the final count.
        for (var i = 0; i < 10; i++) ann.Context.Update();
        Assert.Equal("b {\"ToPlayerId\":\"y\",\"SentFileTime\":2}", seen[^1]);
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void ChildListenersReportAddedChangedAndRemovedChildrenWithTheirKeys()
    {
        using var ann = new TestDevice("Ann", server.Server.BaseAddress);
        ann.SignIn();
        ann.CreateParty();
        var messages = ann.Manager.Database.GetReference("games/" + ann.Manager.connectedGameId + "/Messages");
        var mine = messages.Child(ann.Id);
        // Written before the listeners exist, so that ChildAdded has an existing child to report.
        mine.SetRawJsonValueAsync("{\"ToPlayerId\":\"x\",\"SentFileTime\":1}").Wait(TimeSpan.FromSeconds(30));
        var seen = new List<string>();
        messages.ChildAdded += (_, e) => seen.Add("added " + e.Snapshot.Key + " " + e.Snapshot.Child("ToPlayerId").Value);
        messages.ChildChanged += (_, e) => seen.Add("changed " + e.Snapshot.Key + " " + e.Snapshot.Child("ToPlayerId").Value);
        messages.ChildRemoved += (_, e) => seen.Add("removed " + e.Snapshot.Key + " " + e.Snapshot.Child("ToPlayerId").Value);
        TestDevice.Pump.Until(() => seen.Count == 1, "the existing child", ann);

        // Neither write is awaited. They must still be applied in this order and reported as two
        // events, not merged into one.
        mine.SetRawJsonValueAsync("{\"ToPlayerId\":\"y\",\"SentFileTime\":2}");
        mine.RemoveValueAsync();

        TestDevice.Pump.Until(() => seen.Count == 3, "the change and the removal", ann);
        // A removal carries the last value the child had, here y.
        Assert.Equal(new[] { "added " + ann.Id + " x", "changed " + ann.Id + " y", "removed " + ann.Id + " y" }, seen);

        // A handler attached later still gets every existing child; one detached gets nothing more.
        mine.SetRawJsonValueAsync("{\"ToPlayerId\":\"z\",\"SentFileTime\":3}").Wait(TimeSpan.FromSeconds(30));
        TestDevice.Pump.Until(() => seen.Count == 4, "the new child", ann);
        EventHandler<ChildChangedEventArgs> late = (_, e) => seen.Add("late " + e.Snapshot.Key + " " + e.Snapshot.Child("ToPlayerId").Value);
        messages.ChildAdded += late;
        // Only the late handler is told of the existing child. A repeat to the earlier one would
        // add a sixth line.
        TestDevice.Pump.Until(() => seen.Count == 5, "the late handler's children", ann);
        messages.ChildAdded -= late;
        mine.RemoveValueAsync();
        TestDevice.Pump.Until(() => seen.Count == 6, "the last removal", ann);
        for (var i = 0; i < 10; i++) ann.Context.Update();
        // Skips the three lines checked above. The late handler appears once, since it was
        // detached before the removal.
        Assert.Equal(new[] { "added " + ann.Id + " z", "late " + ann.Id + " z", "removed " + ann.Id + " z" }, seen.Skip(3));
    }

    [Fact]
    public async Task TextThatIsNotJsonFailsTheWriteAndSendsNothing()
    {
        using var ann = new TestDevice("Ann", server.Server.BaseAddress);
        ann.SignIn();
        ann.CreateParty();
        var options = ann.Manager.Database.GetReference("games/" + ann.Manager.connectedGameId + "/GameOptions");

        // The text breaks off after the colon, so it cannot be parsed.
        var write = options.SetRawJsonValueAsync("{\"MusicPackId\":");

        var e = await Assert.ThrowsAsync<DatabaseException>(() => write);
        Assert.Equal("bad-value", e.Code);
        var stored = await options.GetValueAsync();
        // The options still hold the pack they had before the write.
        Assert.Equal("musicpack0", stored.Child("MusicPackId").Value);
    }

    [Fact]
    public async Task AFunctionRefusalCarriesTheErrorIdAndOtherFailuresDoNot()
    {
        using var ann = new TestDevice("Ann", server.Server.BaseAddress);
        ann.SignIn();
        var db = ann.Manager.Database;

        // ThrowsAsync accepts only the exact type, so this also tells a refusal by the function
        // from other database errors.
        var refused = await Assert.ThrowsAsync<FunctionException>(() =>
            db.CallFunctionAsync("tryToJoinGame", new Dictionary<string, object> { ["GameId"] = "12" }));
        var unknown = await Assert.ThrowsAsync<DatabaseException>(() => db.CallFunctionAsync("noSuchFunction", null));
        // Ann has signed in but joined no game, and reading this game's players is denied.
        var denied = await Assert.ThrowsAsync<DatabaseException>(() => db.GetReference("games/0000/Players").GetValueAsync());

        // The message of a refusal is the bare error id, so callers can compare it directly.
        Assert.Equal("NoGameWithThisId", refused.Message);
        Assert.Equal("not-found", unknown.Code);
        Assert.IsNotType<FunctionException>(unknown);
        Assert.Contains("client does not have permission", denied.Message);
    }
}
