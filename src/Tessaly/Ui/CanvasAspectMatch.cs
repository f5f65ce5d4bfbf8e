using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// Keeps a canvas's reference frame whole in any window: a window narrower than the reference matches
/// the width, a wider one the height, so the canvas is never smaller than its reference in either direction.
/// </summary>
public sealed class CanvasAspectMatch : Component
{
    private Canvas? _canvas;

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
        Screen.Resized += Apply;
    }

    protected override void OnDisable() => Screen.Resized -= Apply;

    private void Apply()
    {
        if (_canvas is null)
            return;
        var aspect = Screen.Width / (float)Screen.Height;
        var reference = _canvas.ReferenceResolution.X / _canvas.ReferenceResolution.Y;
        _canvas.MatchWidthOrHeight = aspect < reference ? 0f : 1f;
    }
}
