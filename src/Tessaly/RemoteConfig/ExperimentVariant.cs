namespace Tessaly.RemoteConfig;

/// <summary>One weighted variant of an experiment's value.</summary>
public sealed class ExperimentVariant<T>(T value, string variantID, int allocation)
{
    public string variantID { get; } = variantID;

    public T value { get; set; } = value;

    /// <summary>The variant's weight.</summary>
    public int allocation { get; } = allocation;

    public T Get() => value;
}
