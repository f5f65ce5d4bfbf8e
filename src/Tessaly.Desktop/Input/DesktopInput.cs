using System.Numerics;
using Raylib_cs;
using Tessaly.Engine;

namespace Tessaly.Desktop.Input;

/// <summary>
/// Samples the mouse and keys for one engine frame. A press and a release that both fall inside the
/// frame are handed on as both, so the engine sees one whole click; the mouse's back button is the
/// back key, as Escape is.
/// </summary>
internal static class DesktopInput
{
    private const int LeftButton = 0;

    // The window library's numbers for the side buttons that browsers and file managers treat as back.
    private static readonly int[] BackButtons = [(int)MouseButton.Side, (int)MouseButton.Back];

    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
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

    private static readonly bool[] s_pressedNow = new bool[Keys.Length];

    private static bool s_wasHeld;

    /// <summary>A press that followed a release inside the last frame; it is handed on in this one.</summary>
    private static bool s_pendingDown;

    /// <summary>Starts counting every button event; call once the window is open.</summary>
    public static void Start() => MouseButtonLog.Install();

    public static InputSample Sample()
    {
        var input = default(InputSample);
        var windowWidth = Raylib.GetScreenWidth();
        var windowHeight = Raylib.GetScreenHeight();
        var scale = windowWidth > 0 && windowHeight > 0
            ? new Vector2(Screen.Width / (float)windowWidth, Screen.Height / (float)windowHeight)
            : Vector2.One;
        input.PointerPosition = Raylib.GetMousePosition() * scale;
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var presses = MouseButtonLog.Presses(LeftButton);
        var releases = MouseButtonLog.Releases(LeftButton);
        input.PointerHeld = held;
        input.PointerWentDown = Raylib.IsMouseButtonPressed(MouseButton.Left) || presses > 0 || (s_pendingDown && held);
        input.PointerWentUp = Raylib.IsMouseButtonReleased(MouseButton.Left) || releases > 0;
        s_pendingDown = false;
        if (held && releases > 0)
        {
            // Still held after a release: a new press began within the frame. The engine handles a
            // press before a release, so an earlier press ends now and the new one begins next frame.
            if (s_wasHeld)
                input.PointerWentDown = false;
            s_pendingDown = true;
        }
        s_wasHeld = held;
        input.TouchCount = held ? 1 : 0;
        foreach (var button in BackButtons)
        {
            if (Raylib.IsMouseButtonReleased((MouseButton)button) || MouseButtonLog.Releases(button) > 0)
                input.AddReleased(Key.Escape);
        }
        MouseButtonLog.Clear();
        SampleKeys(ref input);
        return input;
    }

    private static void SampleKeys(ref InputSample input)
    {
        Array.Clear(s_pressedNow);
        // The queue keeps a key that went down and up again within the frame; the key states do not.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            for (var i = 0; i < Keys.Length; i++)
            {
                if ((int)Keys[i].Raylib == code)
                    s_pressedNow[i] = true;
            }
        }
        for (var i = 0; i < Keys.Length; i++)
        {
            var (raylibKey, key) = Keys[i];
            if (s_pressedNow[i] || Raylib.IsKeyPressedRepeat(raylibKey))
                input.AddPressed(key);
            if (Raylib.IsKeyReleased(raylibKey) || (s_pressedNow[i] && !Raylib.IsKeyDown(raylibKey)))
                input.AddReleased(key);
        }
    }
}
