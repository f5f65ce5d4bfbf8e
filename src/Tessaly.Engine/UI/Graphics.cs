using Tessaly.Engine.Core;
using Tessaly.Engine.Rendering;

namespace Tessaly.Engine.UI;

/// <summary>Something a canvas draws. With <see cref="RaycastTarget"/> it also catches the pointer, blocking what is under it.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectTransform? Rect => GetComponent<RectTransform>();
}

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>A line or a few lines of text.</summary>
public sealed class Text : Graphic
{
    public string Content = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 48f;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Shrinks the font to fit the rectangle's width.</summary>
    public bool ShrinkToFit = true;

    public Text() => RaycastTarget = false;
}

public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

/// <summary>A sprite, or a plain colour, filling the rectangle; <see cref="FillAmount"/> draws only part of it.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod FillMethod;
    public float FillAmount = 1f;

    /// <summary>Keeps the sprite's square shape inside a non-square rectangle.</summary>
    public bool PreserveAspect;
}

/// <summary>Shows a texture, such as what a camera drew into a render texture.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? Texture;
}

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>A list of listeners, as buttons and toggles carry. A copied component gets its own list.</summary>
public sealed class UiEvent : ICopiedWithOwner
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
            l();
    }

    public object CopyForNewOwner()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}

/// <summary>A click target; its image is the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Component
{
    public UiEvent OnClick = new();
    public bool Interactable = true;

    /// <summary>True while the pointer that went down on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    public Image? Image => GetComponent<Image>();
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool Interactable = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }
}

/// <summary>Told when the pointer goes down on its element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>Told when the pointer that went down on its element goes up, wherever it is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}
