using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>What to open: which client, how big, for how long, and whether to keep a screenshot.</summary>
public sealed class DesktopHostOptions
{
    public ClientKind Kind = ClientKind.Phone;
    public int Width;
    public int Height;

    /// <summary>Frames to run before closing; 0 runs until the window is closed.</summary>
    public int Frames;

    /// <summary>Where to write a PNG of the last frame, when set.</summary>
    public string ScreenshotPath;

    /// <summary>The client's data folder; the user's data folder when null.</summary>
    public string DataFolder;

    /// <summary>A phone's notch and rounded corners, to see the safe area at work.</summary>
    public SafeArea SafeArea = SafeArea.Full;
}

public sealed record DesktopRunResult(int FramesRun, ScreenCapture Screenshot, string Problem)
{
    public bool Opened => Problem == null;
}

/// <summary>Opens a window with one client showing the toolkit's demo screen.</summary>
public static class DesktopHost
{
    /// <summary>From the command line ("--demo"): the exit code.</summary>
    public static int RunFromCommandLine(DesktopHostOptions options)
    {
        var result = Run(options);
        if (!result.Opened) Console.Error.WriteLine(result.Problem);
        return result.Opened ? 0 : 2;
    }

    public static DesktopRunResult Run(DesktopHostOptions options)
    {
        var phone = options.Kind == ClientKind.Phone;
        var width = options.Width > 0 ? options.Width : phone ? 450 : 1280;
        var height = options.Height > 0 ? options.Height : phone ? 800 : 720;
        var window = DesktopWindow.Open(phone ? "Quietstep" : "Quietstep — big screen", width, height);
        if (window == null)
            return new DesktopRunResult(0, null, DesktopWindow.HasDisplay(out var reason) ? "The window could not be opened." : "No display: " + reason);
        using (window)
        {
            var client = new HostedClient(phone ? "phone" : "bigscreen", options.Kind, options.DataFolder) { SafeArea = options.SafeArea };
            // The demo screen uses the window's devices and nothing else.
            client.UseWindowDevices();
            window.Add(client);
            using (client.Context.Enter()) DemoScreen.Build(client.Root, options.Kind);

            var frames = 0;
            while (!window.ShouldClose && (options.Frames <= 0 || frames < options.Frames))
            {
                if (options.Frames > 0 && frames == options.Frames - 1) window.CaptureNextFrame(options.ScreenshotPath);
                window.RunFrame();
                frames++;
            }
            return new DesktopRunResult(frames, window.LastCapture, null);
        }
    }
}
