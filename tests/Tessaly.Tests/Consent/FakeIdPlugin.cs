using Tessaly.Platform;

namespace Tessaly.Tests.Consent;

/// <summary>An advertising-id plugin that answers the given id, or fails its first lookups, and counts them.</summary>
internal sealed class FakeIdPlugin(string id, int failures = 0) : IAdvertisingIdPlugin
{
    private int _failuresLeft = failures;

    public int GaidCalls { get; private set; }

    public Task<string> GetGaid()
    {
        GaidCalls++;
        if (_failuresLeft > 0)
        {
            _failuresLeft--;
            return Task.FromException<string>(new InvalidOperationException("no Play services"));
        }
        return Task.FromResult(id);
    }

    public Task<string> GetAppSetId() => Task.FromResult("app-set-1");
}
