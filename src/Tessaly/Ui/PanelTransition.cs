using System.Collections;
using System.Numerics;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// Opens a panel with the settings window's turn, grow and overlay fade, and closes it with the reverse
/// before its object goes inactive. It runs on real time, because the panels that use it (pause, how to
/// play) hold game time still while they are open. While closing, the panel lets the pointer through.
/// </summary>
public sealed class PanelTransition : Component
{
    private static readonly Vector3 Turned = new(0f, 0f, 90f);

    public float duration = 0.2f;

    /// <summary>The panel that turns and grows.</summary>
    public RectTransform window = null!;

    /// <summary>The full-screen overlay behind it, faded in and out.</summary>
    public CanvasGroup overlay = null!;

    private Vector3 _scale = Vector3.One;
    private float _overlayAlpha = 1f;
    private CanvasGroup? _group;
    private Routine? _running;

    /// <summary>True from a close until the panel has gone.</summary>
    public bool IsClosing { get; private set; }

    protected override void OnCreate()
    {
        _scale = window.Transform.LocalScale;
        _overlayAlpha = overlay.Alpha;
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>Activates the panel and plays the opening.</summary>
    public void Open()
    {
        IsClosing = false;
        GameObject.SetActive(true);
        _group!.BlocksRaycasts = true;
        Stop();
        _running = StartRoutine(DOAnimate(0f, 1f, deactivateAtEnd: false));
    }

    /// <summary>Plays the closing, then deactivates the panel. Closing an inactive panel does nothing.</summary>
    public void Close()
    {
        if (!GameObject.ActiveInHierarchy || IsClosing)
            return;
        IsClosing = true;
        _group!.BlocksRaycasts = false;
        Stop();
        _running = StartRoutine(DOAnimate(Progress(), 0f, deactivateAtEnd: true));
    }

    protected override void OnDisable()
    {
        IsClosing = false;
        _running = null;
        Apply(1f);
        if (_group is not null)
            _group.BlocksRaycasts = true;
    }

    private void Stop()
    {
        if (_running is not null)
            StopRoutine(_running);
        _running = null;
    }

    // How far open the panel stands now, read back from its scale.
    private float Progress() => _scale.X != 0f ? Math.Clamp(window.Transform.LocalScale.X / _scale.X, 0f, 1f) : 1f;

    private IEnumerator DOAnimate(float from, float to, bool deactivateAtEnd)
    {
        var t = 0f;
        while (true)
        {
            t += duration > 0f ? GameTime.RealDeltaTime / duration : 1f;
            if (t >= 1f)
            {
                Apply(to);
                break;
            }
            Apply(from + (to - from) * t);
            yield return Wait.EndOfFrame;
        }
        _running = null;
        if (deactivateAtEnd)
            GameObject.SetActive(false);
    }

    private void Apply(float open)
    {
        window.Transform.LocalScale = _scale * open;
        window.Transform.LocalEulerAngles = Turned * (1f - open);
        overlay.Alpha = _overlayAlpha * open;
    }
}
