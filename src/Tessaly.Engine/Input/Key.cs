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
    /// <summary>The store-listing capture key of developer mode.</summary>
    K = 20,
}
