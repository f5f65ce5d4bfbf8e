using Tessaly.Platform;

namespace Tessaly.Desktop.Settings;

/// <summary>The desktop stand-ins of the analytics and social SDKs write their events to events.jsonl in the data folder.</summary>
public sealed class AnalyticsOptions : ICheckedSettings
{
    /// <summary>Past this size the events file is kept once as events.jsonl.1 and a new one begun.</summary>
    public long EventsFileMaxBytes { get; set; } = JsonLinesEventSink.DefaultMaxBytes;

    IEnumerable<SettingProblem> ICheckedSettings.Check()
    {
        if (EventsFileMaxBytes < 1024 || EventsFileMaxBytes > 1024L * 1024 * 1024)
            yield return new(nameof(EventsFileMaxBytes), $"'{EventsFileMaxBytes}' is not 1 KB to 1 GB.");
    }
}
