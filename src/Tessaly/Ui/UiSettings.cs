namespace Tessaly.Ui;

/// <summary>
/// Addresses the screens open: the store listing, the support mail box and the social pages. The host
/// fills them from its settings before the first scene is built; the scene copies them into its buttons.
/// </summary>
public static class UiSettings
{
    public const string DefaultStoreBaseUrl = "https://play.google.com";
    public const string DefaultPackageId = "com.tessaly.game";
    public const string DefaultSupportEmail = "support@tessaly.example";
    public const string DefaultFacebookPageUrl = "https://www.facebook.com/";
    public const string DefaultTwitterUrl = "https://twitter.com/";

    public static string StoreBaseUrl { get; set; } = DefaultStoreBaseUrl;

    public static string PackageId { get; set; } = DefaultPackageId;

    public static string SupportEmail { get; set; } = DefaultSupportEmail;

    public static string FacebookPageUrl { get; set; } = DefaultFacebookPageUrl;

    public static string TwitterUrl { get; set; } = DefaultTwitterUrl;

    /// <summary>The store's details page of the game: the base address, "/store/apps/details" and the package id as "id".</summary>
    public static string StoreListingUrl =>
        StoreBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(PackageId);

    /// <summary>Back to the defaults; tests call it.</summary>
    public static void Reset()
    {
        StoreBaseUrl = DefaultStoreBaseUrl;
        PackageId = DefaultPackageId;
        SupportEmail = DefaultSupportEmail;
        FacebookPageUrl = DefaultFacebookPageUrl;
        TwitterUrl = DefaultTwitterUrl;
    }
}
