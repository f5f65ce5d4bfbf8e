namespace Tessaly.Engine;

/// <summary>The window's size in pixels, as the host last reported it to the running world.</summary>
public static class Screen
{
    public static int Width => Engine.World.ScreenWidth;

    public static int Height => Engine.World.ScreenHeight;

    /// <summary>Raised when the host reports a new size.</summary>
    public static event Action? Resized
    {
        add => Engine.World.ScreenResized += value;
        remove => Engine.World.ScreenResized -= value;
    }

    public static void SetSize(int width, int height) => Engine.World.SetScreenSize(width, height);
}
