using Quietstep.Desktop;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// The simulator as a user starts and stops it: its own process, a real window (under Xvfb in
/// CI), Ctrl+C to end it. Without a display the test is skipped.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public class SimulatorProcessTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void Ctrl_C_stops_the_clients_before_their_server_and_a_missing_sound_card_takes_one_line()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        Skip.IfNot(OperatingSystem.IsLinux(), "Ctrl+C is sent as a POSIX signal.");
        using var simulator = ProgramProcess.Start(ProgramProcess.Desktop, "--simulator", "2", "--spectator", "--size", "900x400");
        Assert.True(simulator.WaitUntil(() => simulator.Errors.Count(l => l.Contains("FirebaseManager connected to GameId", StringComparison.Ordinal)) == 3, Patience),
            "Every client should have joined the party. Its output: " + string.Join(" | ", simulator.Errors));

        Skip.If(simulator.IgnoresInterrupt(), "This test run ignores Ctrl+C (it was started in the background), and so does the program it starts.");
        simulator.Interrupt();
        Assert.Equal(0, simulator.WaitForExit(Patience));

        var lines = simulator.Output.Concat(simulator.Errors).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("Lost the connection", StringComparison.Ordinal) || l.Contains("Reconnecting", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO: Failed", StringComparison.Ordinal));
        // One line where the machine has no sound card; none where it has one.
        Assert.InRange(lines.Count(l => l.Contains("runs silent", StringComparison.Ordinal)), 0, 1);
    }
}
