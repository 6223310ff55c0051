using System.Diagnostics;
using System.Globalization;
using Quietstep.Desktop;
using Quietstep.UI.Toolkit;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// Real input through the real window: the X server is handed mouse clicks and key presses
/// (xdotool, under Xvfb in CI), and the toolkit elements of two phones sharing the window must
/// see them where they were made. Without a display or xdotool the test is skipped.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public class WindowInputTests : IDisposable
{
    const string Title = "Quietstep input test";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly ITestOutputHelper output;
    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "quietstep-input-" + Guid.NewGuid().ToString("N"));

    public WindowInputTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void Clicks_and_typing_reach_the_element_under_the_pointer_in_the_right_client()
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason) && HasXdotool(out reason), reason);
        using var window = DesktopWindow.Open(Title, 900, 800);
        Skip.If(window == null, "The window could not be opened.");
        // The window disposes of its clients.
        var left = new HostedClient("left", ClientKind.Phone, Path.Combine(dataFolder, "left"));
        var right = new HostedClient("right", ClientKind.Phone, Path.Combine(dataFolder, "right"));
        left.UseWindowDevices();
        right.UseWindowDevices();
        window.Add(left);
        window.Add(right);
        var presses = new Dictionary<HostedClient, int> { [left] = 0, [right] = 0 };
        foreach (var client in new[] { left, right })
        {
            using var _ = client.Context.Enter();
            DemoScreen.Build(client.Root, ClientKind.Phone);
            client.Root.Get<Button>("ButtonReady").Pressed += () => presses[client]++;
        }
        for (var i = 0; i < 10; i++) window.RunFrame();
        var windowId = Xdotool("search", "--sync", "--name", Title).Split('\n')[0].Trim();

        // A click on the right phone's button presses it, and only it.
        Click(window, windowId, right, right.Root.Get<Button>("ButtonReady"));
        Until(window, "the right phone's button to be pressed", () => presses[right] == 1);
        Assert.Equal(0, presses[left]);

        // The keyboard belongs to the active client: both phones' inputs have the focus, only the right one takes the typing.
        var leftInput = left.Root.Get<TextInput>("InputName");
        Click(window, windowId, left, leftInput);
        Until(window, "the left phone's input to take the focus", () => leftInput.Focused);
        window.Active = right;
        var input = right.Root.Get<TextInput>("InputName");
        Click(window, windowId, right, input);
        Until(window, "the right phone's input to take the focus", () => input.Focused);
        // Typed into the focused window as a keyboard would (events sent to a named window are
        // marked as synthetic and ignored). The window keeps running its frames meanwhile: a letter
        // the keyboard lacks is mapped to a spare key only while it is typed.
        Xdotool("windowfocus", "--sync", windowId);
        Xdotool(window, "type", "--delay", "150", "Zoë7x");
        Until(window, "the typed text (so far \"" + input.Text + "\")", () => input.Text == "Zoë7x");
        Xdotool("key", "BackSpace");
        Until(window, "the backspace", () => input.Text == "Zoë7");
        Assert.True(leftInput.Focused);
        Assert.Equal("", leftInput.Text);

        // The left phone's button, clicked with the scale of its own region.
        Click(window, windowId, left, left.Root.Get<Button>("ButtonReady"));
        Until(window, "the left phone's button to be pressed", () => presses[left] == 1);
        Assert.Equal(1, presses[right]);
    }

    /// <summary>
    /// Clicks the middle of the element: its canvas units through the client's region and scale to
    /// window pixels. The window reads the button's state once a frame, so the button is held for
    /// a few frames and released for a few, as a hand does.
    /// </summary>
    void Click(DesktopWindow window, string windowId, HostedClient client, Element element)
    {
        var point = client.Region.Position + element.Rect.Center * client.Scale;
        output.WriteLine($"click {client.Context.Name} {element.Name} at {point}");
        Xdotool("mousemove", "--window", windowId, Whole(point.X), Whole(point.Y));
        Xdotool(window, "mousedown", "1");
        for (var i = 0; i < 3; i++) window.RunFrame();
        Xdotool(window, "mouseup", "1");
        for (var i = 0; i < 3; i++) window.RunFrame();
    }

    static string Whole(float pixels) => ((int)MathF.Round(pixels)).ToString(CultureInfo.InvariantCulture);

    static void Until(DesktopWindow window, string what, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for " + what + ".");
            window.RunFrame();
        }
    }

    static bool HasXdotool(out string reason)
    {
        reason = null;
        try
        {
            Xdotool("version");
            return true;
        }
        catch (Exception e)
        {
            reason = "xdotool is not available (" + e.Message + ").";
            return false;
        }
    }

    static string Xdotool(params string[] args) => Xdotool(null, args);

    /// <summary>Runs xdotool; with a window, its frames go on until xdotool is done.</summary>
    static string Xdotool(DesktopWindow window, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + Patience;
        while (window != null && !process.HasExited && DateTime.UtcNow < deadline) window.RunFrame();
        if (!process.WaitForExit(20_000)) throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish.");
        if (process.ExitCode != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed: " + error.Result);
        return text.Result;
    }

    public void Dispose()
    {
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }
}
