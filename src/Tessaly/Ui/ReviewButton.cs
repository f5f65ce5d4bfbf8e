using Tessaly.Engine.Core;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>Hides an object while the pointer is held down on this element.</summary>
public sealed class ReviewButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? objectToHide;

    public void OnPointerDown() => objectToHide?.SetActive(false);

    public void OnPointerUp() => objectToHide?.SetActive(true);
}
