using System.Collections;
using Tessaly.Engine.Audio;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;

namespace Tessaly.Game;

/// <summary>
/// The game's seven sound effects, each played on a temporary copy of the base source so that effects
/// overlap freely, and the sound switch, which acts on the master volume.
/// </summary>
public sealed class SoundsManager : Component
{
    public const int ButtonSound = 0;
    public const int GameOverSound = 1;
    public const int GameStartSound = 2;
    public const int TetrimoSpawnSound = 3;
    public const int LineCompletedSound = 4;
    public const int TetrimoPlacementSound = 5;
    public const int NewHighscoreSound = 6;

    public static SoundsManager? instance;

    /// <summary>
    /// Sound on; not stored, so every launch (every run) starts with sound on. Kept across scene loads. The
    /// master volume follows it when it is switched, not in every frame: a full-screen ad that silences the
    /// game while it shows is not turned up again by the next frame.
    /// </summary>
    public static bool audioEnabled
    {
        get => Engine.Engine.RunState<AudioSwitch>().Enabled;
        set
        {
            Engine.Engine.RunState<AudioSwitch>().Enabled = value;
            AudioSettings.MasterVolume = value ? 1f : 0f;
        }
    }

    public AudioSource? baseSource;
    public AudioClip?[] gameSounds = [];

    protected override void OnCreate()
    {
        instance = this;
        // Looked after only while a sound plays.
        LateUpdateMode = UpdateMode.Off;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void OnStart() => AudioSettings.MasterVolume = audioEnabled ? 1f : 0f;

    public void PlayButtonSound() => PlaySound(ButtonSound);

    public void PlayGameOverSound() => PlaySound(GameOverSound);

    public void PlayGameStartSound() => PlaySound(GameStartSound);

    public void PlayTetrimoSpawn() => PlaySound(TetrimoSpawnSound);

    public void PlayLineCompleted() => PlaySound(LineCompletedSound);

    public void PlayTetrimoPlacement() => PlaySound(TetrimoPlacementSound);

    public void PlayNewHighscore() => PlaySound(NewHighscoreSound);

    /// <summary>Plays the clip on a source of its own, which goes back to the idle ones once it has finished.</summary>
    public void Play(AudioClip clip)
    {
        if (clip is null || baseSource is null || !IsAlive || !GameObject.ActiveInHierarchy)
            return;
        var source = TakeSource(baseSource);
        if (!_sourceNames.TryGetValue(clip.Name, out var name))
            _sourceNames[clip.Name] = name = clip.Name + "_AudioSource";
        source.GameObject.Name = name;
        source.Clip = clip;
        source.Play();
        _playing.Add(source);
        LateUpdateMode = UpdateMode.EveryFrame;
    }

    private void PlaySound(int index)
    {
        if (index < gameSounds.Length && gameSounds[index] is { } clip)
            Play(clip);
    }

    /// <summary>A copy of the given source's object, under this manager.</summary>
    public AudioSource CreateTempSource(AudioSource audioSource) => GameObject.Instantiate(audioSource, Transform, worldPositionStays: false);

    // A sound plays on a source of its own, named for its clip while it plays; finished sources wait,
    // inactive, for the next sound, so playing one allocates no objects.
    private readonly Stack<AudioSource> _idleSources = new();
    private readonly Dictionary<string, string> _sourceNames = new(StringComparer.Ordinal);

    // Sources playing now, looked at once a frame while there are any; a backend that can tell when they
    // end lets the look wait until shortly before the first of them does.
    private readonly List<AudioSource> _playing = [];
    private readonly WaitRealSeconds _sleep = new(0f);
    private Routine? _wake;

    /// <summary>
    /// Uses once, on throwaway collections, the list and pool a finished sound goes through: their first use
    /// in a run costs tens of microseconds each, which a worker can pay while the splash shows instead of
    /// the frame the first sound ends in. Touches nothing of any scene.
    /// </summary>
    public static void PrepareSources()
    {
        var playing = new List<AudioSource> { null! };
        playing.RemoveAt(playing.Count - 1);
        var idle = new Stack<AudioSource>();
        idle.Push(null!);
        _ = idle.TryPop(out _);
    }

    protected override void LateUpdate()
    {
        var until = float.PositiveInfinity;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            if (source.IsAlive && source.IsPlaying)
            {
                until = MathF.Min(until, AudioSettings.Backend.PlayingUntil(source));
                continue;
            }
            _playing.RemoveAt(i);
            if (!source.IsAlive || baseSource is null)
                continue;
            source.GameObject.Name = baseSource.GameObject.Name;
            source.GameObject.SetActive(false);
            _idleSources.Push(source);
        }
        if (_playing.Count == 0)
        {
            LateUpdateMode = UpdateMode.Off;
            return;
        }
        SleepUntilShortlyBefore(until);
    }

    // Woken a little early, against rounding in the clock's sum, the look then runs every frame again
    // and finds the end in the frame it always did. An unknown or endless time keeps it looking.
    private void SleepUntilShortlyBefore(float until)
    {
        var now = Engine.Timing.GameTime.RealTime;
        var wakeIn = until - now - MathF.Max(WakeEarly, MathF.Abs(until) * 1e-6f);
        if (!float.IsFinite(wakeIn) || wakeIn <= 0f)
            return;
        if (_wake is { IsDone: false })
            StopRoutine(_wake);
        _sleep.Seconds = wakeIn;
        LateUpdateMode = UpdateMode.Off;
        _wake = StartRoutine(WakeAfterSleep());
    }

    private const float WakeEarly = 0.05f;

    private IEnumerator WakeAfterSleep()
    {
        yield return _sleep;
        _wake = null;
        LateUpdateMode = UpdateMode.EveryFrame;
    }

    // A sleep ends with the routines when the object is switched off; switched on again, it looks at once.
    protected override void OnEnable()
    {
        if (_playing.Count > 0)
            LateUpdateMode = UpdateMode.EveryFrame;
    }

    private AudioSource TakeSource(AudioSource template)
    {
        while (_idleSources.TryPop(out var idle))
        {
            if (!idle.IsAlive)
                continue;
            idle.GameObject.SetActive(true);
            return idle;
        }
        return CreateTempSource(template);
    }

    private sealed class AudioSwitch
    {
        public bool Enabled = true;
    }
}
