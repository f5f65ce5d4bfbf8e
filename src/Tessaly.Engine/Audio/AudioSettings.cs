namespace Tessaly.Engine.Audio;

/// <summary>The running world's audio backend and master volume.</summary>
public static class AudioSettings
{
    public static IAudioBackend Backend
    {
        get => Engine.World.AudioBackend;
        set => Engine.World.AudioBackend = value;
    }

    /// <summary>Scales every source, music included; 0 mutes without stopping anything.</summary>
    public static float MasterVolume
    {
        get => Engine.World.MasterVolume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            var world = Engine.World;
            if (value == world.MasterVolume)
                return;
            world.MasterVolume = value;
            world.AudioBackend.SetMasterVolume(value);
        }
    }
}
