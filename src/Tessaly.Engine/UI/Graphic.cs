using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Engine.UI;

/// <summary>Something a canvas draws. With <see cref="RaycastTarget"/> it also catches the pointer, blocking what is under it.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    public bool RaycastTarget = true;

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectTransform? Rect => GetComponent<RectTransform>();
}
