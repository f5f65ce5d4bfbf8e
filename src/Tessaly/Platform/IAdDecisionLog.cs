namespace Tessaly.Platform;

/// <summary>Where the ads layer writes its decisions, one record each; called on the main thread.</summary>
public interface IAdDecisionLog
{
    void Record(AdDecision decision);
}
