using Tessaly.Platform;

namespace Tessaly.Desktop.Settings;

/// <summary>Where the remote-config stand-in reads its values, and how often and how long it may ask.</summary>
public sealed class RemoteConfigOptions : ICheckedSettings
{
    /// <summary>An http or https address, a file: address or a path (relative: to the current folder, else beside the program); empty: no source.</summary>
    public string Source { get; set; } = RemoteConfigSettings.DefaultSource;

    /// <summary>A fetch this soon after the one before (also in an earlier run) is throttled; 0 never throttles.</summary>
    public double MinimumFetchIntervalSeconds { get; set; }

    /// <summary>One deadline for the whole fetch, body included.</summary>
    public double FetchTimeoutSeconds { get; set; } = RemoteConfigSettings.Default.FetchDeadline.TotalSeconds;

    /// <summary>The largest source read; a larger one fails the fetch.</summary>
    public long MaxBytes { get; set; } = RemoteConfigSettings.Default.MaxBytes;

    /// <summary>Writes the controller's diagnostic lines ("### [FirebaseRemote]: …").</summary>
    public bool Log { get; set; }

    /// <summary>What the SDK's dependency check reports: Available, or an Unavailable… status to see the retry path.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    public RemoteConfigSettings ToSettings() => new(
        Source.Trim(),
        TimeSpan.FromSeconds(MinimumFetchIntervalSeconds),
        TimeSpan.FromSeconds(FetchTimeoutSeconds),
        MaxBytes);

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        var source = Source.Trim();
        if (Uri.TryCreate(source, UriKind.Absolute, out var url) && url.Scheme.Length > 1
            && url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeFile)
            yield return new(nameof(Source), $"'{url.Scheme}:' addresses are not read; give an http or https address, a file: address or a path.");
        if (url is not null && url.UserInfo.Length > 0)
            yield return new(nameof(Source), "carries a user name or password in the address; remote config is read without credentials.");
        if (!double.IsFinite(MinimumFetchIntervalSeconds) || MinimumFetchIntervalSeconds < 0 || MinimumFetchIntervalSeconds > TimeSpan.FromDays(365).TotalSeconds)
            yield return new(nameof(MinimumFetchIntervalSeconds), $"'{MinimumFetchIntervalSeconds}' is not 0 to a year of seconds.");
        if (!double.IsFinite(FetchTimeoutSeconds) || FetchTimeoutSeconds <= 0 || FetchTimeoutSeconds > 600)
            yield return new(nameof(FetchTimeoutSeconds), $"'{FetchTimeoutSeconds}' is not a number of seconds above 0 and at most 600.");
        if (MaxBytes < 2 || MaxBytes > 64L * 1024 * 1024)
            yield return new(nameof(MaxBytes), $"'{MaxBytes}' is not 2 bytes to 64 MB.");
    }
}
