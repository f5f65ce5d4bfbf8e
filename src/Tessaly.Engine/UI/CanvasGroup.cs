using Tessaly.Engine.Core;

namespace Tessaly.Engine.UI;

/// <summary>Fades and blocks a whole UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => SetDrawn(ref _alpha, value); }

    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
