namespace Tessaly.Engine.UI;

/// <summary>Told when the pointer that went down on its element goes up, wherever it is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}
