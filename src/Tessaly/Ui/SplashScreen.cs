using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.Timing;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>Loads a scene behind a progress bar and switches to it once loaded and shown long enough.</summary>
public sealed class SplashScreen : Component
{
    public string sceneToLoadName = "game";
    public float minLoadingSeconds = 1.5f;
    public Image loadingBar = null!;
    public SceneLoadOperation? loadingOperation;

    private float _elapsed;

    protected override void OnStart() => StartRoutine(DOLoad());

    /// <summary>
    /// The bar shows how far the whole wait has come: the load's own progress (which stops short of
    /// the end while activation is held back) and the shortest stay, whichever is behind. It only
    /// moves forward and stands full on the last frame before the game appears.
    /// </summary>
    protected override void Update()
    {
        if (loadingOperation is not { } op)
            return;
        _elapsed += GameTime.DeltaTime;
        var loaded = op.IsDone ? 1f : Math.Clamp(op.Progress / 0.9f, 0f, 1f);
        var stayed = minLoadingSeconds > 0f ? Math.Clamp(_elapsed / minLoadingSeconds, 0f, 1f) : 1f;
        loadingBar.FillAmount = MathF.Max(loadingBar.FillAmount, MathF.Min(loaded, stayed));
    }

    private IEnumerator DOLoad()
    {
        loadingOperation = SceneManager.LoadSceneAsync(sceneToLoadName);
        loadingOperation.AllowSceneActivation = false;
        yield return Wait.Seconds(minLoadingSeconds);
        // The switch comes at the end of the frame, after it is drawn: that last picture shows the bar full.
        var op = loadingOperation;
        if (op.Progress < 0.9f)
            yield return Wait.Until(() => op.Progress >= 0.9f);
        loadingBar.FillAmount = 1f;
        loadingOperation.AllowSceneActivation = true;
    }
}
