using System.Collections.Concurrent;
using System.Diagnostics;
using Quietstep.DevTools;
using Quietstep.Music;
using Quietstep.Party;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// Extra players for a party of window processes, without windows: headless phones in this
/// process that sign in, join, download and play against the same party server over loopback,
/// each its own device. They run their frames on a thread of their own; everything the test
/// does with them goes through <see cref="Ask{T}"/>, onto that thread.
/// </summary>
sealed class HeadlessBots : IDisposable
{
    static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(30);

    readonly HeadlessPartyOptions options;
    readonly List<HeadlessPartyClient> bots = new();
    readonly ConcurrentQueue<Action> work = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Thread thread;
    volatile bool stopping;
    volatile Exception failure;

    /// <param name="packagedData">The shipped data every phone starts with (the desktop's).</param>
    public HeadlessBots(string server, int? ntpPort, string packagedData, string dataRoot)
    {
        options = new HeadlessPartyOptions { Server = new Uri(server), NtpPort = ntpPort, PackagedDataPath = packagedData, DataRoot = dataRoot };
        Directory.CreateDirectory(dataRoot);
        thread = new Thread(Run) { IsBackground = true, Name = "headless players" };
        thread.Start();
    }

    public IReadOnlyList<HeadlessPartyClient> All => bots;

    void Run()
    {
        while (!stopping)
        {
            try
            {
                while (work.TryDequeue(out var action)) action();
                foreach (var bot in bots) bot.Update();
            }
            catch (Exception e)
            {
                failure ??= e;
            }
            Thread.Sleep(15);
        }
    }

    /// <summary>Runs the question on the players' thread between their frames and returns its answer.</summary>
    public T Ask<T>(Func<T> question)
    {
        if (failure != null) throw new InvalidOperationException("A headless player failed in its frame.", failure);
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Enqueue(() =>
        {
            try { answer.SetResult(question()); }
            catch (Exception e) { answer.SetException(e); }
        });
        if (!answer.Task.Wait(AnswerPatience)) throw new TimeoutException("The headless players did not answer.");
        return answer.Task.Result;
    }

    public void Do(HeadlessPartyClient bot, Action action) => Ask(() =>
    {
        bot.Do(action);
        return true;
    });

    /// <summary>A new phone of that name (its player name too), starting up.</summary>
    public HeadlessPartyClient Add(string name) => Ask(() =>
    {
        var bot = new HeadlessPartyClient(name, false, options, options.DataRoot, TimeSpan.Zero, () => clock.Elapsed.TotalMilliseconds);
        bots.Add(bot);
        bot.Launch();
        return bot;
    });

    public bool Loaded(HeadlessPartyClient bot) => Ask(() => bot.Startup.CompletedLoading);

    /// <summary>Asks to join by the code; <see cref="InParty"/> tells when it has.</summary>
    public void Join(HeadlessPartyClient bot, string code) => Do(bot, () => bot.Manager.TryToJoinGame(code));

    public bool InParty(HeadlessPartyClient bot) => Ask(() => bot.Manager.IsInParty() && bot.Manager.GetPlayerCount() > 0);

    /// <summary>Past the headphone setup, into the lobby, as a phone continues after joining.</summary>
    public void ToLobby(HeadlessPartyClient bot) => Do(bot, bot.Player.GoToScreenAfterJoinSetup);

    /// <summary>Whether the phone has the party's Music Pack and is neither downloading nor loading it.</summary>
    public bool HasPartyPack(HeadlessPartyClient bot) => Ask(() => bot.Get(() =>
    {
        var pack = bot.Manager.GetGameOptions()?.MusicPackId;
        return pack != null && MusicPackManager.Of(bot.Context).IsMusicPackLoaded(pack) && bot.Player.MyPlayer is { Downloading: false, Loading: false };
    }));

    public void SetReady(HeadlessPartyClient bot) => Do(bot, () => bot.Player.SetPlayerReadyToPlay(true));

    public string Screen(HeadlessPartyClient bot) => Ask(() => bot.Screen);

    public void Dispose()
    {
        if (thread.IsAlive)
        {
            try { Ask(() => { foreach (var bot in bots) bot.Do(() => bot.Context.Firebase().Shutdown()); return true; }); }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException) { }
        }
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(10));
        try { Directory.Delete(options.DataRoot, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
