using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

/// <summary>Writes that arrive together share one transaction, and each is acknowledged only once it is in the store.</summary>
public class GroupCommitTests
{
    /// <summary>The store the servers of these tests keep their tree in.</summary>
    protected virtual TestStore Store => TestStore.Sqlite;

    [SkippableFact]
    public async Task ConcurrentWritesShareTransactionsAndEveryAcknowledgedWriteIsAlreadyStored()
    {
        await using var server = await TestServer.StartAsync(Store, null, null, "--max-parties-per-address", "1000");
        const int writers = 100, writesEach = 10;
        var mc = await server.ClientAsync();
        var code = await TestServer.CreatePartyAsync(mc);
        var clients = new List<DbTestClient>();
        for (var i = 0; i < writers; i++)
        {
            var c = await server.ClientAsync();
            await TestServer.JoinAsync(c, code);
            clients.Add(c);
        }
        var before = server.Database.StoreTransactions;

        await Task.WhenAll(clients.Select(async c =>
        {
            for (var n = 0; n < writesEach; n++)
            {
                var state = 1 + 2 * n;
                var reply = await c.SetAsync("/games/" + code + "/Players/" + c.Uid + "/State", state);
                Assert.True((bool)reply["ok"], reply.ToString());
                // Read past the server, straight from the store.
                Assert.Equal(state, (int)JObject.Parse(await Store.StoredRecordAsync(server.DataDir, code, "/games/" + code + "/Players/" + c.Uid))["State"]);
            }
        }));

        var transactions = server.Database.StoreTransactions - before;
        Assert.InRange(transactions, 1, writers * writesEach - 1);
    }
}
