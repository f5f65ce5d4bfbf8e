using System.Diagnostics;
using System.Globalization;
using Tessaly.Desktop.Platform;
using Tessaly.Desktop.Settings;
using Tessaly.Engine.Core;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Scenes;
using Tessaly.Platform;
using Tessaly.RemoteConfig;
using Tessaly.Scene;

namespace Tessaly.Desktop.Hosting;

/// <summary>
/// The publisher's check of the remote config: runs the game headless, as it starts, until its one
/// fetch has ended (or <see cref="Limit"/> has passed), then prints every known key with its value and
/// where it came from, and one line on how the fetch went.
/// </summary>
internal static class RemoteValuesCheck
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private const float FrameStep = 1f / 60f;

    public static int Run(string dataFolder, GameServices services, DesktopPlatform platform, QuitSignal quit, TextWriter output)
    {
        // A store held by a running game must not stop the check: the values do not depend on it.
        _ = GameSession.OpenStore(dataFolder);
        try
        {
            // Straight to the game scene, past the splash: it holds the kit and every part that registers defaults.
            SceneManager.LoadNow(GameScene.Game);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            FirebaseRemoteConfigController? controller = null;
            while (clock.Elapsed < Limit && !Application.IsQuitting && !platform.QuitRequested && !quit.Requested)
            {
                var now = clock.Elapsed;
                Engine.Engine.Step((float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.1), default);
                last = now;
                controller ??= GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>();
                // The frame after the fetch ended, so that the updated event and deferred actions have run.
                if (controller is { isFetchEnded: true } && (!controller.isUpdated || controller.isUpdateDelivered))
                    break;
                Thread.Sleep(TimeSpan.FromSeconds(FrameStep));
            }
            Print(controller, services, output);
            return 0;
        }
        finally
        {
            GameSession.Shutdown();
        }
    }

    internal static void Print(FirebaseRemoteConfigController? controller, GameServices services, TextWriter output)
    {
        if (controller is not null)
        {
            foreach (var key in controller.KnownKeys())
            {
                if (controller.GetRawValue(key) is not { } value)
                    continue;
                var source = value.Source == RemoteConfigValueSource.Remote ? "remote" : "default";
                output.WriteLine($"{key} = {value.StringValue} ({source})");
            }
        }
        output.WriteLine("fetch: " + Describe(controller, services));
    }

    private static string Describe(FirebaseRemoteConfigController? controller, GameServices services)
    {
        if (services.RemoteConfig is not { } service)
            return "not started (no remote-config service in this run)";
        if (controller is null)
            return "not started (the scene has no remote-config controller)";
        var info = service.Info;
        if (!controller.isFetchEnded)
        {
            var sdk = controller.initializer;
            if (sdk is not null && !sdk.isFirebaseInitialized)
                return $"not started (the analytics SDK is not available: {sdk.dependencyStatus})";
            return $"pending (no answer within {Limit.TotalSeconds:0} s)";
        }
        return info.LastFetchStatus switch
        {
            RemoteConfigFetchStatus.Success => "success (fetched " + Time(info.FetchTime) + ")",
            RemoteConfigFetchStatus.Failure when info.LastFetchFailureReason == RemoteConfigFailureReason.Throttled =>
                "throttled until " + Time(info.ThrottledEndTime),
            RemoteConfigFetchStatus.Failure =>
                $"failure ({info.LastFetchFailureReason.ToString().ToLowerInvariant()}: {info.FailureMessage})",
            _ => "pending",
        };
    }

    private static string Time(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
