/*
 * Publishes the desktop program into TestResults, checks that the files it needs lie in the
 * folder, then starts it against a server process with an environment stripped of dotnet. `Run`
 * handles commands that end by themselves and returns their output once they are done. The game
 * has to be watched while it runs, so it is started by hand: two output callbacks fill one locked
 * list of lines, which a polling loop searches for the title. Nested finally blocks stop the game
 * before its temporary folders are deleted.
 */
using System.Diagnostics;
using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The build a person hands to a friend: the linux-x64 publish profile makes a self-contained
/// folder with the shipped pack and voice inside, and its program starts with no dotnet on the
/// PATH, reaching its title screen in a window (under Xvfb here).
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Programs alone")]
public class PublishedGameTests
{
    /// <summary>
    /// Applied twice, each time in full: once to the publish command and once to the wait for the
    /// title.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void The_self_contained_linux_build_reaches_its_title_screen_without_dotnet_on_the_path()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformationIsX64(), "The linux-x64 build runs on Linux on x64.");
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        var root = WindowProcesses.RepositoryRoot();
        var folder = Path.Combine(root, "TestResults", "publish", "linux-x64");
        // The dotnet CLI sets DOTNET_HOST_PATH for its child processes, so the publish uses the
        // same dotnet as the test run; when it is unset or empty, PATH decides.
        var (published, output) = Run(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
            ["publish", Path.Combine(root, "src", "Quietstep.Desktop"), "-p:PublishProfile=linux-x64", "-p:PublishDir=" + folder + "/", "-nologo", "-v", "quiet"], null, Patience);
        Assert.True(published == 0, "dotnet publish failed: " + output);
        // libcoreclr.so is the .NET runtime itself; its presence is what tells a self-contained
        // folder from one that needs an installed runtime.
        foreach (var shipped in new[] { "Quietstep.Desktop", "libraylib.so", "libcoreclr.so", "data/musicpack0", "data/musicpack0_metadata.json" })
            Assert.True(File.Exists(Path.Combine(folder, shipped)), shipped + " should be in the published folder.");
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(folder, "data", "audio"), "*", SearchOption.AllDirectories));

        var data = Directory.CreateTempSubdirectory("quietstep-published-");
        try
        {
            using var server = ServerProcess.Start(Path.Combine(data.FullName, "server"));
            // A returning player: the name is stored, so the title comes straight after loading.
            var home = Path.Combine(data.FullName, "home");
            // This path has to lie under the XDG_DATA_HOME given to the game below (home/data), or
            // the game would not find the stored name.
            var preferences = Path.Combine(home, "data", "Quietstep", "clients", "phone");
            Directory.CreateDirectory(preferences);
            File.WriteAllText(Path.Combine(preferences, "preferences.json"), "{\"PlayerName\":\"Friend\"}");
            // A folder holding a dotnet file is dropped whole, along with its other programs: if
            // only /opt/x of "/opt/x:/bin" has one, "/bin" is left.
            var noDotnet = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
                .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
            // A null value means the variable is removed, since the child otherwise inherits the
            // test run's own and could find a dotnet through it.
            var environment = new Dictionary<string, string>
            {
                ["PATH"] = noDotnet,
                ["HOME"] = home,
                ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
                ["DOTNET_ROOT"] = null,
                ["DOTNET_HOST_PATH"] = null,
                ["MSBuildExtensionsPath"] = null,
                ["MSBUILD_EXE_PATH"] = null,
            };
            var lines = new List<string>();
            var info = new ProcessStartInfo(Path.Combine(folder, "Quietstep.Desktop")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--server", server.Address.ToString(), "--size", "450x800" }) info.ArgumentList.Add(a);
            foreach (var (k, v) in environment)
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            using var game = Process.Start(info)!;
            // The callbacks run on other threads than the polling loop, hence the lock. A null
            // Data marks the end of the stream and is not a line.
            game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                // The loop also ends when the game exits, so a crash at startup fails at once with
                // its last lines instead of after 240 seconds.
                var watch = Stopwatch.StartNew();
                bool Saw(string text) { lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }
                // On days of a seasonal Music Pack its screen stands in front of the title.
                bool AtTitle() => Saw("Screen: Title") || Saw("Screen: SeasonalPack");
                while (!AtTitle() && !game.HasExited && watch.Elapsed < Patience) Thread.Sleep(100);
                // AtTitle takes the same lock again inside this one, which works because a lock is
                // re-entrant on its own thread.
                lock (lines) Assert.True(AtTitle(), "The published game should reach its title screen. Its last lines: " + string.Join(" | ", lines.TakeLast(10)));
                // The screenshot is an extra: without both tools the test ends here, having
                // already seen the title.
                if (WindowProcesses.Tool("import", "-version", out _) && WindowProcesses.Tool("xdotool", "version", out _))
                {
                    Thread.Sleep(1000);
                    var window = WindowProcesses.Xdotool("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
                    var shot = Path.Combine(WindowProcesses.ScreenshotFolder(), "published-linux-x64-title.png");
                    Run("import", ["-window", window, shot], null, TimeSpan.FromSeconds(30));
                    Assert.True(File.Exists(shot));
                }
            }
            finally
            {
                // Runs before the outer finally, and the server is disposed in between, so neither
                // process still uses the data folder when it is deleted.
                if (!game.HasExited) game.Kill(true);
            }
        }
        finally
        {
            data.Delete(true);
        }
    }

    static bool RuntimeInformationIsX64() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    /// <summary>
    /// Runs a program to its end and returns its exit code with standard output followed by errors.
    /// Past the limit it kills the process tree and returns -1, which the publish check reports as
    /// a failure.
    /// </summary>
    static (int Code, string Output) Run(string program, string[] args, IDictionary<string, string> environment, TimeSpan limit)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs; a full pipe left unread would block it,
        // and the wait would then last until the limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            return (-1, "still running after " + limit.TotalSeconds + " s");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }
}
