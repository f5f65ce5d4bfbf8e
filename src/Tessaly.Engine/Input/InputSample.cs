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

    /// <summary>Keys pressed (or repeated by holding) during the frame, one bit per <see cref="Key"/>.</summary>
    public uint PressedKeys;

    public void AddPressed(Key key)
    {
        if (key != Key.None)
            PressedKeys |= 1u << (int)key;
    }

    public void AddReleased(Key key)
    {
        if (key == Key.None || ReleasedKey1 == key || ReleasedKey2 == key)
            return;
        if (ReleasedKey1 == Key.None)
            ReleasedKey1 = key;
        else if (ReleasedKey2 == Key.None)
            ReleasedKey2 = key;
    }
}
