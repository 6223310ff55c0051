using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// The one raylib window of the process. It hosts one or more clients side by side: each
/// frame it reads the mouse and keyboard, runs every client's frame, draws each into its
/// region and shows the result.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    const float Gap = 8f;

    readonly WindowInputFrame input = new();
    readonly FontLibrary fonts = new();
    readonly SpriteLibrary sprites;
    readonly RaylibCanvas canvas;
    readonly List<HostedClient> clients = new();
    string screenshotPath;
    bool captureNext;

    DesktopWindow(SpriteLibrary sprites)
    {
        this.sprites = sprites;
        canvas = new RaylibCanvas(fonts, sprites);
    }

    /// <summary>Opens the window; null, with the reason logged, when this machine has no display to open it on.</summary>
    public static DesktopWindow Open(string title, int width, int height)
    {
        if (!HasDisplay(out var reason))
        {
            Log.Warning("No window: " + reason);
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every client draws into its own render texture, which has none, and
        // the window only shows those textures as upright rectangles on whole pixels, so it
        // would change no pixel while clearing, blending and resolving four samples a pixel
        // every frame (a few milliseconds a frame where the rendering is done in software).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("No window: the display refused to open one.");
            return null;
        }
        // Escape belongs to the game's key buttons, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var sprites = new SpriteLibrary(Path.Combine(DesktopFolders.PackagedData, "sprites"));
        sprites.SetWindowIcon(SpriteLibrary.WindowIcon);
        return new DesktopWindow(sprites);
    }

    /// <summary>Whether a window can be opened here: on Linux an X or Wayland display must be named.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "neither DISPLAY nor WAYLAND_DISPLAY is set.";
        return false;
    }

    public IReadOnlyList<HostedClient> Clients => clients;

    /// <summary>The client that has the keyboard.</summary>
    public HostedClient Active { get; set; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>The last capture taken with <see cref="CaptureNextFrame"/>.</summary>
    public ScreenCapture LastCapture { get; private set; }

    public void Add(HostedClient client)
    {
        clients.Add(client);
        // Measured with the window's fonts from the start, so the first layout already fits.
        client.Root.Measurer = canvas;
        Active ??= client;
    }

    /// <summary>Takes a client out of the window; the caller disposes of it.</summary>
    public void Remove(HostedClient client)
    {
        clients.Remove(client);
        if (Active == client) Active = clients.FirstOrDefault();
    }

    /// <summary>Keeps the pixels of the next frame, and writes them as a PNG when a path is given.</summary>
    public void CaptureNextFrame(string pngPath = null)
    {
        captureNext = true;
        screenshotPath = pngPath;
    }

    public void RunFrame()
    {
        // Nothing is drawn with depth, so no clear of the window or of a picture needs to touch
        // the depth buffers: the window's shares its words with the stencil, and clearing one
        // without the other costs more than the colour itself in software rendering.
        Rlgl.DisableDepthMask();
        input.Read();
        LayOut();
        foreach (var c in clients) c.Update(input, c == Active);
        foreach (var c in clients) c.RenderIfDue(canvas);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 20, 30, 255));
        foreach (var c in clients) c.Present(canvas);
        if (captureNext) Capture();
        Raylib.EndDrawing();
        canvas.EndFrame();
    }

    /// <summary>Alone, a client fills the window; several share it in a grid that uses as much of it as it can.</summary>
    void LayOut()
    {
        var regions = WindowLayout.Arrange(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), clients.Select(c => c.Kind).ToList(), Gap);
        for (var i = 0; i < clients.Count; i++) clients[i].SetRegion(regions[i]);
    }

    unsafe void Capture()
    {
        captureNext = false;
        // Drawing is batched: what is queued must reach the screen before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new Span<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            LastCapture = new ScreenCapture(image.Width, image.Height, bytes);
            if (screenshotPath != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(screenshotPath))!);
                if (!Raylib.ExportImage(image, screenshotPath)) Log.Warning("Could not write the screenshot '" + screenshotPath + "'.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        clients.Clear();
        canvas.Dispose();
        sprites.Dispose();
        fonts.Dispose();
        RaylibAudio.Close();
        Raylib.CloseWindow();
    }
}
