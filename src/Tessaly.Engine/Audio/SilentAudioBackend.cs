namespace Tessaly.Engine.Audio;

/// <summary>Plays nothing but keeps time, so sources stop when their clip would have ended.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, float> _endsAt = [];

    public void Play(AudioSource source)
    {
        var length = source.Clip?.Length ?? 0f;
        _endsAt[source] = source.Loop ? float.PositiveInfinity : Timing.GameTime.RealTime + length;
    }

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && Timing.GameTime.RealTime < end;

    // Only the clock ends a sound here: it plays until its end time.
    public float PlayingUntil(AudioSource source) => _endsAt.TryGetValue(source, out var end) ? end : float.NaN;

    public void SetMasterVolume(float volume)
    {
    }

    public void Update()
    {
    }
}
