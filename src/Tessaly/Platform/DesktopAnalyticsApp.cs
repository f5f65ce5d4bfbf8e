namespace Tessaly.Platform;

/// <summary>
/// The analytics SDK's application object on the desktop: its dependency check ends on a worker
/// thread with the status given (available unless a tester asks otherwise, to see the retry path).
/// </summary>
public sealed class DesktopAnalyticsApp(DependencyStatus status = DependencyStatus.Available) : IAnalyticsApp
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => status);
}
