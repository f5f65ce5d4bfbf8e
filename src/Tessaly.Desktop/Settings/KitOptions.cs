using System.Net.Mail;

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
        if (!IsWebAddress(StoreBaseUrl))
            yield return new(nameof(StoreBaseUrl), NotAWebAddress(StoreBaseUrl));
        if (string.IsNullOrWhiteSpace(PackageId))
            yield return new(nameof(PackageId), "is empty; give the application's package identifier.");
        if (!MailAddress.TryCreate(SupportEmail, out _))
            yield return new(nameof(SupportEmail), $"'{SupportEmail}' is not an e-mail address.");
        if (!IsWebAddress(FacebookPageUrl))
            yield return new(nameof(FacebookPageUrl), NotAWebAddress(FacebookPageUrl));
        if (!IsWebAddress(TwitterUrl))
            yield return new(nameof(TwitterUrl), NotAWebAddress(TwitterUrl));
    }

    private static bool IsWebAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private static string NotAWebAddress(string? text) => $"'{text}' is not an http or https address.";
}
