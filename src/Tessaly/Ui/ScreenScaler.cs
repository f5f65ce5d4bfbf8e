using Tessaly.Engine;
using Tessaly.Engine.Core;
using Tessaly.Engine.Diagnostics;
using Tessaly.Engine.Rendering;
using Tessaly.Engine.Scenes;
using Tessaly.Engine.UI;
using Tessaly.Kit;

namespace Tessaly.Ui;

/// <summary>
/// Keeps the 9:16 design whole on narrower windows: cameras see more height, so the design's width
/// stays in view, and canvases move towards matching the width. It runs over every camera and canvas
/// after each scene load, once per object, skipping objects marked <see cref="ScreenScalerIgnore"/>.
/// The window can be resized at any time, so on a new size every object it scaled gets its design
/// value back and is scaled afresh; a resize never scales an object twice.
/// </summary>
public sealed class ScreenScaler : Component
{
    private static ScreenScaler? _instance
    {
        get => RunInstance<ScreenScaler>.Current;
        set => RunInstance<ScreenScaler>.Current = value;
    }

    public float aspectRatioOriginal = 0.5625f;
    public bool _isLog;
    public List<GameObject> _listScaled = [];

    /// <summary>The value each scaled object had before scaling, to go back to on a new window size.</summary>
    private readonly Dictionary<GameObject, float> _designValues = [];
    private bool _listening;

    public static ScreenScaler? instance => EngineObject.Exists(_instance) ? _instance : null;

    /// <summary>Makes the one scaler of the process if none exists; scene builders call it before their cameras and canvases.</summary>
    public static void Ensure()
    {
        if (instance is not null || GameObject.FindFirstObjectOfType<ScreenScaler>(includeInactive: true) is not null)
            return;
        new GameObject(nameof(ScreenScaler)).AddComponent<ScreenScaler>();
    }

    protected override void OnCreate()
    {
        if (EngineObject.Exists(_instance) && _instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        if (_instance != this)
            return;
        SceneManager.SceneLoaded += OnSceneLoaded;
        Screen.Resized += OnResized;
        _listening = true;
        ScaleAll();
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            Screen.Resized -= OnResized;
            _listening = false;
        }
        if (_instance == this)
            _instance = null;
    }

    private void OnSceneLoaded(string scene) => ScaleAll();

    private void OnResized()
    {
        for (var i = _listScaled.Count - 1; i >= 0; i--)
        {
            var go = _listScaled[i];
            if (go.IsAlive && _designValues.TryGetValue(go, out var design))
                Restore(go, design);
        }
        _listScaled.Clear();
        _designValues.Clear();
        ScaleAll();
    }

    public void ScaleAll()
    {
        // Both kinds are gathered in one walk over the scene: a whole walk of the game scene costs about a
        // tenth of a millisecond, and this runs in the frame that builds it.
        var cameras = new List<Camera>();
        var scalers = new List<Canvas>();
        GameObject.FindObjectsOfTypeAll(cameras, scalers);
        cameras.RemoveAll(static c => !c.IsAlive || c.GameObject.IsTemplate);
        scalers.RemoveAll(static c => !c.IsAlive || c.GameObject.IsTemplate);
        foreach (var camera in cameras)
        {
            if (camera.GetComponent<ScreenScalerIgnore>() is null)
                ScaleCamera(camera);
        }
        foreach (var scaler in scalers)
        {
            if (scaler.GetComponent<ScreenScalerIgnore>() is null)
                FitToAspectRatio(scaler);
        }
    }

    public void ScaleCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var go = camera.GameObject;
        if (isScaled(go))
            return;
        var aspect = camera.Aspect;
        if (aspect >= aspectRatioOriginal)
            return;
        _designValues[go] = camera.OrthographicSize;
        camera.OrthographicSize = camera.OrthographicSize * aspectRatioOriginal / aspect;
        _listScaled.Add(go);
        if (_isLog)
            Log.Info($"[Scaler]: camera {go.Name} orthographic size {_designValues[go]} -> {camera.OrthographicSize}");
    }

    public void FitToAspectRatio(Canvas canvasScaler)
    {
        ArgumentNullException.ThrowIfNull(canvasScaler);
        var go = canvasScaler.GameObject;
        if (isScaled(go))
            return;
        var main = Camera.Main;
        var aspect = main is not null ? main.Aspect : Screen.Width / (float)Screen.Height;
        if (aspect >= aspectRatioOriginal)
            return;
        _designValues[go] = canvasScaler.MatchWidthOrHeight;
        canvasScaler.MatchWidthOrHeight = aspect * canvasScaler.MatchWidthOrHeight / aspectRatioOriginal;
        _listScaled.Add(go);
        if (_isLog)
            Log.Info($"[Scaler]: canvas {go.Name} match {_designValues[go]} -> {canvasScaler.MatchWidthOrHeight}");
    }

    /// <summary>
    /// For a camera whose owner has just set its design size again (after a resize): forgets the old
    /// scaling and scales from the new design size.
    /// </summary>
    public void Rescale(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var go = camera.GameObject;
        _listScaled.Remove(go);
        _designValues.Remove(go);
        if (go.GetComponent<ScreenScalerIgnore>() is null)
            ScaleCamera(camera);
    }

    /// <summary>Whether the object has been scaled; entries of destroyed objects are dropped on the way.</summary>
    public bool isScaled(GameObject go)
    {
        for (var i = _listScaled.Count - 1; i >= 0; i--)
        {
            var entry = _listScaled[i];
            if (!entry.IsAlive)
            {
                _listScaled.RemoveAt(i);
                _designValues.Remove(entry);
                continue;
            }
            if (entry == go)
                return true;
        }
        return false;
    }

    /// <summary>Every component of the kind on the scene's root objects and all their descendants, inactive ones included, in scene order.</summary>
    public static List<T> GetAllObjects<T>() where T : Component
    {
        var found = GameObject.FindObjectsOfTypeAll<T>();
        found.RemoveAll(static c => !c.IsAlive || c.GameObject.IsTemplate);
        return found;
    }

    private static void Restore(GameObject go, float design)
    {
        if (go.GetComponent<Camera>() is { } camera)
            camera.OrthographicSize = design;
        else if (go.GetComponent<Canvas>() is { } canvas)
            canvas.MatchWidthOrHeight = design;
    }
}
