using Tessaly.Engine.Core;
using Tessaly.Engine.Storage;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>
/// A small strip at the foot of the window that tells the player, once per run, that progress cannot
/// be saved (the store is read-only, locked by another program, or the disk is full). It fades in,
/// stays a few seconds and fades out, on real time so a paused game shows it too; the log says the rest.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string Message = "Progress can't be saved right now";

    private const float FadeSeconds = 0.3f;
    private const float ShowSeconds = 6f;

    /// <summary>The strip; inactive until the notice shows.</summary>
    public GameObject content = null!;

    public CanvasGroup group = null!;

    private float _shownFor = -1f;
    private Action? _wake;

    public bool IsShowing => _shownFor >= 0f;

    // Asleep until the store says saving started to fail (or the notice is enabled again), and every frame while shown.
    protected override void OnCreate() => UpdateMode = UpdateMode.Off;

    protected override void OnEnable()
    {
        Prefs.SaveProblemStarted += _wake ??= WakeUpdate;
        WakeUpdate();
    }

    protected override void OnDisable() => Prefs.SaveProblemStarted -= _wake;

    protected override void Update()
    {
        if (_shownFor < 0f)
        {
            if (Prefs.SaveProblem is null || Prefs.SaveProblemShown)
                return;
            Prefs.SaveProblemShown = true;
            _shownFor = 0f;
            content.SetActive(true);
            UpdateMode = UpdateMode.EveryFrame;
        }
        _shownFor += GameTime.RealDeltaTime;
        var fadeOut = ShowSeconds - _shownFor;
        group.Alpha = Math.Clamp(Math.Min(_shownFor, fadeOut) / FadeSeconds, 0f, 1f);
        if (fadeOut <= 0f)
        {
            content.SetActive(false);
            _shownFor = -1f;
            UpdateMode = UpdateMode.Off;
        }
    }
}
