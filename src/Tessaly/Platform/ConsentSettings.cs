namespace Tessaly.Platform;

/// <summary>
/// What the publisher sets for the consent flow, the advertising id and the VPN check: the servers' base
/// addresses with their deadline and size cap, the texts the consent panel falls back to, and the log
/// switches. The desktop host fills it from its "Consent" settings; tests change a copy (<c>with { … }</c>).
/// </summary>
public sealed record ConsentSettings
{
    public const string TextsFile = "gdpr_game_data_kestle.json";
    public const string AlternativeTextsFile = "gdpr_consent.json";

    public const string DefaultDataProtectionEmail = "privacy@tessaly.example";
    public const string DefaultAdsPartners = "AppLovin, Google, Facebook, Unity, Liftoff, Mintegral, Pangle, InMobi, Chartboost";
    public const string DefaultPrivacyPolicyUrls =
        "https://tessaly.example/privacy https://www.applovin.com/privacy/ https://policies.google.com/privacy https://www.facebook.com/privacy/policy/";

    /// <summary>Base address of the consent texts; the file is <see cref="TextsFile"/>. Empty: the built-in texts.</summary>
    public string TextsBaseUrl { get; init; } = string.Empty;

    /// <summary>Base address of the consent texts for the alternative company's builds (<see cref="AlternativeTextsFile"/>); empty: <see cref="TextsBaseUrl"/>.</summary>
    public string AlternativeTextsBaseUrl { get; init; } = string.Empty;

    /// <summary>Attempts to download the texts.</summary>
    public int TextsMaxTries { get; init; } = 3;

    /// <summary>One deadline per download, body included, and the largest reply read.</summary>
    public TimeSpan TextsDeadline { get; init; } = TimeSpan.FromSeconds(10);

    public long TextsMaxBytes { get; init; } = 256 * 1024;

    /// <summary>The publisher's data-protection address, named in the built-in main text.</summary>
    public string DataProtectionEmail { get; init; } = DefaultDataProtectionEmail;

    /// <summary>The advertising partners, separated by commas.</summary>
    public string AdsPartners { get; init; } = DefaultAdsPartners;

    /// <summary>The privacy-policy addresses of the publisher and each partner, separated by spaces.</summary>
    public string PrivacyPolicyUrls { get; init; } = DefaultPrivacyPolicyUrls;

    /// <summary>The consent flow's diagnostic lines.</summary>
    public bool Log { get; init; } = true;

    /// <summary>Base address of the VPN-check server (path "c/s"). Empty: a found VPN counts as a server error.</summary>
    public string VpnCheckBaseUrl { get; init; } = string.Empty;

    /// <summary>The largest VPN-check reply read.</summary>
    public long VpnMaxBytes { get; init; } = 16 * 1024;

    /// <summary>The VPN check's diagnostic lines ("###VpnCheck: ").</summary>
    public bool VpnLog { get; init; } = true;

    /// <summary>The advertising-id getter's diagnostic lines ("UserIdGetter: ").</summary>
    public bool AdvertisingIdLog { get; init; } = true;

    /// <summary>The initializer chain's diagnostic lines.</summary>
    public bool ChainLog { get; init; } = true;

    /// <summary>The privacy-policy addresses, one per entry.</summary>
    public IReadOnlyList<string> PrivacyPolicyList =>
        PrivacyPolicyUrls.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The partners' names, one per entry.</summary>
    public IReadOnlyList<string> AdsPartnerList =>
        AdsPartners.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
