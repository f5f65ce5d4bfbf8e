namespace Tessaly.Engine.UI;

/// <summary>Told when the pointer goes down on its element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}
