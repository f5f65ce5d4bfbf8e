using Raylib_cs;
using Tessaly.Engine;

namespace Tessaly.Desktop.Input;

/// <summary>
/// The game's keys of one frame. A key only goes down through the queue of presses, so only the keys
/// seen in it this frame and the keys still down at the last frame can have been repeated or released:
/// those are the only ones asked about, and an idle frame asks the window library one thing. A key
/// pressed and released within the frame is handed on as both. Should the queue be full (more presses
/// in one frame than it holds), every key is asked about, so none is missed.
/// </summary>
internal sealed class KeySampler
{
    /// <summary>raylib's queue of presses holds this many keys a frame; more are dropped.</summary>
    public const int QueueCapacity = 16;

    public static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.One, Key.Digit1),
        (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.K, Key.K),
    ];

    private const uint AllKeys = (1u << 15) - 1;

    /// <summary>One bit per entry of <see cref="Keys"/>: down at the end of the last sample.</summary>
    private uint _held;

    public void Sample<TKeyboard>(ref TKeyboard keyboard, ref InputSample input)
        where TKeyboard : struct, IKeyboard
    {
        // The queue keeps a key that went down and up again within the frame; the key states do not.
        uint pressedNow = 0;
        var queued = 0;
        for (var code = keyboard.NextPressed(); code != 0; code = keyboard.NextPressed())
        {
            queued++;
            pressedNow |= Bits(code);
        }
        var asked = pressedNow | _held;
        if (queued >= QueueCapacity)
            asked = AllKeys;
        if (asked == 0)
            return;
        var keys = Keys;
        uint held = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            var bit = 1u << i;
            if ((asked & bit) == 0)
                continue;
            var (raylibKey, key) = keys[i];
            var wentDown = (pressedNow & bit) != 0;
            var down = keyboard.IsDown(raylibKey);
            if (wentDown || keyboard.IsRepeated(raylibKey))
                input.AddPressed(key);
            if (keyboard.IsReleased(raylibKey) || (wentDown && !down))
                input.AddReleased(key);
            if (down)
                held |= bit;
        }
        _held = held;
    }

    private static uint Bits(int code)
    {
        var keys = Keys;
        uint bits = 0;
        for (var i = 0; i < keys.Length; i++)
        {
            if ((int)keys[i].Raylib == code)
                bits |= 1u << i;
        }
        return bits;
    }
}
