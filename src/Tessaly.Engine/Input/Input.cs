using System.Numerics;

namespace Tessaly.Engine;

/// <summary>
/// The primary pointer (the first touch, or the left mouse button) and key releases of the running
/// world's current frame, in screen pixels with y down.
/// </summary>
public static class Input
{
    private static ref InputSample Frame => ref Engine.World.InputFrame;

    public static Vector2 PointerPosition => Frame.PointerPosition;

    /// <summary>The pointer was pressed during this frame.</summary>
    public static bool PointerDown => Frame.PointerWentDown;

    /// <summary>The pointer was released during this frame.</summary>
    public static bool PointerUp => Frame.PointerWentUp;

    public static bool PointerHeld => Frame.PointerHeld;

    public static int TouchCount => Frame.TouchCount;

    public static bool KeyReleased(Key key) => key != Key.None && (Frame.ReleasedKey1 == key || Frame.ReleasedKey2 == key);

    /// <summary>The key went down during this frame, or repeats while held.</summary>
    public static bool KeyPressed(Key key) => key != Key.None && (Frame.PressedKeys & (1u << (int)key)) != 0;

    /// <summary>
    /// Marks a key release of this frame as used: whoever reads it later in the frame no longer sees
    /// it, so one press of the back key closes one thing.
    /// </summary>
    public static void UseKeyRelease(Key key)
    {
        ref var frame = ref Frame;
        if (frame.ReleasedKey1 == key)
            frame.ReleasedKey1 = Key.None;
        if (frame.ReleasedKey2 == key)
            frame.ReleasedKey2 = Key.None;
    }

    internal static void Apply(in InputSample sample) => Frame = sample;
}
