using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;

namespace Tessaly.Game;

/// <summary>The music loop. The first one lives across scene reloads, so the music runs on without a break; later ones remove themselves.</summary>
public sealed class BackgroundMusic : Component
{
    public static BackgroundMusic? instance;

    public AudioSource? audio;

    protected override void OnCreate()
    {
        if (EngineObject.Exists(instance) && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        if (ReferenceEquals(instance, this))
            audio?.Play();
    }

    // Kept across loads, so only the end of its run destroys it; the next run's music registers afresh.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
