namespace Tessaly.Ads;

/// <summary>A stored unit configuration the app-dependent initializer may choose.</summary>
public sealed class AdnetworksSettingContainer
{
    public string name = nameof(AdnetworksSettingContainer);

    public AdsSettings? settings;
}
