namespace Tessaly.Platform;

/// <summary>The store's token for one review flow; it is good for one launch.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(string id) => Id = id;

    public string Id { get; }
}
