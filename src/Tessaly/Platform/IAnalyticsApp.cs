namespace Tessaly.Platform;

/// <summary>The application object of the analytics SDK.</summary>
public interface IAnalyticsApp
{
    /// <summary>Checks (and where it can, repairs) what the SDK needs on this machine; the task ends on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
