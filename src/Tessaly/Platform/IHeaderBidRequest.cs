namespace Tessaly.Platform;

/// <summary>One bid request. Disposing it ends its fetch; an ended request never completes.</summary>
public interface IHeaderBidRequest : IDisposable
{
    bool IsDone { get; }

    /// <summary>The bid, when it succeeded.</summary>
    HeaderBidResponse? Response { get; }

    /// <summary>Why there is no bid, when it failed.</summary>
    HeaderBidError? Error { get; }
}
