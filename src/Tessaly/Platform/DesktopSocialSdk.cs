namespace Tessaly.Platform;

/// <summary>The social SDK on the desktop: start-up, app activation and app events go to the event file, each as one line.</summary>
public sealed class DesktopSocialSdk(JsonLinesEventSink sink) : ISocialSdk
{
    public const string SdkName = "social";

    private volatile bool _isInitialized;

    public bool IsInitialized => _isInitialized;

    public void Init(Action? onInitComplete)
    {
        if (!_isInitialized)
        {
            sink.Append(SdkName, "initialize");
            _isInitialized = true;
        }
        onInitComplete?.Invoke();
    }

    public void ActivateApp() => sink.Append(SdkName, "activate_app");

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters) =>
        sink.Append(SdkName, logEvent, parameters, valueToSum);
}
