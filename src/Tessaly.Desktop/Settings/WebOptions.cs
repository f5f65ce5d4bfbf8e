/*
 * Holds the web section of the launch settings; the loader binds it, runs Check and refuses the
 * launch on any problem, so ToSettings converts values already known to be in range.
 */
using Tessaly.Kit;

namespace Tessaly.Desktop.Settings;

/// <summary>The kit's web requests: one deadline per attempt (body included), the largest reply, and Basic-authentication credentials (secrets: empty by default, never logged).</summary>
public sealed class WebOptions : ICheckedSettings
{
    public double TimeoutSeconds { get; set; } = WebRequestSettings.Default.Deadline.TotalSeconds;

    public long MaxResponseBytes { get; set; } = WebRequestSettings.Default.MaxResponseBytes;

    public string Username { get; set; } = string.Empty;

    public string Password { get; set; } = string.Empty;

    public WebRequestSettings ToSettings() => new(TimeSpan.FromSeconds(TimeoutSeconds), MaxResponseBytes, Username, Password);

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        // NaN compares false with both bounds, so without the IsFinite test it would pass here and
        // make TimeSpan.FromSeconds throw in ToSettings.
        if (!double.IsFinite(TimeoutSeconds) || TimeoutSeconds <= 0 || TimeoutSeconds > 600)
            yield return new(nameof(TimeoutSeconds), $"'{TimeoutSeconds}' is not a number of seconds above 0 and at most 600.");
        if (MaxResponseBytes < 1 || MaxResponseBytes > 64L * 1024 * 1024)
            yield return new(nameof(MaxResponseBytes), $"'{MaxResponseBytes}' is not 1 byte to 64 MB.");
        // Basic authentication joins name and password with a colon and splits at the first one,
        // so only the password may contain colons.
        if (Username.Contains(':', StringComparison.Ordinal))
            yield return new(nameof(Username), "contains ':', which Basic authentication cannot carry in a user name.");
    }
}
