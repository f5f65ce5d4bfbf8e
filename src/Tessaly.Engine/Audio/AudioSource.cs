/*
 * Passes playback of one clip to the current audio backend, which keeps the playing state, while
 * the component holds only the clip and its options.
 */
using Tessaly.Engine.Core;

namespace Tessaly.Engine.Audio;

/// <summary>Plays a clip.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnStart;

    public bool IsPlaying => IsAlive && AudioSettings.Backend.IsPlaying(this);

    public void Play()
    {
        // Returns before reaching the backend, so a sound already started from this source is not
        // stopped.
        if (Clip is null)
            return;
        AudioSettings.Backend.Play(this);
    }

    public void Stop() => AudioSettings.Backend.Stop(this);

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnDestroy() => AudioSettings.Backend.Stop(this);
}
