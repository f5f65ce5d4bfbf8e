namespace Tessaly.Platform;

/// <summary>How the last fetch of remote values ended.</summary>
public enum RemoteConfigFetchStatus
{
    /// <summary>No fetch has ended yet.</summary>
    Pending = 0,

    Success = 1,

    Failure = 2,
}
