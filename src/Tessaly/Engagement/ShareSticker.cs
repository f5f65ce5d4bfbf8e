using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;

namespace Tessaly.Engagement;

/// <summary>The share sticker's layout: a decorated frame with a place for the board picture, drawn by its own camera.</summary>
public sealed class ShareSticker : Component
{
    public RawImage imagePlaceholder = null!;
    public Camera screenshotCamera = null!;

    public void ReplacePlaceholder(RenderTexture? texture)
    {
        imagePlaceholder.Texture = texture;
        imagePlaceholder.Enabled = texture is not null;
    }
}
