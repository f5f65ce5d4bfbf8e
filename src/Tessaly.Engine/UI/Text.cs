namespace Tessaly.Engine.UI;

/// <summary>A line or a few lines of text.</summary>
public sealed class Text : Graphic
{
    public string Content = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 48f;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Shrinks the font to fit the rectangle's width.</summary>
    public bool ShrinkToFit = true;

    public Text() => RaycastTarget = false;
}
