namespace Tessaly.Platform;

/// <summary>Why the last fetch failed.</summary>
public enum RemoteConfigFailureReason
{
    /// <summary>The last fetch did not fail.</summary>
    None = 0,

    /// <summary>The source answered with something that is not an object of keys and values.</summary>
    Invalid = 1,

    /// <summary>Asked again before the minimum fetch interval had passed; nothing was fetched.</summary>
    Throttled = 2,

    /// <summary>The source could not be read: missing, unreachable, too slow, too large or an HTTP error.</summary>
    Error = 3,
}
