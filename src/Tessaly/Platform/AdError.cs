namespace Tessaly.Platform;

/// <summary>A load or display failure of the mediation SDK.</summary>
public sealed record AdError(int Code, string Message)
{
    /// <summary>No network filled the request.</summary>
    public const int NoFill = 204;

    /// <summary>The device has no connection.</summary>
    public const int NoNetwork = -1009;

    /// <summary>A show was asked for an ad that is not loaded.</summary>
    public const int AdNotReady = -24;

    /// <summary>The ad could not be displayed.</summary>
    public const int DisplayFailed = -4205;

    public override string ToString() => Code + " " + Message;
}
