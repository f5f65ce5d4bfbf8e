namespace Tessaly.Ads;

/// <summary>Hands an SDK callback to the main thread through the manager's dispatcher.</summary>
internal static class AdsMainThread
{
    public static void Run(AdNetworksManager? manager, Action a)
    {
        var dispatcher = manager?.dispatcherForCallbacks;
        if (dispatcher is not null)
            dispatcher.Enqueue(a);
    }
}
