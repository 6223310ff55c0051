using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Quietstep.Tests.Server;

/// <summary>Writes that arrive together share one transaction, and each is acknowledged only once it is in the database file.</summary>
public class GroupCommitTests
{
    [Fact]
    public async Task ConcurrentWritesShareTransactionsAndEveryAcknowledgedWriteIsAlreadyOnDisk()
    {
        await using var server = await TestServer.StartAsync(null, null, "--max-parties-per-address", "1000");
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
            // A reader of its own on the file, outside the server.
            using var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.DataDir, "party.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            file.Open();
            using var read = file.CreateCommand();
            read.CommandText = "SELECT json FROM records WHERE path = $p;";
            read.Parameters.AddWithValue("$p", "/games/" + code + "/Players/" + c.Uid);
            for (var n = 0; n < writesEach; n++)
            {
                var state = 1 + 2 * n;
                var reply = await c.SetAsync("/games/" + code + "/Players/" + c.Uid + "/State", state);
                Assert.True((bool)reply["ok"], reply.ToString());
                Assert.Equal(state, (int)JObject.Parse((string)read.ExecuteScalar())["State"]);
            }
        }));

        var transactions = server.Database.StoreTransactions - before;
        Assert.InRange(transactions, 1, writers * writesEach - 1);
    }
}
