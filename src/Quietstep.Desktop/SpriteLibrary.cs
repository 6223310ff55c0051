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
        }
        textures[name] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is Texture2D texture) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
