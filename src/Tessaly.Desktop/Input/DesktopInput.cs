using System.Numerics;
using Raylib_cs;
using Tessaly.Engine;

namespace Tessaly.Desktop.Input;

/// <summary>
/// Samples the mouse and keys for one engine frame. A press and a release that both fall inside the
/// frame are handed on as both, so the engine sees one whole click; the mouse's back button is the
/// back key, as Escape is. The window's loop owns one for its run, so a press held at the end of one
/// run is not carried into the next.
/// </summary>
internal sealed class DesktopInput
{
    private const int LeftButton = 0;

    // The window library's numbers for the side buttons that browsers and file managers treat as back.
    private static readonly int[] BackButtons = [(int)MouseButton.Side, (int)MouseButton.Back];

    private readonly KeySampler _keys = new();

    private bool _wasHeld;

    /// <summary>A press that followed a release inside the last frame; it is handed on in this one.</summary>
    private bool _pendingDown;

    /// <summary>Starts counting every button event; call once the window is open.</summary>
    /// <param name="mouseCallback">The window library's callback setter, looked up while the window opened (see <see cref="MouseButtonLog.LocateInBackground"/>); null to look it up now.</param>
    public static void Start(Task<nint>? mouseCallback = null)
    {
        MouseButtonLog.Install(mouseCallback);
        // Events counted before this run's first frame (another run's last) are not this run's.
        MouseButtonLog.Clear();
    }

    /// <param name="windowWidth">The window's width in its own coordinates, as the frame read it.</param>
    /// <param name="windowHeight">The window's height in its own coordinates.</param>
    public InputSample Sample(int windowWidth, int windowHeight)
    {
        var input = default(InputSample);
        var scale = windowWidth > 0 && windowHeight > 0
            ? new Vector2(Screen.Width / (float)windowWidth, Screen.Height / (float)windowHeight)
            : Vector2.One;
        input.PointerPosition = Raylib.GetMousePosition() * scale;
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var presses = MouseButtonLog.Presses(LeftButton);
        var releases = MouseButtonLog.Releases(LeftButton);
        // The log sees every press and release raylib sees: with it, the window library is not asked again.
        var logged = MouseButtonLog.IsInstalled;
        input.PointerHeld = held;
        input.PointerWentDown = presses > 0 || (!logged && Raylib.IsMouseButtonPressed(MouseButton.Left)) || (_pendingDown && held);
        input.PointerWentUp = releases > 0 || (!logged && Raylib.IsMouseButtonReleased(MouseButton.Left));
        _pendingDown = false;
        if (held && releases > 0)
        {
            // Still held after a release: a new press began within the frame. The engine handles a
            // press before a release, so an earlier press ends now and the new one begins next frame.
            if (_wasHeld)
                input.PointerWentDown = false;
            _pendingDown = true;
        }
        _wasHeld = held;
        input.TouchCount = held ? 1 : 0;
        foreach (var button in BackButtons)
        {
            if (MouseButtonLog.Releases(button) > 0 || (!logged && Raylib.IsMouseButtonReleased((MouseButton)button)))
                input.AddReleased(Key.Escape);
        }
        MouseButtonLog.Clear();
        var keyboard = default(RaylibKeyboard);
        _keys.Sample(ref keyboard, ref input);
        return input;
    }
}
