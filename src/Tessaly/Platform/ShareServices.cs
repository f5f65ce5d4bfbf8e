namespace Tessaly.Platform;

/// <summary>
/// What the shop, the board picture and the share panel are given by the host: its hold on pictures, the
/// clipboard, and whether developer tools are on. A missing service leaves its feature quiet.
/// </summary>
public sealed record ShareServices
{
    public IScreenCapture? Capture { get; init; }

    public IClipboard? Clipboard { get; init; }

    /// <summary>Developer mode: the store-listing capture on K.</summary>
    public bool DeveloperMode { get; init; }

    /// <summary>What headless runs and tests get: pictures without pixels and a clipboard in memory.</summary>
    public static ShareServices Headless() => new() { Capture = new HeadlessScreenCapture(), Clipboard = new MemoryClipboard() };
}
