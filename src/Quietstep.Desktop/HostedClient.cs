using System.Numerics;
using Quietstep.Platform;
using Quietstep.UI.Toolkit;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// One client shown in a region of the window: its own context with real clocks, JSON
/// preferences and data folders, its input, display, haptics, motion sensor and sound (which
/// the host registers with <see cref="UseWindowDevices"/>), and its interface drawn into the
/// window, or into its own texture while the picture must be kept between frames (only every
/// Nth frame when the screen asks for less) or pulses.
/// </summary>
public sealed class HostedClient : IDisposable
{
    /// <summary>The short side of the canvas in interface units, whatever the window's size.</summary>
    public const float ReferenceUnits = 1080f;

    readonly SystemClock clock = new();
    readonly RaylibInput input = new();
    readonly WindowDisplay display = new();
    readonly MouseMotionSensor motion = new();
    readonly PulseHaptics haptics;
    RenderTexture2D? target;
    bool rendered;
    bool filtered;
    bool drawInWindow;
    (float Scale, Vector2 Offset) pulse = (1f, Vector2.Zero);

    public HostedClient(string name, ClientKind kind, string dataFolder = null)
    {
        Kind = kind;
        Context = new ClientContext(name)
        {
            FrameClock = clock,
            RealTimeClock = clock,
            DeviceClock = clock,
        };
        var folder = dataFolder ?? DesktopFolders.PrivateDataFor(name);
        Context.Folders = new FixedFolders(folder, DesktopFolders.PackagedData);
        Context.Preferences = new JsonFilePreferences(Path.Combine(folder, "preferences.json"));
        haptics = new PulseHaptics(clock);
        Audio = RaylibAudioDevice.Create(clock);
        Root = new UIRoot(kind == ClientKind.Phone ? new Vector2(ReferenceUnits, ReferenceUnits * 16 / 9) : new Vector2(ReferenceUnits * 16 / 9, ReferenceUnits))
        {
            Input = input,
        };
        Root.Attach(Context);
    }

    /// <summary>
    /// Registers this region's devices as the client's: the window's input, display, haptic
    /// pulses, mouse-driven motion sensor and sound, the browser and clipboard, the monitors, the fonts in use, a store-review prompt that only records (a desktop has no store), and the decoder that keeps audio assets as
    /// their bytes (the sound device decodes them when it loads a clip).
    /// </summary>
    public ClientContext UseWindowDevices() => Context
        .Set<IInput>(input)
        .Set<IDisplay>(display)
        .Set<IHaptics>(haptics)
        .Set<IMotionSensor>(motion)
        .Set(Audio)
        .Set<IAudioDecoder>(new HeadlessAudioDecoder())
        .Set<IExternalLinks>(new DesktopLinks())
        .Set<IDisplays>(new WindowDisplays())
        .Set<IFontsInUse>(new SystemFontsInUse())
        .Set<IStoreReviewPrompt>(new RecordingStoreReviewPrompt());

    public ClientKind Kind { get; }

    /// <summary>The client's sound: on the machine's audio device, or silent when there is none.</summary>
    public IAudioDevice Audio { get; }
    public ClientContext Context { get; }
    public UIRoot Root { get; }

    /// <summary>The part of the screen a phone's notch and corners leave free; the whole screen by default.</summary>
    public SafeArea SafeArea { get; set; } = SafeArea.Full;

    /// <summary>Where in the window the client is drawn, in pixels.</summary>
    public Rect Region { get; private set; }

    /// <summary>Pixels per interface unit.</summary>
    public float Scale { get; private set; } = 1f;

    internal void SetRegion(Rect region)
    {
        Region = region;
        Scale = Kind == ClientKind.Phone ? region.Width / ReferenceUnits : region.Height / ReferenceUnits;
        if (Scale <= 0) Scale = 1;
        display.PixelSize = region.Size;
        display.SafeArea = SafeArea;
        // Screens react to a changed canvas: they do so as this client.
        using var _ = Context.Enter();
        Root.Canvas.SetScreen(region.Size / Scale, SafeArea);
    }

    internal void Update(WindowInputFrame frame, bool keyboard)
    {
        input.Take(frame, Region, Scale, keyboard);
        motion.Take(frame, (float)clock.DeltaTime);
        Context.Update();
        Audio.Update();
    }

    /// <summary>
    /// Before the window's drawing: a picture that must be kept between frames (a screen drawn
    /// only every Nth frame) or that a haptic pulse squeezes or shakes is drawn into the
    /// client's own texture, when due. Any other is drawn straight into the window by
    /// <see cref="Present"/>.
    /// </summary>
    internal void RenderIfDue(RaylibCanvas canvas)
    {
        int w = (int)Region.Width, h = (int)Region.Height;
        pulse = haptics.Current();
        drawInWindow = display.RenderInterval == 1 && pulse.Scale == 1f && pulse.Offset == Vector2.Zero;
        if (w <= 0 || h <= 0) return;
        if (drawInWindow)
        {
            // The texture falls behind meanwhile: drawn afresh when it is next used.
            rendered = false;
            return;
        }
        if (target is not RenderTexture2D t || t.Texture.Width != w || t.Texture.Height != h)
        {
            if (target is RenderTexture2D old) Raylib.UnloadRenderTexture(old);
            target = Raylib.LoadRenderTexture(w, h);
            // Clamped, a squeezed picture does not pick up its opposite edge at its borders.
            Raylib.SetTextureWrap(target.Value.Texture, TextureWrap.Clamp);
            Raylib.SetTextureFilter(target.Value.Texture, TextureFilter.Point);
            filtered = false;
            rendered = false;
        }
        if (rendered && clock.FrameCount % display.RenderInterval != 0) return;
        Raylib.BeginTextureMode(target.Value);
        Render(canvas, () => canvas.BeginPicture(target.Value));
        Raylib.EndTextureMode();
        rendered = true;
    }

    /// <summary>Puts the client's picture in its region, during the window's drawing.</summary>
    internal void Present(RaylibCanvas canvas)
    {
        if (Region.Width <= 0 || Region.Height <= 0) return;
        if (drawInWindow)
        {
            Render(canvas, () => canvas.BeginPictureInWindow(Region));
            return;
        }
        if (target is not RenderTexture2D t) return;
        var dest = Region.ScaleAboutCenter(pulse.Scale).Translate(pulse.Offset);
        // Shown pixel for pixel, nearest sampling gives the same pixels as smoothing at a fraction
        // of the cost in software rendering; only a squeezed or shaken picture needs smoothing.
        var smooth = pulse.Scale != 1f || pulse.Offset != Vector2.Zero;
        if (smooth != filtered)
        {
            Raylib.SetTextureFilter(t.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            filtered = smooth;
        }
        // Copied, not blended: translucent shapes lowered the picture's own alpha, which must not
        // let the window show through. Render textures are stored upside down.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(t.Texture, new Rectangle(0, 0, t.Texture.Width, -t.Texture.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Render(RaylibCanvas canvas, Action begin)
    {
        using var _ = Context.Enter();
        canvas.Scale = Scale;
        Root.Measurer = canvas;
        begin();
        Root.Render(canvas);
        canvas.EndPicture();
    }

    public void Dispose()
    {
        if (target is RenderTexture2D t) Raylib.UnloadRenderTexture(t);
        target = null;
        (Audio as IDisposable)?.Dispose();
    }
}
