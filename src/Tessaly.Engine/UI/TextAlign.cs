/*
 * Sets the horizontal alignment of Text, which starts at Center, not the zero value Left.
 */
namespace Tessaly.Engine.UI;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}
