namespace Tessaly.Engine.UI;

/// <summary>A line or a few lines of text.</summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private float _fontSize = 48f;
    private bool _bold;
    private TextAlign _align = TextAlign.Center;
    private bool _shrinkToFit = true;

    public Text() => RaycastTarget = false;

    public string Content { get => _content; set => SetDrawn(ref _content, value); }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }

    public bool Bold { get => _bold; set => SetDrawn(ref _bold, value); }

    public TextAlign Align
    {
        get => _align;
        set
        {
            if (_align == value)
                return;
            _align = value;
            DrawnChanged();
        }
    }

    /// <summary>Shrinks the font to fit the rectangle's width.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => SetDrawn(ref _shrinkToFit, value); }
}
