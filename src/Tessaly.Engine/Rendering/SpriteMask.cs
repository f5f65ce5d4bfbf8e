using System.Numerics;
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Rendering;

/// <summary>Limits what sprites show to its area; kept as data for the host.</summary>
public sealed class SpriteMask : Component
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set => SetDrawn(ref _size, value); }
}
