using Tessaly.Engine.Rendering;

namespace Tessaly.Platform;

/// <summary>
/// The host's hold on pictures: copying what a camera drew into a texture of its own, reading a
/// texture back as PNG, and drawing the whole scene at another size. The window host works on the
/// graphics card; headless, textures have their size but no pixels.
/// </summary>
public interface IScreenCapture
{
    /// <summary>A new texture of the same size holding what <paramref name="source"/> shows now.</summary>
    RenderTexture Copy(RenderTexture source);

    /// <summary>Frees what the host holds for a texture that is no longer shown.</summary>
    void Release(RenderTexture texture);

    /// <summary>The texture's pixels as a PNG file, or null when they cannot be read.</summary>
    byte[]? EncodePng(RenderTexture texture);

    /// <summary>The scene (cameras and screens) drawn once at the given size, as a PNG file; null when it cannot be drawn.</summary>
    byte[]? RenderScenePng(int width, int height);
}
