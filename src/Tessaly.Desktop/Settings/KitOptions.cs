using Tessaly.Engine.Platform;

namespace Tessaly.Desktop.Settings;

/// <summary>What the publisher sets: store page, contact and social addresses.</summary>
public sealed class KitOptions : ICheckedSettings
{
    /// <summary>Scheme and host of the app store; the store page is this + "/store/apps/details?id=" + <see cref="PackageId"/>.</summary>
    public string StoreBaseUrl { get; set; } = "https://play.google.com";

    /// <summary>The application's package identifier in the store.</summary>
    public string PackageId { get; set; } = "com.tessaly.game";

    public string SupportEmail { get; set; } = "support@tessaly.example";

    public string FacebookPageUrl { get; set; } = "https://www.facebook.com/";

    public string TwitterUrl { get; set; } = "https://twitter.com/";

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        // The same checks as at the click, so an address accepted here is never refused there.
        if (AddressCheck.WebAddressProblem(StoreBaseUrl) is { } store)
            yield return new(nameof(StoreBaseUrl), Refused(StoreBaseUrl, store));
        if (string.IsNullOrWhiteSpace(PackageId))
            yield return new(nameof(PackageId), "is empty; give the application's package identifier.");
        if (AddressCheck.EmailProblem(SupportEmail) is { } email)
            yield return new(nameof(SupportEmail), Refused(SupportEmail, email));
        if (AddressCheck.WebAddressProblem(FacebookPageUrl) is { } facebook)
            yield return new(nameof(FacebookPageUrl), Refused(FacebookPageUrl, facebook));
        if (AddressCheck.WebAddressProblem(TwitterUrl) is { } twitter)
            yield return new(nameof(TwitterUrl), Refused(TwitterUrl, twitter));
    }

    private static string Refused(string? text, string problem) => $"'{text}' is refused: {problem}.";
}
