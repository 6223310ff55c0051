/*
 * Runs the party server as its own process until a signal ends it. Asking for help exits with 0; a
 * command-line problem or an ArgumentException during start goes to standard error and exits with
 * 2. Otherwise the signal handler completes the awaited task, and leaving the program disposes the
 * server.
 */
using System.Runtime.InteropServices;
using Quietstep.Platform;
using Quietstep.Server;

Log.EchoToConsole = true;
var command = ServerCommandLine.Parse(args);
if (command.Help != null)
{
    Console.Out.Write(command.Help);
    return 0;
}
if (command.Problem != null)
{
    Console.Error.WriteLine(command.Problem);
    return 2;
}

PartyServer server;
try
{
    server = await PartyServer.StartAsync(PartyServerOptions.From(ServerSettings.From(command.Given ?? new Dictionary<string, string>(), Environment.GetEnvironmentVariable)));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using var stoppedAtExit = server;
Console.WriteLine("party server listening on " + server.BaseAddress + " with data in " + server.Options.DataDir);

// Ctrl+C or a termination request stops the server cleanly.
var stop = new TaskCompletionSource();
void Stop(PosixSignalContext context)
{
    // Without this the signal's default handling would end the process before the server is
    // disposed.
    context.Cancel = true;
    stop.TrySetResult();
}
using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop))
using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop))
using (PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop))
    await stop.Task;
return 0;
