namespace Tessaly.RemoteConfig;

/// <summary>An experiment's assignment as the data store keeps it.</summary>
[Serializable]
public sealed class ExperimentData
{
    public bool experimentAssigned;
    public string assignedVariantID = string.Empty;
}
