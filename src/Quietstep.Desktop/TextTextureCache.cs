using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quietstep.Desktop;

/// <summary>
/// Texts drawn once into one shared texture and then copied from it as one quad each, instead of
/// a quad per character: where the rendering is done in software, the characters' quads are a
/// large share of a frame. A text is kept once it is drawn the same way (text, font, size,
/// spacing and where it falls between pixels, to a 64th of a pixel) a second time within
/// <see cref="KeepFrames"/>, so a text that changes every frame is drawn from the font as before;
/// so is one that moves, found by falling at more than <see cref="MostPlaces"/> places between
/// pixels. Texts not drawn for that long are dropped, the texture is released when none is left,
/// and when it is full it starts over.
/// </summary>
/// <remarks>
/// The texture holds white letters with their coverage as alpha, not premultiplied: tinted
/// under the normal blending, they give the same pixels as the letters drawn in that colour.
/// </remarks>
sealed class TextTextureCache : IDisposable
{
    public const int AtlasSize = 1024;
    public const int KeepFrames = 120;
    public const int MostPlaces = 16;
    const float PlaceSteps = 64;

    /// <summary>A white square in the texture's corner that shapes can sample, as they do in a font's atlas.</summary>
    const int WhiteSquare = 4;

    // The channel factors of the GL blend functions.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly record struct Identity(string Text, uint Font, float Size, float Spacing);

    readonly record struct Key(Identity Text, int PlaceX, int PlaceY);

    /// <summary>Where between pixels a text not yet kept was drawn since <see cref="Since"/>.</summary>
    sealed class Sightings
    {
        public long Since, Last;
        public readonly HashSet<(int, int)> Places = new();
    }

    sealed class Entry
    {
        public Rectangle Cell;
        public Vector2 Offset;
        public long LastUsed;
    }

    readonly Dictionary<Key, Entry> entries = new();
    readonly Dictionary<Identity, Sightings> seen = new();
    readonly ShelfPacker packer = new(AtlasSize);
    RenderTexture2D? atlas;
    long frame;
    long startedOver = -1;

    /// <summary>Texts held in the texture.</summary>
    public int Count => entries.Count;

    /// <summary>How many times a text was drawn into the texture.</summary>
    public int Bakes { get; private set; }

    /// <summary>Whether the texture exists now.</summary>
    public bool HasTexture => atlas != null;

    /// <summary>The texture, when it exists, and where shapes can sample white in it.</summary>
    public (Texture2D Texture, Rectangle White)? Shapes => atlas is RenderTexture2D a
        ? (a.Texture, new Rectangle(1.49f, AtlasSize - WhiteSquare + 1.49f, 0.02f, 0.02f))
        : null;

    /// <summary>
    /// Draws the text from the texture, first drawing it into the texture when it is due; false
    /// when it is to be drawn from the font instead. Drawing into the texture leaves the target
    /// and the scissor of the picture, which <paramref name="restore"/> sets again.
    /// </summary>
    public bool TryDraw(Font font, string text, Vector2 position, float size, float spacing, Color tint, Action restore)
    {
        var origin = new Vector2(MathF.Floor(position.X), MathF.Floor(position.Y));
        var fraction = position - origin;
        int placeX = (int)(fraction.X * PlaceSteps), placeY = (int)(fraction.Y * PlaceSteps);
        var identity = new Identity(text, font.Texture.Id, size, spacing);
        var key = new Key(identity, placeX, placeY);
        if (!entries.TryGetValue(key, out var entry))
        {
            if (!seen.TryGetValue(identity, out var sightings) || frame - sightings.Since >= KeepFrames)
                seen[identity] = sightings = new Sightings { Since = frame };
            sightings.Last = frame;
            var again = !sightings.Places.Add((placeX, placeY));
            if (!again || sightings.Places.Count > MostPlaces) return false;
            entry = Bake(key, font, fraction, restore);
            if (entry == null) return false;
        }
        entry.LastUsed = frame;
        var cell = entry.Cell;
        if (cell.Width <= 0) return true;
        // Render textures are stored upside down; copied pixel for pixel, from whole pixels.
        Raylib.DrawTexturePro(atlas!.Value.Texture, new Rectangle(cell.X, AtlasSize - cell.Y - cell.Height, cell.Width, -cell.Height),
            new Rectangle(origin.X + entry.Offset.X, origin.Y + entry.Offset.Y, cell.Width, cell.Height), Vector2.Zero, 0, tint);
        return true;
    }

    /// <summary>After each frame: forgets what was not drawn for a while, and releases the texture when nothing is left in it.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        foreach (var (identity, sightings) in seen)
            if (frame - sightings.Last >= KeepFrames) seen.Remove(identity);
        foreach (var (key, entry) in entries)
            if (frame - entry.LastUsed >= KeepFrames) entries.Remove(key);
        if (entries.Count == 0) Release();
    }

    Entry Bake(Key key, Font font, Vector2 fraction, Action restore)
    {
        var text = key.Text;
        if (!Bounds(font, text.Text, fraction, text.Size, text.Spacing, out var left, out var top, out var width, out var height)) return null;
        var entry = new Entry { Offset = new Vector2(left, top) };
        if (width == 0)
        {
            // Nothing but spaces: nothing to draw.
            entries[key] = entry;
            return entry;
        }
        // A pixel of space around each text, so no neighbour is ever sampled.
        if (width + 1 > AtlasSize || height + 1 > AtlasSize - WhiteSquare - 1) return null;
        var place = atlas == null ? null : packer.TryPlace(width + 1, height + 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        if (place == null)
        {
            // Full: start over, but only once a frame, so texts that cannot all fit are drawn from the font instead.
            if (startedOver != frame)
            {
                startedOver = frame;
                StartOver();
                place = packer.TryPlace(width + 1, height + 1);
            }
            if (place == null)
            {
                restore();
                return null;
            }
        }
        entry.Cell = new Rectangle(place.Value.X, place.Value.Y, width, height);
        Raylib.BeginTextureMode(atlas!.Value);
        // Colour blended as usual over white, alpha added up: white letters with straight alpha.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.DrawTextEx(font, text.Text, new Vector2(entry.Cell.X - left, entry.Cell.Y - top) + fraction, text.Size, text.Spacing, Color.White);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        restore();
        Bakes++;
        entries[key] = entry;
        return entry;
    }

    /// <summary>An empty texture (transparent white, with the white square), with nothing placed in it.</summary>
    void StartOver()
    {
        entries.Clear();
        packer.Clear();
        if (atlas == null)
        {
            atlas = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
            Raylib.SetTextureFilter(atlas.Value.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(atlas.Value);
        Raylib.ClearBackground(new Color(255, 255, 255, 0));
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangle(0, 0, WhiteSquare, WhiteSquare, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        // The square's row, so no text is placed over it.
        packer.TryPlace(WhiteSquare + 1, WhiteSquare + 1);
    }

    /// <summary>
    /// The whole pixels the text's character quads touch, from the text's corner at the fraction
    /// of a pixel, laid out as raylib lays out one line; false for text over several lines.
    /// </summary>
    static unsafe bool Bounds(Font font, string text, Vector2 fraction, float size, float spacing, out int left, out int top, out int width, out int height)
    {
        left = top = width = height = 0;
        float scale = size / font.BaseSize, padding = font.GlyphPadding * scale, x = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var rune in text.EnumerateRunes())
        {
            var codepoint = rune.Value;
            if (codepoint == '\n') return false;
            var index = Raylib.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var gx = fraction.X + x + glyph.OffsetX * scale - padding;
                var gy = fraction.Y + glyph.OffsetY * scale - padding;
                minX = Math.Min(minX, gx);
                minY = Math.Min(minY, gy);
                maxX = Math.Max(maxX, gx + (rec.Width + 2 * font.GlyphPadding) * scale);
                maxY = Math.Max(maxY, gy + (rec.Height + 2 * font.GlyphPadding) * scale);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
        if (minX > maxX) return true;
        left = (int)MathF.Floor(minX);
        top = (int)MathF.Floor(minY);
        width = (int)MathF.Ceiling(maxX) - left;
        height = (int)MathF.Ceiling(maxY) - top;
        return true;
    }

    void Release()
    {
        if (atlas is RenderTexture2D a) Raylib.UnloadRenderTexture(a);
        atlas = null;
        entries.Clear();
        packer.Clear();
    }

    public void Dispose()
    {
        Release();
        seen.Clear();
    }
}
