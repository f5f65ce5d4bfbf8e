namespace Tessaly.Engine.Rendering;

/// <summary>The small symbols the host draws for buttons.</summary>
public enum IconKind
{
    None = 0,
    Pause = 1,
    Play = 2,
    Home = 3,
    Restart = 4,
    SoundOn = 5,
    SoundOff = 6,
    Close = 7,
    Settings = 8,
    Star = 9,
    Crown = 10,
    Share = 11,
    Question = 12,
    Mail = 13,
    Shop = 14,
    Diamond = 15,
    Rotate = 16,
    Hand = 17,
}
