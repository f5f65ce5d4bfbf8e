using Tessaly.Engine.Core;

namespace Tessaly.Ui;

/// <summary>Marks an object whose camera or canvas the screen scaler leaves alone.</summary>
public sealed class ScreenScalerIgnore : Component
{
}
