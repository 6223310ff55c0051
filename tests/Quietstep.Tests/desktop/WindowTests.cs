using Quietstep.Desktop;
using Xunit.Abstractions;

namespace Quietstep.Tests.Desktop;

/// <summary>
/// Opens the real window (under Xvfb in CI) and looks at what it drew. Without a display the
/// tests are skipped: there is nothing to look at.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "Slow")]
[Collection("Simulator window")]
public class WindowTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dataFolder = Path.Combine(Path.GetTempPath(), "quietstep-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [SkippableTheory]
    [InlineData(ClientKind.Phone, 450, 800)]
    [InlineData(ClientKind.BigScreen, 1280, 720)]
    public void TheWindowDrawsTheToolkitScreenWithItsTextAndColours(ClientKind kind, int width, int height)
    {
        Skip.IfNot(DesktopWindow.HasDisplay(out var reason), reason);
        var folder = ScreenshotFolder();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "demo-" + kind.ToString().ToLowerInvariant() + ".png");
        File.Delete(path);

        var result = DesktopHost.Run(new DesktopHostOptions
        {
            Kind = kind,
            Width = width,
            Height = height,
            Frames = 20,
            ScreenshotPath = path,
            DataFolder = dataFolder,
        });
        Skip.IfNot(result.Opened, result.Problem);
        output.WriteLine("Screenshot: " + path);

        Assert.True(File.Exists(path));
        var shot = result.Screenshot;
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var dark = (R: (byte)0x25, G: (byte)0x0b, B: (byte)0x47);
        var background = 0;
        var white = 0;
        var purple = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var p = shot.At(x, y);
                if (Near(p, dark)) background++;
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                if (Purplish(p)) purple++;
            }
        var total = shot.Width * shot.Height;
        output.WriteLine($"background {background}, white {white}, purple {purple} of {total}");
        // Mostly the dark screen, with white text and the purple of the rich-text party code drawn on it.
        Assert.InRange(background, total / 3, total - total / 20);
        Assert.True(white > total / 200, "white text and the input box should show");
        // Only the party code is in that colour on this screen.
        Assert.InRange(purple, 20, total / 100);
    }

    /// <summary>
    /// The party code's purple, also where its letters blend into the dark background: brighter
    /// than the background, bluer than red, and with less green than white or sand text blends to.
    /// </summary>
    static bool Purplish((byte R, byte G, byte B) p) =>
        p.R > 0x60 && p.B > p.R && (p.G - 0x0b) < 0.75 * (p.R - 0x25);

    static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) q) =>
        Math.Abs(p.R - q.R) <= 6 && Math.Abs(p.G - q.G) <= 6 && Math.Abs(p.B - q.B) <= 6;

    /// <summary>TestResults/screenshots at the top of the repository, or where QUIETSTEP_SCREENSHOTS says.</summary>
    static string ScreenshotFolder()
    {
        var configured = Environment.GetEnvironmentVariable("QUIETSTEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(configured)) return configured;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quietstep.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? Path.GetTempPath(), "TestResults", "screenshots");
    }

    public void Dispose()
    {
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }
}
