using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// Marks a panel that the back key (Escape, the mouse's back button) closes. While the panel's object
/// is active it stands on the screen manager's list of open panels; the back key closes the topmost
/// one: the one on the highest canvas, and of those the one opened last. A panel of any screen joins by
/// carrying this component with its close action; nothing else needs to know of it.
/// </summary>
public sealed class BackClosable : Component
{
    /// <summary>What closing the panel means (its close or "no" button).</summary>
    public Action? close;

    private Canvas? _canvas;

    /// <summary>Drawing order of the panel's canvas: panels on higher canvases are closed first.</summary>
    public int Order => (_canvas ??= GetComponentInParent<Canvas>()) is { } canvas ? canvas.SortingOrder : 0;

    protected override void OnEnable() => GUIManager.instance?.OnPanelOpened(this);

    protected override void OnDisable() => GUIManager.instance?.OnPanelClosed(this);

    /// <summary>Closes the panel as its own close button would.</summary>
    public void Close() => close?.Invoke();
}
