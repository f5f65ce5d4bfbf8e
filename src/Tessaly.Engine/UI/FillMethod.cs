/*
 * Selects how an image is partly filled; None is the default.
 */
namespace Tessaly.Engine.UI;

public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}
