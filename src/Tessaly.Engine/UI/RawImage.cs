using Tessaly.Engine.Rendering;

namespace Tessaly.Engine.UI;

/// <summary>Shows a texture, such as what a camera drew into a render texture.</summary>
public sealed class RawImage : Graphic
{
    private RenderTexture? _texture;

    public RenderTexture? Texture { get => _texture; set => SetDrawnObject(ref _texture, value); }
}
