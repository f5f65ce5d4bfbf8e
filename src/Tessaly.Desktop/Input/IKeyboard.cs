using Raylib_cs;

namespace Tessaly.Desktop.Input;

/// <summary>
/// The window library's keyboard as <see cref="KeySampler"/> reads it: the queue of keys that went down
/// since the last frame, and a key's state. Implemented by a struct, so the calls are direct.
/// </summary>
internal interface IKeyboard
{
    /// <summary>The next key of the frame's queue of presses, or 0 when it is empty.</summary>
    int NextPressed();

    bool IsDown(KeyboardKey key);

    /// <summary>Went up since the last frame (and is up now).</summary>
    bool IsReleased(KeyboardKey key);

    /// <summary>The system repeated the key while it is held.</summary>
    bool IsRepeated(KeyboardKey key);
}
