/*
 * Listens to the .NET runtime's own event source and records each method the JIT starts compiling,
 * with its time and thread, in a list that grows while the probe lives.
 */
using System.Diagnostics.Tracing;
namespace Tessaly.Desktop.Hosting;
internal sealed class JitProbe : EventListener
{
    public static JitProbe? Instance;
    public readonly List<(DateTime At, long Thread, string Name)> Events = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix, so a versioned name such as "MethodJittingStarted_V1" passes too.
        if (e.EventName is null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload is null) return;
        var ns = e.PayloadNames!.IndexOf("MethodNamespace"); var n = e.PayloadNames.IndexOf("MethodName");
        // Callbacks can come from several threads at once; code reading the list meanwhile must
        // take this same lock.
        lock (Events) Events.Add((e.TimeStamp, e.OSThreadId, $"{e.Payload[ns]}::{e.Payload[n]}"));
    }
}
