using System.Numerics;

namespace Tessaly.Engine;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None = 0,
    /// <summary>The back key; Escape on the desktop.</summary>
    Escape = 1,
    Space = 2,
    Enter = 3,
    Digit1 = 4,
    Digit2 = 5,
    Digit3 = 6,
    Left = 7,
    Right = 8,
    Up = 9,
    Down = 10,
}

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

/// <summary>The primary pointer (the first touch, or the left mouse button) and key releases, in screen pixels with y down.</summary>
public static class Input
{
    private static InputSample s_frame;

    public static Vector2 PointerPosition => s_frame.PointerPosition;

    /// <summary>The pointer was pressed during this frame.</summary>
    public static bool PointerDown => s_frame.PointerWentDown;

    /// <summary>The pointer was released during this frame.</summary>
    public static bool PointerUp => s_frame.PointerWentUp;

    public static bool PointerHeld => s_frame.PointerHeld;

    public static int TouchCount => s_frame.TouchCount;

    public static bool KeyReleased(Key key) => key != Key.None && (s_frame.ReleasedKey1 == key || s_frame.ReleasedKey2 == key);

    /// <summary>The key went down during this frame, or repeats while held.</summary>
    public static bool KeyPressed(Key key) => key != Key.None && (s_frame.PressedKeys & (1u << (int)key)) != 0;

    internal static void Apply(in InputSample sample) => s_frame = sample;

    internal static void Reset() => s_frame = default;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    /// <summary>Raised when the host reports a new size.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    internal static void Reset(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized = null;
    }
}
