/*
 * Starts a party server while a client context is entered, and checks that the server's log lines
 * carry no client and never reach that client's log. Log.MessageLogged is static, so the handler
 * must be removed in the finally block.
 */
using Quietstep.Platform;

namespace Quietstep.Tests.Server;

public class ServerContextTests
{
    [Fact]
    public async Task ServerStartedInsideAClientKeepsItsLogLinesOutOfThatClient()
    {
        var ctx = new ClientContext("starter");
        // Entered before the server starts, since the server could otherwise not inherit this
        // context.
        using var _ = ctx.Enter();
        await using var server = await TestServer.StartAsync();
        var lines = new List<LogMessage>();
        void Collect(LogMessage m)
        {
            lock (lines) lines.Add(m);
        }
        Log.MessageLogged += Collect;
        try
        {
            var c = await server.ClientAsync();
            var code = await TestServer.CreatePartyAsync(c);

            lock (lines) Assert.Contains(lines, m => m.Text == "Created party '" + code + "'." && m.Client == null);
            Assert.DoesNotContain(ctx.Logs.Snapshot(), m => m.Text.Contains(code));
            // Nor the lines the server writes while it starts, on the caller's own flow.
            Assert.Empty(ctx.Logs.Snapshot());
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }
    }
}
