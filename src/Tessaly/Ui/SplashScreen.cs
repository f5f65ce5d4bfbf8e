using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.UI;

namespace Tessaly.Ui;

/// <summary>Loads a scene behind a progress bar and switches to it once loaded and shown long enough.</summary>
public sealed class SplashScreen : Component
{
    public string sceneToLoadName = "game";
    public float minLoadingSeconds = 1.5f;
    public Image loadingBar = null!;
    public SceneLoadOperation? loadingOperation;

    protected override void OnStart() => StartRoutine(DOLoad());

    protected override void Update()
    {
        if (loadingOperation is { IsDone: false } op)
            loadingBar.FillAmount = op.Progress;
    }

    private IEnumerator DOLoad()
    {
        loadingOperation = SceneManager.LoadSceneAsync(sceneToLoadName);
        loadingOperation.AllowSceneActivation = false;
        yield return Wait.Seconds(minLoadingSeconds);
        loadingOperation.AllowSceneActivation = true;
    }
}
