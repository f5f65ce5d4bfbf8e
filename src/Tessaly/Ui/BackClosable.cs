using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// Marks a panel that the back key (Escape, the mouse's back button) closes. While its object is
/// active the panel counts as open; one press of the back key closes the topmost open panel (the one on
/// the highest canvas, and of those the one opened last) and nothing else. A panel of any screen, a
/// dialog or a sheet joins by carrying this component with its close action; with no panel open, the
/// screen manager gives the key its other meanings (<see cref="GUIManager.GoBack"/>).
/// </summary>
public sealed class BackClosable : Component
{
    /// <summary>What closing the panel means (its close or "no" button).</summary>
    public Action? close;

    private Canvas? _canvas;
    private int _openedFrame;
    private long _openedSequence;
    // The run's count of openings: a new run starts from 0.
    private static ref long s_sequence => ref Engine.Engine.RunState<OpenCount>().Value;

    /// <summary>Drawing order of the panel's canvas: panels on higher canvases are closed first.</summary>
    public int Order => (_canvas ??= GetComponentInParent<Canvas>()) is { } canvas ? canvas.SortingOrder : 0;

    protected override void OnEnable()
    {
        _openedFrame = GameTime.FrameCount;
        _openedSequence = ++s_sequence;
    }

    protected override void Update()
    {
        if (Input.KeyReleased(Key.Escape) && Topmost() == this)
        {
            Input.UseKeyRelease(Key.Escape);
            Close();
        }
    }

    /// <summary>Closes the panel as its own close button would.</summary>
    public void Close() => close?.Invoke();

    /// <summary>The open panel the back key closes first; none when no panel is open.</summary>
    public static BackClosable? Topmost()
    {
        BackClosable? top = null;
        foreach (var panel in GameObject.FindObjectsOfTypeAll<BackClosable>())
        {
            // A panel already on its way out is not closed again; the one under it is next.
            if (!panel.IsActiveAndEnabled || panel.GetComponent<PanelTransition>() is { IsClosing: true })
                continue;
            if (top is null || panel.Order > top.Order || (panel.Order == top.Order && panel.OpensLaterThan(top)))
                top = panel;
        }
        return top;
    }

    private bool OpensLaterThan(BackClosable other) =>
        _openedFrame != other._openedFrame ? _openedFrame > other._openedFrame : _openedSequence > other._openedSequence;

    private sealed class OpenCount
    {
        public long Value;
    }
}
