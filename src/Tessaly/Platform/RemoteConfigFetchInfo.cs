namespace Tessaly.Platform;

/// <summary>
/// What the remote-config service knows about its last fetch. <see cref="FetchTime"/> is the time of
/// the last successful fetch (<see cref="DateTimeOffset.MinValue"/> before any); <see cref="ThrottledEndTime"/>
/// is when a new fetch will be answered again.
/// </summary>
public sealed record RemoteConfigFetchInfo(
    RemoteConfigFetchStatus LastFetchStatus,
    RemoteConfigFailureReason LastFetchFailureReason,
    DateTimeOffset FetchTime,
    DateTimeOffset ThrottledEndTime,
    string? FailureMessage)
{
    public static RemoteConfigFetchInfo None { get; } =
        new(RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.None, DateTimeOffset.MinValue, DateTimeOffset.MinValue, null);
}
