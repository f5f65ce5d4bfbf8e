using System.Collections;
using Tessaly.Engine.Platform;
using Tessaly.Engine.Routines;

namespace Tessaly.Kit;

/// <summary>Network reachability, and a wait for it that checks every 5 seconds.</summary>
public static class ZerkNetworking
{
    private const float CheckInterval = 5f;

    /// <summary>The machine reports the network as reachable, by any carrier.</summary>
    public static bool isInternetConnectionAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Runs <paramref name="a"/> on the main thread once the network is reachable.</summary>
    public static void WaitInternetConnection(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        Routines.StartRoutine(WaitRoutine(a));
    }

    private static IEnumerator WaitRoutine(Action a)
    {
        LogLine("Start waiting for internet connection");
        var wait = Wait.Seconds(CheckInterval);
        while (!isInternetConnectionAvailable)
        {
            LogLine("Check internet connection...");
            yield return wait;
        }
        LogLine("Internet connection wait - OK!");
        a();
    }

    private static void LogLine(string message) => ZerkLogger.Log("ZerkNetworking: " + message, true);
}
