using Quietstep.Server.Database;

namespace Quietstep.Tests.Server;

/// <summary>
/// A client in a party of its own that writes a counter to its record, one write after the
/// other, while the server beside it is put to the test; it knows the last write acknowledged.
/// </summary>
sealed class WitnessWriter : IAsyncDisposable
{
    readonly CancellationTokenSource stop = new();
    long acknowledged;
    Task writing;

    WitnessWriter(DbTestClient client, string code)
    {
        Client = client;
        Code = code;
    }

    public DbTestClient Client { get; }
    public string Code { get; }
    public string RecordPath => "/games/" + Code + "/Players/" + Client.Uid + "/RoundData";

    public static async Task<WitnessWriter> StartAsync(Uri server)
    {
        var client = await DbTestClient.SignedInAsync(server);
        var code = (string)(await client.CallAsync(PartyFunctions.CreateGame, TestServer.CreateRequest()))["value"];
        await TestServer.JoinAsync(client, code, name: "Wit");
        var witness = new WitnessWriter(client, code);
        witness.writing = Task.Run(witness.WriteAsync);
        return witness;
    }

    async Task WriteAsync()
    {
        for (var n = 1L; !stop.IsCancellationRequested; n++)
        {
            var reply = await Client.SetAsync(RecordPath, n.ToString());
            if (!(bool)reply["ok"]) throw new InvalidOperationException("Witness write refused: " + reply);
            Interlocked.Exchange(ref acknowledged, n);
        }
    }

    /// <summary>Stops writing; returns the last write acknowledged before.</summary>
    public long Stop()
    {
        var last = Interlocked.Read(ref acknowledged);
        stop.Cancel();
        return last;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        // A write sent to a server that died may never be answered.
        await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(30)));
        await Client.DisposeAsync();
    }
}
