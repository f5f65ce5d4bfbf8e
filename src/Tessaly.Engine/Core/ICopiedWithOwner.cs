namespace Tessaly.Engine.Core;

/// <summary>
/// Mutable state a component owns (an event's listener list): a copied component gets its own copy
/// instead of sharing the original's.
/// </summary>
public interface ICopiedWithOwner
{
    object CopyForNewOwner();
}
