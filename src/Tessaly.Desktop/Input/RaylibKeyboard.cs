/*
 * Passes KeySampler's questions straight to raylib and holds no state, so a default value is ready
 * to use.
 */
using Raylib_cs;

namespace Tessaly.Desktop.Input;

/// <summary>The window's keyboard, read through raylib.</summary>
internal readonly struct RaylibKeyboard : IKeyboard
{
    /// <summary>
    /// Removes the key from raylib's queue, so another reader would miss it.
    /// </summary>
    public int NextPressed() => Raylib.GetKeyPressed();

    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);

    public bool IsRepeated(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
}
