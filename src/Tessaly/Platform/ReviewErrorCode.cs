namespace Tessaly.Platform;

/// <summary>The review client's error codes, named in the log as they stand.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorPlayStoreNotFound = 1,
    ErrorPlayStoreUnavailable = 2,
    InvalidRequest = 3,
    InvalidReviewInfo = 4,
    ErrorUnknown = 5,
}
