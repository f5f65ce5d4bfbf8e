using Raylib_cs;

namespace Tessaly.Desktop.Rendering;

/// <summary>A raylib render texture standing behind an engine render texture.</summary>
internal sealed class RenderTarget(RenderTexture2D texture, int width, int height)
{
    public RenderTexture2D Texture { get; } = texture;

    public int Width { get; } = width;

    public int Height { get; } = height;
}
