using Tessaly.Engine.Core;
using Tessaly.Platform;
using Tessaly.RemoteConfig;

namespace Tessaly.Scene;

/// <summary>
/// The kit's process-wide services in the scene: the analytics SDK's initialiser, the remote-config
/// controller (which fetches once the SDK is up) and the experiments controller. They are kept across
/// scene loads, so a reload finds them and builds nothing again.
/// </summary>
public static class KitSceneBuilder
{
    public static void Build(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var initializer = GameObject.FindFirstObjectOfType<FirebaseInitializer>();
        if (initializer is null)
        {
            initializer = new GameObject(nameof(FirebaseInitializer)).AddComponent<FirebaseInitializer>();
            initializer.app = services.AnalyticsApp;
            initializer._isLog = services.Settings.RemoteConfigLog;
        }
        if (GameObject.FindFirstObjectOfType<FirebaseRemoteConfigController>() is null)
        {
            var controller = new GameObject(nameof(FirebaseRemoteConfigController)).AddComponent<FirebaseRemoteConfigController>();
            controller.service = services.RemoteConfig;
            controller.initializer = initializer;
            controller._isLog = services.Settings.RemoteConfigLog;
        }
        if (ExperimentsController.instance is null)
        {
            var experiments = new GameObject(nameof(ExperimentsController)).AddComponent<ExperimentsController>();
            experiments.social = services.Social;
        }
    }
}
