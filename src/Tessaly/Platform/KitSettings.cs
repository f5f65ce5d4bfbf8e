using Tessaly.Kit;

namespace Tessaly.Platform;

/// <summary>
/// What the publisher sets for the kit and the screens: the store listing, the support mail box and the
/// social pages. The desktop host fills it from its settings file and command line; tests use the defaults
/// or change a copy (<c>with { … }</c>).
/// </summary>
public sealed record KitSettings
{
    public const string DefaultStoreBaseUrl = "https://play.google.com";
    public const string DefaultPackageId = "com.tessaly.game";
    public const string DefaultSupportEmail = "support@tessaly.example";
    public const string DefaultFacebookPageUrl = "https://www.facebook.com/";
    public const string DefaultTwitterUrl = "https://twitter.com/";

    /// <summary>Scheme and host of the app store.</summary>
    public string StoreBaseUrl { get; init; } = DefaultStoreBaseUrl;

    /// <summary>The application's package identifier in the store.</summary>
    public string PackageId { get; init; } = DefaultPackageId;

    public string SupportEmail { get; init; } = DefaultSupportEmail;

    public string FacebookPageUrl { get; init; } = DefaultFacebookPageUrl;

    public string TwitterUrl { get; init; } = DefaultTwitterUrl;

    /// <summary>The cipher helpers' default password, salts and alphabet.</summary>
    public CipherSettings Cipher { get; init; } = CipherSettings.Empty;

    /// <summary>Deadline, size cap and credentials of the kit's web requests.</summary>
    public WebRequestSettings WebRequests { get; init; } = WebRequestSettings.Default;

    /// <summary>Writes the remote-config controller's diagnostic lines.</summary>
    public bool RemoteConfigLog { get; init; }

    /// <summary>The store's details page of the game: the base address, "/store/apps/details" and the package id as "id".</summary>
    public string StoreListingUrl =>
        StoreBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(PackageId);
}
