using Tessaly.Kit;
using EngineLog = Tessaly.Engine.Diagnostics.Log;

namespace Tessaly.RemoteConfig;

/// <summary>
/// A client-side A/B test: on first use one variant is picked by weight and kept in the data store
/// under the experiment's name, so this installation keeps it on every later launch.
/// </summary>
public sealed class Experiment<T>
{
    /// <param name="store">The data store; the process-wide one when null.</param>
    /// <param name="random">The run's random source for a new assignment; the process's shared one when null.</param>
    public Experiment(ExperimentVariant<T>[] variants, string experimentName, Action<Experiment<T>>? variantAssignedCallback,
        DataManager? store = null, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(variants);
        ArgumentException.ThrowIfNullOrEmpty(experimentName);
        this.variants = variants;
        this.experimentName = experimentName;
        VariantAssigned = variantAssignedCallback;
        var data = store ?? DataManager.instance;

        var stored = data.Load<ExperimentData>(experimentName);
        if (stored is not null)
        {
            assignedVariant = GetVariantByID(stored.assignedVariantID);
            variantAssigned = stored.experimentAssigned;
        }
        if (variantAssigned)
        {
            EngineLog.Debug("ExperimentVariant: " + experimentName + " already assigned with value " + (assignedVariant?.value?.ToString() ?? string.Empty));
            return;
        }

        assignedVariant = ItemPicker.Pick(variants, v => v.allocation, random ?? Random.Shared);
        variantAssigned = true;
        VariantAssigned?.Invoke(this);
        data.Save(new ExperimentData { experimentAssigned = true, assignedVariantID = assignedVariant?.variantID ?? string.Empty }, experimentName);
    }

    public ExperimentVariant<T>[] variants { get; }

    public string experimentName { get; }

    /// <summary>The variant of this installation; none when the stored id names a variant that no longer exists.</summary>
    public ExperimentVariant<T>? assignedVariant { get; private set; }

    public bool variantAssigned { get; private set; }

    public Action<Experiment<T>>? VariantAssigned { get; set; }

    public ExperimentVariant<T>? GetVariantByID(string? id)
    {
        foreach (var variant in variants)
        {
            if (string.Equals(variant.variantID, id, StringComparison.Ordinal))
                return variant;
        }
        return null;
    }
}
