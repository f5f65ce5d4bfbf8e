namespace Tessaly.Desktop.Settings;

/// <summary>
/// Every setting of one launch, merged from the built-in defaults, the settings file, the
/// environment and the command line. Each property is one section, named as the property
/// ("Run:Frames", "TESSALY_Kit__PackageId"): a new section is a new options class and a new
/// property here, and the loader picks it up.
/// </summary>
public sealed class LaunchSettings
{
    public RunOptions Run { get; set; } = new();

    public KitOptions Kit { get; set; } = new();

    public AudioOptions Audio { get; set; } = new();

    public RemoteConfigOptions RemoteConfig { get; set; } = new();

    public CipherOptions Cipher { get; set; } = new();

    public WebOptions Web { get; set; } = new();

    public AnalyticsOptions Analytics { get; set; } = new();

    public EngageOptions Engage { get; set; } = new();

    public AdsOptions Ads { get; set; } = new();

    public AdsServicesOptions AdsServices { get; set; } = new();

    public ConsentOptions Consent { get; set; } = new();
}
