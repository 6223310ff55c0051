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

await using var server = await PartyServer.StartAsync(options);
Console.WriteLine("party server listening on " + server.BaseAddress + " with data in " + options.DataDir);
await server.WaitForShutdownAsync();
return 0;
