using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>
/// Routes the pointer to UI elements: the topmost raycast target under a press receives it (canvases by
/// sorting order, then later siblings over earlier ones); a button is clicked when the pointer is
/// released over the same button it went down on.
/// </summary>
public static class UiInput
{
    /// <summary>The element the current press went down on, if any.</summary>
    public static GameObject? PressedObject => Engine.World.UiPressed;

    /// <summary>Whether the current pointer press began over a UI element that catches the pointer.</summary>
    public static bool PressStartedOverUi => Engine.World.UiPressStartedOverUi;

    internal static void Process()
    {
        var world = Engine.World;
        if (Input.PointerDown)
        {
            var hit = Raycast(Input.PointerPosition);
            world.UiPressStartedOverUi = hit is not null;
            var down = hit is null ? null : HandlerObject(hit.GameObject);
            world.UiPressed = down;
            if (down is not null)
            {
                if (down.GetComponent<Button>() is { } b && IsInteractable(b))
                    b.IsPressed = true;
                foreach (var h in down.GetComponentsInChildren<IPointerDownHandler>(includeInactive: false))
                {
                    if (h is Component c && c.GameObject == down)
                        h.OnPointerDown();
                }
            }
        }
        if (Input.PointerUp)
        {
            var pressed = world.UiPressed;
            world.UiPressed = null;
            if (pressed is not null && pressed.IsAlive)
            {
                foreach (var c in pressed.Components.ToArray())
                {
                    if (c.IsAlive && c is IPointerUpHandler h)
                        h.OnPointerUp();
                }
                if (pressed.GetComponent<Toggle>() is { Interactable: true } toggle && toggle.IsActiveAndEnabled && HandlerObject(Raycast(Input.PointerPosition)?.GameObject) == pressed)
                    toggle.IsOn = !toggle.IsOn;
                var button = pressed.GetComponent<Button>();
                if (button is not null)
                {
                    button.IsPressed = false;
                    var under = Raycast(Input.PointerPosition);
                    if (under is not null && HandlerObject(under.GameObject) == pressed && IsInteractable(button))
                        button.OnClick.Invoke();
                }
            }
        }
    }

    /// <summary>The topmost graphic under a screen point that catches the pointer.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.Sorted();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.DrawsOffScreen)
                continue;
            var point = screenPoint / canvas.ScaleFactor;
            var walk = Engine.World.UiWalk;
            walk.Clear();
            Collect(canvas.GameObject, walk);
            for (var j = walk.Count - 1; j >= 0; j--)
            {
                var g = walk[j];
                if (g.Rect is { } rt && rt.ContainsCanvasPoint(point))
                    return g;
            }
        }
        return null;
    }

    /// <summary>The screen point at the centre of an element.</summary>
    public static Vector2 ScreenCenterOf(RectTransform rect)
    {
        var canvas = rect.Canvas;
        var scale = canvas?.ScaleFactor ?? 1f;
        return rect.CanvasCenter() * scale;
    }

    public static bool IsInteractable(Button button)
    {
        if (!button.Interactable || !button.IsActiveAndEnabled)
            return false;
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.Interactable)
                return false;
        }
        return true;
    }

    // Depth first, in drawing order, skipping inactive subtrees and groups that let the pointer through.
    private static void Collect(GameObject obj, List<Graphic> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && !group.BlocksRaycasts)
            return;
        foreach (var c in obj.Components)
        {
            if (c is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget)
                into.Add(g);
        }
        foreach (var child in obj.Transform.Children)
            Collect(child.GameObject, into);
    }

    private static GameObject? HandlerObject(GameObject? obj)
    {
        if (obj is null)
            return null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c.IsAlive && (c is Button || c is Toggle || c is IPointerDownHandler || c is IPointerUpHandler))
                    return t.GameObject;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
                break;
        }
        return obj;
    }
}
