using System.Diagnostics;

namespace Quietstep.Bench.Listening;

/// <summary>One of the solution's programs in its own process, optionally inside a network namespace, with its lines kept.</summary>
public sealed class ProgramRun : IDisposable
{
    readonly Process process;
    readonly List<string> output = new();
    readonly List<string> errors = new();

    ProgramRun(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    public string Name { get; }

    public static ProgramRun Start(string name, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment = null, string networkNamespace = null)
    {
        // A test run says which dotnet started it; a benchmark is itself started by one.
        var dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : System.Environment.ProcessPath is string self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(networkNamespace == null ? dotnet : "ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (networkNamespace != null)
            foreach (var a in new[] { "netns", "exec", networkNamespace, dotnet }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
        var run = new ProgramRun(Process.Start(info)!, name);
        run.process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run.output) run.output.Add(e.Data); };
        run.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run.errors) run.errors.Add(e.Data); };
        run.process.BeginOutputReadLine();
        run.process.BeginErrorReadLine();
        return run;
    }

    public IReadOnlyList<string> Output
    {
        get { lock (output) return output.ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (errors) return errors.ToList(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>The first line of its output (or errors) that gives a value, waiting for it; throws naming the program when none comes.</summary>
    public T WaitFor<T>(Func<string, T> pick, TimeSpan limit, string what) where T : class
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            var found = Output.Concat(Errors).Select(pick).FirstOrDefault(v => v != null);
            if (found != null) return found;
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException(Name + " gave no " + what + ": " + string.Join(" | ", Errors.TakeLast(4).Concat(Output.TakeLast(2))));
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends one line to its standard input.</summary>
    public void Tell(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Waits for the end; a program still running after the limit is killed and counts as failed (-1).</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(true);
            return -1;
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
