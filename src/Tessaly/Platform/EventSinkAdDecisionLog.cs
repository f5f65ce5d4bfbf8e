/*
 * Turns each ad decision into a parameter map and appends it to the event sink, with the
 * decision's kind as the event name and its value passed separately.
 */
namespace Tessaly.Platform;

/// <summary>Writes the ads layer's decisions into the run's events file, one line each, under the SDK name "ads".</summary>
public sealed class EventSinkAdDecisionLog(JsonLinesEventSink sink) : IAdDecisionLog
{
    public const string SdkName = "ads";

    public void Record(AdDecision decision)
    {
        ArgumentNullException.ThrowIfNull(decision);
        var parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        Add(parameters, "format", decision.Format);
        if (decision.Kind is AdDecision.Show or AdDecision.Refused)
            parameters["unit"] = decision.Unit;
        Add(parameters, "adUnitId", decision.AdUnitId);
        Add(parameters, "placement", decision.Placement);
        // The same Reason text is filed under "gate" for gate decisions and under "reason" for
        // others.
        Add(parameters, decision.Kind == AdDecision.Gate ? "gate" : "reason", decision.Reason);
        Add(parameters, "network", decision.Network);
        // Only null is left out; false is still written.
        if (decision.Open is { } open)
            parameters["open"] = open;
        sink.Append(SdkName, decision.Kind, parameters, decision.Value);
    }

    /// <summary>
    /// Skips null and empty texts, so the key is absent rather than blank.
    /// </summary>
    private static void Add(Dictionary<string, object> into, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            into[key] = value;
    }
}
