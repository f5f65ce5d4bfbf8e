using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// Keeps a canvas's whole reference frame in the window: it follows the height where the window is at
/// least as wide as the frame's shape, and the width where it is narrower. For panels laid out across
/// the full reference width, whose edges the screen scaler's partial blend would leave outside a
/// narrow window. Add <see cref="ScreenScalerIgnore"/> beside it.
/// </summary>
public sealed class FitWholeFrame : Component
{
    private Canvas? _canvas;

    protected override void OnCreate() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas is null || Screen.Height <= 0)
            return;
        var reference = _canvas.ReferenceResolution;
        var match = Screen.Width / (float)Screen.Height >= reference.X / reference.Y ? 1f : 0f;
        if (_canvas.MatchWidthOrHeight != match)
            _canvas.MatchWidthOrHeight = match;
    }
}
