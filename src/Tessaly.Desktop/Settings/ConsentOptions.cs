using Tessaly.Engine.Platform;
using Tessaly.Platform;

namespace Tessaly.Desktop.Settings;

/// <summary>
/// The consent flow, the advertising id and the VPN check ("Consent:…" settings), with the desktop's
/// stand-ins for the advertising-id plugin, the package manager and the network interfaces. The player's
/// region comes from "Ads:ConsentRegion", as the mediation SDK reports it.
/// </summary>
public sealed class ConsentOptions : ICheckedSettings
{
    private static readonly ConsentSettings s_defaults = new();

    /// <summary>Off: the run has no consent flow, VPN check or initializer chain; the ads layer's own gates apply.</summary>
    public bool Enabled { get; set; } = true;

    public string TextsBaseUrl { get; set; } = string.Empty;

    public string AlternativeTextsBaseUrl { get; set; } = string.Empty;

    public int TextsMaxTries { get; set; } = s_defaults.TextsMaxTries;

    public double TextsTimeoutSeconds { get; set; } = s_defaults.TextsDeadline.TotalSeconds;

    public long TextsMaxBytes { get; set; } = s_defaults.TextsMaxBytes;

    public string DataProtectionEmail { get; set; } = s_defaults.DataProtectionEmail;

    public string AdsPartners { get; set; } = s_defaults.AdsPartners;

    public string PrivacyPolicyUrls { get; set; } = s_defaults.PrivacyPolicyUrls;

    public string VpnCheckBaseUrl { get; set; } = string.Empty;

    public long VpnMaxBytes { get; set; } = s_defaults.VpnMaxBytes;

    /// <summary>Names added to the machine's network interfaces, separated by commas ("tun0" shows the VPN path).</summary>
    public string ExtraNetworkInterfaces { get; set; } = string.Empty;

    /// <summary>Package identifiers the desktop reports as installed, separated by commas.</summary>
    public string InstalledApps { get; set; } = string.Empty;

    /// <summary>The advertising id and app-set id the plugin answers; empty: made once per installation.</summary>
    public string AdvertisingId { get; set; } = string.Empty;

    public string AppSetId { get; set; } = string.Empty;

    public bool Log { get; set; } = true;

    public bool VpnLog { get; set; } = true;

    public bool AdvertisingIdLog { get; set; } = true;

    public bool ChainLog { get; set; } = true;

    public ConsentSettings ToSettings() => new()
    {
        TextsBaseUrl = TextsBaseUrl.Trim(),
        AlternativeTextsBaseUrl = AlternativeTextsBaseUrl.Trim(),
        TextsMaxTries = TextsMaxTries,
        TextsDeadline = TimeSpan.FromSeconds(TextsTimeoutSeconds),
        TextsMaxBytes = TextsMaxBytes,
        DataProtectionEmail = DataProtectionEmail.Trim(),
        AdsPartners = AdsPartners,
        PrivacyPolicyUrls = PrivacyPolicyUrls,
        VpnCheckBaseUrl = VpnCheckBaseUrl.Trim(),
        VpnMaxBytes = VpnMaxBytes,
        Log = Log,
        VpnLog = VpnLog,
        AdvertisingIdLog = AdvertisingIdLog,
        ChainLog = ChainLog,
    };

    public static IReadOnlyList<string> List(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        foreach (var (name, value) in new[] { (nameof(TextsBaseUrl), TextsBaseUrl), (nameof(AlternativeTextsBaseUrl), AlternativeTextsBaseUrl), (nameof(VpnCheckBaseUrl), VpnCheckBaseUrl) })
        {
            if (value.Trim().Length > 0 && AddressCheck.WebAddressProblem(value.Trim()) is { } problem)
                yield return new(name, $"'{value}' is refused: {problem}.");
        }
        foreach (var url in new ConsentSettings { PrivacyPolicyUrls = PrivacyPolicyUrls }.PrivacyPolicyList)
        {
            if (AddressCheck.WebAddressProblem(url) is { } problem)
                yield return new(nameof(PrivacyPolicyUrls), $"'{url}' is refused: {problem}.");
        }
        if (AddressCheck.EmailProblem(DataProtectionEmail.Trim()) is { } email)
            yield return new(nameof(DataProtectionEmail), $"'{DataProtectionEmail}' is refused: {email}.");
        if (TextsMaxTries is < 1 or > 20)
            yield return new(nameof(TextsMaxTries), $"'{TextsMaxTries}' is not 1 to 20 attempts.");
        if (!double.IsFinite(TextsTimeoutSeconds) || TextsTimeoutSeconds <= 0 || TextsTimeoutSeconds > 600)
            yield return new(nameof(TextsTimeoutSeconds), $"'{TextsTimeoutSeconds}' is not a number of seconds above 0 and at most 600.");
        if (TextsMaxBytes < 1 || TextsMaxBytes > 16L * 1024 * 1024)
            yield return new(nameof(TextsMaxBytes), $"'{TextsMaxBytes}' is not 1 byte to 16 MB.");
        if (VpnMaxBytes < 1 || VpnMaxBytes > 16L * 1024 * 1024)
            yield return new(nameof(VpnMaxBytes), $"'{VpnMaxBytes}' is not 1 byte to 16 MB.");
    }
}
