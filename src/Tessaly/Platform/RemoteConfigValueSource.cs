namespace Tessaly.Platform;

/// <summary>Where a remote-config value came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither registered nor fetched: the reading of an empty text.</summary>
    Static = 0,

    /// <summary>An in-app default.</summary>
    Default = 1,

    /// <summary>A fetched and activated value.</summary>
    Remote = 2,
}
