using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// Spans its parent's width up to <see cref="maxWidth"/>, centred: a bar laid out for the reference
/// width stays whole on narrow windows and does not spread out on wide ones.
/// </summary>
public sealed class WidthLimit : Component
{
    public float maxWidth = 1080f;

    private RectTransform? _rect;
    private float _parentWidth = -1f;

    // Its parent's size comes from rectangles, canvases and the window, never from where objects are: a frame
    // in which things only moved has no new width to follow.
    protected override void OnCreate() => LateUpdateMode = UpdateMode.OnLookChange;

    protected override void OnEnable()
    {
        _rect = GetComponent<RectTransform>();
        _parentWidth = -1f;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (_rect is null)
            return;
        var parent = _rect.ParentSize().X;
        if (parent == _parentWidth)
            return;
        _parentWidth = parent;
        _rect.AnchorMin = _rect.AnchorMin with { X = 0f };
        _rect.AnchorMax = _rect.AnchorMax with { X = 1f };
        _rect.Pivot = _rect.Pivot with { X = 0.5f };
        _rect.AnchoredPosition = _rect.AnchoredPosition with { X = 0f };
        _rect.SizeDelta = _rect.SizeDelta with { X = MathF.Min(0f, maxWidth - parent) };
    }
}
