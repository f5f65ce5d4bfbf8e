/*
 * Tracks one asynchronous scene load, from preparation to activation. Begin runs the preparation,
 * on a worker unless told to use the calling thread, while its reports feed Progress through a
 * volatile field. SceneManager.EndOfFrame polls ReadyToActivate, builds the scene and only then
 * calls Complete.
 */
using System.Diagnostics.CodeAnalysis;
using Tessaly.Engine.Diagnostics;

namespace Tessaly.Engine.Scenes;

/// <summary>A scene being prepared in the background.</summary>
public sealed class SceneLoadOperation
{
    private volatile float _prepared;
    private volatile bool _prepareDone;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while preparing, 0.9 when ready and held back, 1 once the scene is active.</summary>
    public float Progress => IsDone ? 1f : 0.9f * _prepared;

    /// <summary>While false the prepared scene waits; set it to let the switch happen.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    internal bool ReadyToActivate => _prepareDone && AllowSceneActivation;

    internal void Begin(Action<IProgress<float>>? prepare, bool onCallingThread)
    {
        if (prepare is null)
        {
            _prepared = 1f;
            _prepareDone = true;
            return;
        }
        if (onCallingThread)
            Prepare(prepare);
        else
            Task.Run(() => Prepare(prepare));
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A preparation that fails is logged; the load still completes.")]
    private void Prepare(Action<IProgress<float>> prepare)
    {
        try
        {
            prepare(new Reporter(this));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Preparing the scene '{SceneName}' failed");
        }
        // The flag goes last: a thread that sees it set also sees _prepared at 1, so Progress
        // reads 0.9 by then.
        _prepared = 1f;
        _prepareDone = true;
    }

    internal void Complete() => IsDone = true;

    private sealed class Reporter(SceneLoadOperation op) : IProgress<float>
    {
        /// <summary>
        /// A report of 0.5 shows as 0.45; one of 3 is clamped to 1 and shows as 0.9, leaving 1 to
        /// Complete.
        /// </summary>
        public void Report(float value) => op._prepared = Math.Clamp(value, 0f, 1f);
    }
}
