using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Rendering;

/// <summary>Limits what sprites show to its area; kept as data for the host.</summary>
public sealed class SpriteMask : Component
{
    public Vector2 Size = Vector2.One;
}
