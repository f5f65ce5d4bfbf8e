using System.Diagnostics.CodeAnalysis;

namespace Tessaly.Engine.Audio;

/// <summary>What plays sound: raylib in the window, a clock-only stand-in headless.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    [SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "Audio's usual verb; the engine is used from C# only.")]
    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);

    void SetMasterVolume(float volume);

    /// <summary>Called once per frame so streamed music can be fed.</summary>
    void Update();
}
