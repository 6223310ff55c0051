using Quietstep.DevTools;
using Quietstep.Server;

namespace Quietstep.Desktop;

/// <summary>
/// "--headless": a whole party without a window. Starts a party server in this process unless
/// one is given, plays one game and ends with the "party ok" line, or fails naming the client
/// and the phase.
/// </summary>
public static class HeadlessCommand
{
    /// <summary>How long a given server may take to answer before the party gives up on it.</summary>
    static readonly TimeSpan ServerPatience = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(HeadlessPartyOptions options)
    {
        options.Progress = Console.WriteLine;

        PartyServer embedded = null;
        var serverData = Path.Combine(Path.GetTempPath(), "quietstep-headless-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packaged = Path.Combine(AppContext.BaseDirectory, "data");
            if (options.Server == null)
            {
                embedded = await PartyServer.StartInProcessAsync(serverData);
                options.Server = embedded.BaseAddress;
                options.NtpPort ??= embedded.SntpPort;
                if (!File.Exists(Path.Combine(packaged, options.MusicPackId))) packaged = embedded.ContentFolder;
                Console.WriteLine("Started the party server in this process at " + embedded.BaseAddress);
            }
            if (options.Nodes is { Count: > 1 } nodes)
            {
                // A client started on a silent node would wait for its content and time there: the party spreads over the others.
                var answering = nodes.Where(n => ServerProbe.Answers(n, TimeSpan.FromSeconds(1))).ToList();
                if (answering.Count > 0 && answering.Count < nodes.Count)
                {
                    Console.WriteLine("Left out the nodes that do not answer: " + string.Join(", ", nodes.Except(answering)));
                    options.Nodes = answering;
                }
                options.Server = options.Nodes[0];
            }
            if (embedded == null && await ServerProbe.FailureAsync(options.Server, ServerPatience) is string silent)
            {
                // Every client would only sit on its loading screen until the step's time ran out.
                Console.Error.WriteLine("party failed: " + silent);
                return 1;
            }
            options.PackagedDataPath ??= packaged;
            return Play(options);
        }
        finally
        {
            if (embedded != null)
            {
                await embedded.DisposeAsync();
                try { Directory.Delete(serverData, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    static int Play(HeadlessPartyOptions options)
    {
        using var party = new HeadlessParty(options);
        try
        {
            var result = party.Run();
            Console.WriteLine(result.Line);
            return 0;
        }
        catch (HeadlessPartyException e)
        {
            Console.Error.WriteLine("party failed: " + e.Message);
            return 1;
        }
    }
}
