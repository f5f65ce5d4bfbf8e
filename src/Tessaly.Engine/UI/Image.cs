using Tessaly.Engine.Rendering;

namespace Tessaly.Engine.UI;

/// <summary>A sprite, or a plain colour, filling the rectangle; <see cref="FillAmount"/> draws only part of it.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set => SetDrawnObject(ref _sprite, value); }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value)
                return;
            _fillMethod = value;
            DrawnChanged();
        }
    }

    public float FillAmount { get => _fillAmount; set => SetDrawn(ref _fillAmount, value); }

    /// <summary>Keeps the sprite's square shape inside a non-square rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
}
