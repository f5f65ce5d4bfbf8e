using Tessaly.Engine.Core;

namespace Tessaly.Engine.Audio;

/// <summary>A sound: a name, the file it comes from and its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>The WAV file, or null for a silent clip made in code.</summary>
    public string? Path { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Host-side handle; the host owns it.</summary>
    public object? HostHandle { get; set; }

    /// <summary>Reads a WAV file's header for its length; a missing or broken file gives a silent clip and a log line.</summary>
    public static AudioClip FromWav(string name, string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var reader = new BinaryReader(stream);
            if (new string(reader.ReadChars(4)) != "RIFF")
                throw new InvalidDataException("not a RIFF file");
            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE")
                throw new InvalidDataException("not a WAVE file");
            int byteRate = 0;
            while (stream.Position + 8 <= stream.Length)
            {
                var id = new string(reader.ReadChars(4));
                var size = reader.ReadInt32();
                if (id == "fmt ")
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    stream.Position += size - 12;
                }
                else if (id == "data")
                {
                    if (byteRate <= 0)
                        throw new InvalidDataException("no format chunk before the data");
                    return new AudioClip(name, path, size / (float)byteRate);
                }
                else
                {
                    stream.Position += size + (size & 1);
                }
            }
            throw new InvalidDataException("no data chunk");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException)
        {
            Diagnostics.Log.Warning($"Sound '{path}' could not be read ({e.Message}); it will be silent.");
            return new AudioClip(name, null, 0.1f);
        }
    }
}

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

    public void SetMasterVolume(float volume)
    {
    }

    public void Update()
    {
    }
}

/// <summary>The master volume and the backend in use.</summary>
public static class AudioSettings
{
    private static float s_masterVolume = 1f;

    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    /// <summary>Scales every source, music included; 0 mutes without stopping anything.</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == s_masterVolume)
                return;
            s_masterVolume = value;
            Backend.SetMasterVolume(value);
        }
    }

    internal static void Reset(IAudioBackend backend)
    {
        Backend = backend;
        s_masterVolume = 1f;
        backend.SetMasterVolume(1f);
    }
}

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
