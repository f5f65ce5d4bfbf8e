namespace Tessaly.Engine.Timing;

/// <summary>
/// Calendar time of the running world. The host gives each new world its calendar; the headless host
/// gives one that moves with the frames.
/// </summary>
public static class Clock
{
    public static TimeProvider Provider
    {
        get => Engine.World.Calendar;
        set => Engine.World.Calendar = value;
    }

    public static DateTimeOffset UtcNow => Provider.GetUtcNow();
}
