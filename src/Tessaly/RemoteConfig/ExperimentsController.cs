using System.Collections;
using Tessaly.Engine.Core;
using Tessaly.Engine.Routines;
using Tessaly.Kit;
using Tessaly.Platform;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.RemoteConfig;

/// <summary>Reports experiment assignments to listeners (five frames later) and sends experiment events to the social SDK once it is up.</summary>
public sealed class ExperimentsController : Component
{
    public const string EXPERIMENT_SET_EVENT = "experiment_set";
    private const int ReportFrames = 5;

    private static ExperimentsController? s_instance
    {
        get => RunInstance<ExperimentsController>.Current;
        set => RunInstance<ExperimentsController>.Current = value;
    }

    /// <summary>The social SDK; set by the scene. Without it experiment events are not sent (and the log says so once).</summary>
    public ISocialSdk? social;

    private bool _saidNoSdk;

    public static ExperimentsController? instance => EngineObject.Exists(s_instance) ? s_instance : null;

    /// <summary>Experiment name and assigned variant id.</summary>
    public event Action<string, string>? ExperimentSet;

    protected override void OnCreate()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>Tells the listeners of <see cref="ExperimentSet"/> about the experiment's variant at the end of the fifth frame from now.</summary>
    public void InvokeExperimentSetEvent<T>(Experiment<T> experiment)
    {
        ArgumentNullException.ThrowIfNull(experiment);
        StartRoutine(ReportLater(experiment.experimentName, experiment.assignedVariant?.variantID ?? string.Empty));
    }

    /// <summary>Logs the "experiment_set" app event with <paramref name="parameters"/>, waiting for the social SDK if it is not up yet.</summary>
    public void LogFacebookEvent(string name, Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (social is null)
        {
            if (!_saidNoSdk)
                EngineLog.Info("#Exp: no social SDK in this run; experiment events are not sent.");
            _saidNoSdk = true;
            return;
        }
        if (social.IsInitialized)
            Send(parameters);
        else
            StartRoutine(SendWhenReady(parameters));
    }

    private IEnumerator ReportLater(string name, string variantId)
    {
        for (var i = 0; i < ReportFrames; i++)
            yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        ExperimentSet?.Invoke(name, variantId);
    }

    private IEnumerator SendWhenReady(Dictionary<string, object> parameters)
    {
        while (!social!.IsInitialized)
            yield return Wait.NextFrame;
        Send(parameters);
    }

    private void Send(Dictionary<string, object> parameters)
    {
        social!.LogAppEvent(EXPERIMENT_SET_EVENT, null, parameters);
        // The debug line names the parameter the experiments of this game set; an event without it says so rather than failing.
        var minutes = parameters.TryGetValue("inter_mins", out var value) ? value?.ToString() ?? string.Empty : "(none)";
        EngineLog.Debug("#Exp: Log: experiment_set - inter_mins - " + minutes);
    }
}
