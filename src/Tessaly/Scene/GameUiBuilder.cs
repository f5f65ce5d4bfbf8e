namespace Tessaly.Scene;

/// <summary>Builds the screens: menu, HUD, pause, settings, game over.</summary>
public static class GameUiBuilder
{
    public static void Build()
    {
    }
}
