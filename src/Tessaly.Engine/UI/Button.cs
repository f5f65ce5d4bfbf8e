using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>A click target; its image is the <see cref="Image"/> on the same object.</summary>
public sealed class Button : Component
{
    public UiEvent OnClick = new();
    public bool Interactable = true;

    /// <summary>True while the pointer that went down on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    public Image? Image => GetComponent<Image>();
}
