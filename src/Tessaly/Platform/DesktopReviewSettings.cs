namespace Tessaly.Platform;

/// <summary>How the desktop review stand-in behaves.</summary>
public sealed record DesktopReviewSettings
{
    /// <summary>How many times the sheet really shows on this installation; later launches end at once without it.</summary>
    public int SheetQuota { get; init; } = 1;

    /// <summary>Seconds (real time) each step takes.</summary>
    public float LatencySeconds { get; init; } = 0.4f;

    /// <summary>The step that fails, for trying the error paths: "" (none), "request" or "launch".</summary>
    public string FailStep { get; init; } = string.Empty;
}
