
namespace Tessaly.Engine.Audio;

/// <summary>What plays sound: raylib in the window, a clock-only stand-in headless.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    void SetMasterVolume(float volume);

    /// <summary>Called once per frame so streamed music can be fed.</summary>
    void Update();
}
