namespace Tessaly.Platform;

/// <summary>The social SDK's start-up and app-event calls.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once it is ready.</summary>
    void Init(Action? onInitComplete);

    /// <summary>Reports that the application came to the front.</summary>
    void ActivateApp();

    /// <summary>Records an app event with an optional value to sum and optional parameters.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
