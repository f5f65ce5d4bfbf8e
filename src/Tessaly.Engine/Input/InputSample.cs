using System.Numerics;

namespace Tessaly.Engine;

/// <summary>What the host saw of the pointer and keys since the last frame.</summary>
public struct InputSample
{
    public Vector2 PointerPosition;
    public bool PointerWentDown;
    public bool PointerWentUp;
    public bool PointerHeld;
    public int TouchCount;
    public Key ReleasedKey1;
    public Key ReleasedKey2;
}
