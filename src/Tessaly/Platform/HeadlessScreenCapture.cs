using Tessaly.Engine.Rendering;

namespace Tessaly.Platform;

/// <summary>
/// Pictures without a graphics card: copies have their source's size, and PNG files are real files of
/// the right size in one plain colour, so everything that saves or shows a picture runs headless too.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    /// <summary>The colour of every picture.</summary>
    public Color Fill { get; set; } = Color.FromHex("#151B2E");

    private readonly HashSet<RenderTexture> _copies = [];

    /// <summary>Textures copied and not yet released.</summary>
    public int LiveCopies => _copies.Count;

    public RenderTexture Copy(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var copy = new RenderTexture(source.Width, source.Height) { Version = 1 };
        _copies.Add(copy);
        return copy;
    }

    public void Release(RenderTexture texture)
    {
        if (texture is not null)
            _copies.Remove(texture);
    }

    public byte[]? EncodePng(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return PngWriter.Solid(texture.Width, texture.Height, Fill);
    }

    public byte[]? RenderScenePng(int width, int height) => PngWriter.Solid(width, height, Fill);
}
