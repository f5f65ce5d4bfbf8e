
namespace Tessaly.Engine.Audio;

/// <summary>What plays sound: raylib in the window, a clock-only stand-in headless.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>
    /// The real time (<see cref="Timing.GameTime.RealTime"/>) before which a playing source surely goes on
    /// playing unless it is stopped, so that a caller may look again only then; NaN when the backend cannot
    /// tell (a sound device ends a sound when its own thread has played it) and the caller asks every frame.
    /// </summary>
    float PlayingUntil(AudioSource source) => float.NaN;

    void SetMasterVolume(float volume);

    /// <summary>Called once per frame so streamed music can be fed.</summary>
    void Update();
}
