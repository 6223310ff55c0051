using Raylib_cs;
using Quietstep.Platform;

namespace Quietstep.Desktop;

/// <summary>Textures by sprite name, from PNG files named after the sprites in the packaged data's "sprites" folder.</summary>
sealed class SpriteLibrary : IDisposable
{
    readonly string folder;
    readonly Dictionary<string, Texture2D?> textures = new();

    public SpriteLibrary(string folder)
    {
        this.folder = folder;
    }

    /// <summary>The texture of the sprite, or null when there is no such file (the canvas then draws a plain shape).</summary>
    public Texture2D? Get(string name)
    {
        if (textures.TryGetValue(name, out var known)) return known;
        Texture2D? loaded = null;
        // Sprite names come from our own layouts; anything that could leave the folder is refused.
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains(".."))
        {
            var path = Path.Combine(folder, name + ".png");
            if (File.Exists(path))
            {
                var texture = Raylib.LoadTexture(path);
                if (texture.Id != 0)
                {
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    loaded = texture;
                }
                else Log.Warning("Sprite '" + path + "' could not be loaded.");
            }
            // Every name the screens use has its file; a miss is a fault worth one line, not one a frame.
            else Log.Warning("No sprite file '" + path + "'; a plain shape stands in.");
        }
        textures[name] = loaded;
        return loaded;
    }

    /// <summary>The sprite the window shows as its icon.</summary>
    public const string WindowIcon = "WindowIcon";

    /// <summary>Gives the window the sprite's picture as its icon; nothing when the file is missing.</summary>
    public void SetWindowIcon(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        if (!File.Exists(path))
        {
            Log.Warning("No window icon '" + path + "'.");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is Texture2D texture) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
