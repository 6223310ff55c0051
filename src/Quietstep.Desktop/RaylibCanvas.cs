using System.Numerics;
using Quietstep.Platform;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// Draws one client's interface with raylib, into its own texture or straight into its region
/// of the window, scaling the interface's units to pixels.
/// </summary>
sealed class RaylibCanvas : ICanvas, IDisposable
{
    readonly FontLibrary fonts;
    readonly SpriteLibrary sprites;
    readonly Stack<Rect> clips = new();

    public RaylibCanvas(FontLibrary fonts, SpriteLibrary sprites)
    {
        this.fonts = fonts;
        this.sprites = sprites;
        restorePicture = RestorePicture;
    }

    /// <summary>The texts kept in a texture of their own.</summary>
    internal TextTextureCache Texts => texts;

    /// <summary>Pixels per interface unit.</summary>
    public float Scale { get; set; } = 1f;

    readonly ShapeTexture shapeTexture = new();
    readonly TextTextureCache texts = new();
    readonly Action restorePicture;
    Rectangle picture;
    RenderTexture2D? pictureTarget;
    bool inWindow;
    bool clearPending;

    /// <summary>Starts a picture in the target, a client's own texture, which is active and starts out black.</summary>
    public void BeginPicture(RenderTexture2D target)
    {
        pictureTarget = target;
        Begin(new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), window: false);
    }

    /// <summary>
    /// Starts a picture drawn straight into the window at the region, kept inside it. Drawn
    /// straight, it costs no texture to clear and no copy into the window, a large share of the
    /// frame where the rendering is done in software.
    /// </summary>
    public void BeginPictureInWindow(Rect region)
    {
        pictureTarget = null;
        Begin(new Rectangle(region.X, region.Y, region.Width, region.Height), window: true);
    }

    void Begin(Rectangle area, bool window)
    {
        picture = area;
        inWindow = window;
        clearPending = true;
        if (inWindow) ScissorToPicture();
    }

    /// <summary>Ends the picture begun last.</summary>
    public void EndPicture()
    {
        ClearIfPending(Color.Black);
        if (inWindow) Raylib.EndScissorMode();
        inWindow = false;
        pictureTarget = null;
        shapeTexture.UsePlain();
    }

    /// <summary>After the window's frame: texts not drawn for a while leave the texture.</summary>
    public void EndFrame() => texts.EndFrame();

    /// <summary>The picture's target and clip again, after a text was drawn into the texts' texture.</summary>
    void RestorePicture()
    {
        if (pictureTarget is RenderTexture2D target) Raylib.BeginTextureMode(target);
        if (clips.Count > 0) Scissor(clips.Peek());
        else if (inWindow) ScissorToPicture();
    }

    /// <summary>
    /// A picture starts black. The clear waits for the first shape: screens mostly begin with an
    /// opaque background over the whole picture, and starting with its colour gives the same
    /// pixels as black and a fill, for half the work.
    /// </summary>
    void ClearIfPending(Color color)
    {
        if (!clearPending) return;
        clearPending = false;
        if (!inWindow)
        {
            Raylib.ClearBackground(color);
            return;
        }
        shapeTexture.UsePlain();
        // Opaque, drawn without blending, which gives the same pixels: the software renderer
        // then drops whatever it had queued under the picture (the window's clear) instead of
        // blending over it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleRec(picture, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void ScissorToPicture() => Raylib.BeginScissorMode((int)picture.X, (int)picture.Y, (int)picture.Width, (int)picture.Height);

    public Vector2 MeasureText(string text, TextFont font, float fontSize, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        // Measured at the drawn pixel size and turned back into units, so layout matches what is drawn.
        var px = fonts.Measure(font, Drawable(text), fontSize * Scale, spacing * Scale);
        return px / Scale;
    }

    public void FillRectangle(Rect rect, Rgba color, float rotation = 0)
    {
        var r = ToPixels(rect);
        var c = color.ToRaylib();
        if (clearPending && rotation == 0 && c.A == 255 && clips.Count == 0 && r.X <= picture.X && r.Y <= picture.Y
            && r.X + r.Width >= picture.X + picture.Width && r.Y + r.Height >= picture.Y + picture.Height)
        {
            ClearIfPending(c);
            return;
        }
        ClearIfPending(Color.Black);
        shapeTexture.BeforeFill(r.Width * r.Height);
        if (rotation == 0) Raylib.DrawRectangleRec(r, c);
        else
        {
            var origin = new Vector2(r.Width / 2, r.Height / 2);
            Raylib.DrawRectanglePro(new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -rotation, c);
        }
    }

    public void FillRoundedRectangle(Rect rect, float radius, Rgba color)
    {
        var r = ToPixels(rect);
        var shorter = Math.Min(r.Width, r.Height);
        if (shorter <= 0) return;
        ClearIfPending(Color.Black);
        var roundness = Math.Clamp(2 * radius * Scale / shorter, 0f, 1f);
        shapeTexture.BeforeFill(r.Width * r.Height);
        Raylib.DrawRectangleRounded(r, roundness, CornerSegments(roundness * shorter / 2), color.ToRaylib());
    }

    /// <summary>
    /// Segments per corner for a corner of this many pixels: as few as keep each straight piece
    /// within a quarter pixel of the arc (4 for a small corner, 16 from about 300 pixels), not 16
    /// for every corner whatever its size. Raylib picks its own count below 4.
    /// </summary>
    internal static int CornerSegments(float radiusPixels)
    {
        const double maxError = 0.25;
        if (radiusPixels <= maxError) return 4;
        var step = 2 * Math.Acos(1 - maxError / radiusPixels);
        return Math.Clamp((int)Math.Ceiling(Math.PI / 2 / step), 4, 16);
    }

    public void DrawText(string text, Vector2 position, TextFont font, float fontSize, float spacing, Rgba color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var px = fontSize * Scale;
        text = Drawable(text);
        var f = fonts.Get(font, text, px);
        ClearIfPending(Color.Black);
        var at = position * Scale + new Vector2(picture.X, picture.Y);
        if (texts.TryDraw(f, text, at, px, spacing * Scale, color.ToRaylib(), restorePicture) && texts.Shapes is var (atlas, white))
        {
            shapeTexture.Follow(atlas, white);
            return;
        }
        shapeTexture.Follow(f.Texture, fonts.WhitePixel(f));
        Raylib.DrawTextEx(f, text, at, px, spacing * Scale, color.ToRaylib());
    }

    public void DrawImage(string sprite, Rect rect, Rgba tint, float rotation = 0)
    {
        var texture = sprites.Get(sprite);
        if (texture is not Texture2D t)
        {
            // No artwork for this name yet: a soft shape in its place.
            FillRoundedRectangle(rect, Math.Min(rect.Width, rect.Height) / 4, tint.WithAlpha(tint.A * 0.6f));
            return;
        }
        ClearIfPending(Color.Black);
        var r = ToPixels(rect);
        var origin = new Vector2(r.Width / 2, r.Height / 2);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height), origin, -rotation, tint.ToRaylib());
    }

    public void DrawSlicedImage(string sprite, Rect rect, float border, Rgba tint)
    {
        var texture = sprites.Get(sprite);
        if (texture is not Texture2D t)
        {
            FillRoundedRectangle(rect, border, tint.WithAlpha(tint.A * 0.6f));
            return;
        }
        ClearIfPending(Color.Black);
        NinePatch.Draw(t, ToPixels(rect), border * Scale, tint.ToRaylib());
    }

    public void PushClip(Rect rect)
    {
        ClearIfPending(Color.Black);
        var clip = clips.Count == 0 ? rect : clips.Peek().Intersect(rect);
        clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else if (inWindow) ScissorToPicture();
        else Raylib.EndScissorMode();
    }

    void Scissor(Rect clip)
    {
        var r = ToPixels(clip);
        if (inWindow) r = Intersect(r, picture);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    /// <summary>The no-break space only matters for wrapping; drawn, it is a space (raylib gives it no width).</summary>
    static string Drawable(string text) => text.IndexOf('\u00a0') < 0 ? text : text.Replace('\u00a0', ' ');

    public void Dispose() => texts.Dispose();

    Rectangle ToPixels(Rect rect) => new(rect.X * Scale + picture.X, rect.Y * Scale + picture.Y, rect.Width * Scale, rect.Height * Scale);

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float left = Math.Max(a.X, b.X), top = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
