using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Timing;

namespace Tessaly.Desktop.Audio;

/// <summary>
/// Plays sources through raylib. A clip's samples are loaded once; each playing source gets its own
/// alias of them, so the same sound can overlap itself, and the alias is released when it ends.
/// Looping sources (music) are streamed and fed every frame.
/// </summary>
internal sealed unsafe partial class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _finished = [];

    /// <summary>
    /// Opens the default audio device. Returns null when there is none (a machine without a sound
    /// card, a display server with no audio), so the caller can run silent.
    /// </summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // Without a sound card the ALSA library prints a page of errors to standard error while the
        // device is probed; the one line that matters is logged by the caller.
        var quiet = OperatingSystem.IsLinux() && SetAlsaErrorHandler(&IgnoreAlsaError);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            if (quiet)
                SetAlsaErrorHandler(null);
        }
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    public void Play(AudioSource source)
    {
        Stop(source);
        var clip = source.Clip;
        if (clip is null)
            return;
        var volume = Math.Clamp(source.Volume, 0f, 1f);
        Voice voice;
        if (clip.Path is null)
        {
            // A clip made in code has no samples; it still plays for its length.
            voice = Voice.Silent(GameTime.RealTime + clip.Length, source.Loop);
        }
        else if (source.Loop)
        {
            var music = Raylib.LoadMusicStream(clip.Path);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Warning($"Music '{clip.Path}' could not be loaded; it will be silent.");
                voice = Voice.Silent(float.PositiveInfinity, loop: true);
            }
            else
            {
                music.Looping = true;
                Raylib.SetMusicVolume(music, volume);
                Raylib.PlayMusicStream(music);
                voice = Voice.Streamed(music, volume);
            }
        }
        else if (SoundFor(clip.Path) is { } sound)
        {
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            voice = Voice.Aliased(alias, volume);
        }
        else
        {
            voice = Voice.Silent(GameTime.RealTime + clip.Length, loop: false);
        }
        _voices[source] = voice;
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
            Release(voice);
    }

    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var voice) && voice.IsPlaying;

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Update()
    {
        foreach (var (source, voice) in _voices)
        {
            if (voice.HasMusic)
                Raylib.UpdateMusicStream(voice.Music);
            var volume = Math.Clamp(source.Volume, 0f, 1f);
            if (volume != voice.Volume)
            {
                voice.Volume = volume;
                if (voice.HasMusic)
                    Raylib.SetMusicVolume(voice.Music, volume);
                else if (voice.HasAlias)
                    Raylib.SetSoundVolume(voice.Alias, volume);
            }
            if (!voice.IsPlaying)
                _finished.Add(source);
        }
        foreach (var source in _finished)
            Stop(source);
        _finished.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
            Release(voice);
        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } s)
                Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private static bool SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler)
    {
        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA's handler is variadic; the fixed leading arguments arrive as usual and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    private Sound? SoundFor(string path)
    {
        if (_sounds.TryGetValue(path, out var sound))
            return sound;
        var loaded = Raylib.LoadSound(path);
        if (Raylib.IsSoundValid(loaded))
        {
            sound = loaded;
        }
        else
        {
            Log.Warning($"Sound '{path}' could not be loaded; it will be silent.");
            sound = null;
        }
        _sounds[path] = sound;
        return sound;
    }

    private static void Release(Voice voice)
    {
        if (voice.HasMusic)
        {
            Raylib.StopMusicStream(voice.Music);
            Raylib.UnloadMusicStream(voice.Music);
        }
        else if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }
    }

    /// <summary>What one source is playing.</summary>
    private sealed class Voice
    {
        private float _silentUntil;

        public Music Music { get; private init; }

        public bool HasMusic { get; private init; }

        public Sound Alias { get; private init; }

        public bool HasAlias { get; private init; }

        public float Volume { get; set; }

        public bool IsPlaying => HasMusic ? Raylib.IsMusicStreamPlaying(Music)
            : HasAlias ? Raylib.IsSoundPlaying(Alias)
            : GameTime.RealTime < _silentUntil;

        public static Voice Streamed(Music music, float volume) => new() { Music = music, HasMusic = true, Volume = volume };

        public static Voice Aliased(Sound alias, float volume) => new() { Alias = alias, HasAlias = true, Volume = volume };

        public static Voice Silent(float until, bool loop) => new() { _silentUntil = loop ? float.PositiveInfinity : until };
    }
}
