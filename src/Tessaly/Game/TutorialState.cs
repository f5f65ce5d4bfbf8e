namespace Tessaly.Game;

/// <summary>
/// Whether the first-play tutorial is on screen. The tutorial is not part of the game yet, so it never
/// is; every rule that depends on it asks here.
/// </summary>
internal static class TutorialState
{
    public static bool IsShowing => false;
}
