using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quietstep.Tests;

/// <summary>One of the solution's programs in a process of its own, started as a user would start it.</summary>
sealed class ProgramProcess : IDisposable
{
    readonly Process process;
    readonly List<string> output = new();
    readonly List<string> errors = new();
    readonly TaskCompletionSource outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource errorsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ProgramProcess(Process process) => this.process = process;

    public const string Desktop = "Quietstep.Desktop.dll";
    public const string Server = "Quietstep.Server.dll";

    /// <summary>Starts a program of the test's own output folder (each referenced project's is copied there).</summary>
    public static ProgramProcess Start(string program, params string[] args)
    {
        // The SDK tells test runs which dotnet started them.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = new ProgramProcess(Process.Start(info)!);
        p.process.OutputDataReceived += (_, e) => p.Take(p.output, p.outputClosed, e.Data);
        p.process.ErrorDataReceived += (_, e) => p.Take(p.errors, p.errorsClosed, e.Data);
        p.process.BeginOutputReadLine();
        p.process.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the program to its end; a program still running after the limit is killed and fails the test.</summary>
    public static (int ExitCode, IReadOnlyList<string> Output, IReadOnlyList<string> Errors) Run(TimeSpan limit, string program, params string[] args)
    {
        using var p = Start(program, args);
        var code = p.WaitForExit(limit);
        return (code, p.Output, p.Errors);
    }

    void Take(List<string> lines, TaskCompletionSource closed, string line)
    {
        if (line == null)
        {
            closed.TrySetResult();
            return;
        }
        lock (lines) lines.Add(line);
    }

    public IReadOnlyList<string> Output
    {
        get { lock (output) return output.ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (errors) return errors.ToList(); }
    }

    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(true);
            Assert.Fail("The program was still running after " + limit.TotalSeconds + " s. Its errors: " + string.Join(" | ", Errors.TakeLast(5)));
        }
        // Every line read before the exit code is looked at.
        Task.WaitAll([outputClosed.Task, errorsClosed.Task], TimeSpan.FromSeconds(10));
        return process.ExitCode;
    }

    /// <summary>Waits until the condition on the lines read so far holds; false when the program ended or the time ran out first.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (process.HasExited || DateTime.UtcNow > deadline) return condition();
            Thread.Sleep(50);
        }
        return true;
    }

    const int SIGINT = 2;

    /// <summary>Ctrl+C, as a user in a terminal presses it.</summary>
    public void Interrupt()
    {
        if (kill(process.Id, SIGINT) != 0) throw new InvalidOperationException("Could not interrupt the program: error " + Marshal.GetLastPInvokeError());
    }

    /// <summary>
    /// Whether the program cannot hear Ctrl+C: a test run started in the background ignores it,
    /// and so does every process it starts (Linux).
    /// </summary>
    public bool IgnoresInterrupt()
    {
        var ignored = File.ReadLines("/proc/" + process.Id + "/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored != null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>SIGKILL, as the kernel ends a process: nothing of it runs to its end; returns once it is gone.</summary>
    public void Kill()
    {
        process.Kill(true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }
}
