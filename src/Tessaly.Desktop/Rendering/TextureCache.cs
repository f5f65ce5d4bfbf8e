using Raylib_cs;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Platform;

namespace Tessaly.Desktop.Rendering;

/// <summary>Picture files, each loaded once on first use; a path is relative to the assets folder unless it is rooted.</summary>
internal sealed class TextureCache(DrawCalls draw) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// <summary>The picture, or null when the file cannot be loaded (said once in the log).</summary>
    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var texture))
            return texture;
        texture = Load(path);
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
                Raylib.UnloadTexture(t);
        }
        _textures.Clear();
    }

    private Texture2D? Load(string path)
    {
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Application.AssetsPath, path);
        if (!File.Exists(full))
        {
            Log.Warning($"Picture {full} is missing; sprites using it are not drawn.");
            return null;
        }
        var texture = Raylib.LoadTexture(full);
        if (!Raylib.IsTextureValid(texture))
        {
            Log.Warning($"Picture {full} could not be loaded; sprites using it are not drawn.");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        draw.Name(texture.Id, "picture " + path);
        return texture;
    }
}
