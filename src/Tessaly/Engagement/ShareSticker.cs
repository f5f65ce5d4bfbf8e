using System.Globalization;
using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.UI;
using Tessaly.Game;

namespace Tessaly.Engagement;

/// <summary>The share sticker's layout: a decorated frame with a place for the board picture, drawn by its own camera.</summary>
public sealed class ShareSticker : Component
{
    public RawImage imagePlaceholder = null!;
    public Camera screenshotCamera = null!;

    /// <summary>The score line on the sticker, filled each time the sticker is taken; may be absent.</summary>
    public Text? scoreText;
    public string scorePrefix = "I scored ";

    protected override void OnEnable()
    {
        if (scoreText is not null && ScoreHandler.instance is { IsAlive: true } score)
            scoreText.Content = scorePrefix + score.score.ToString(CultureInfo.InvariantCulture) + "!";
    }

    public void ReplacePlaceholder(RenderTexture? texture)
    {
        imagePlaceholder.Texture = texture;
        imagePlaceholder.Enabled = texture is not null;
    }
}
