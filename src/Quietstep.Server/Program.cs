using Quietstep.Platform;
using Quietstep.Server;

Log.EchoToConsole = true;
PartyServerOptions options;
try
{
    options = PartyServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

PartyServer server;
try
{
    server = await PartyServer.StartAsync(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using var _ = server;
Console.WriteLine("party server listening on " + server.BaseAddress + " with data in " + options.DataDir);
await server.WaitForShutdownAsync();
return 0;
