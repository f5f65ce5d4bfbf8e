namespace Tessaly.Ads;

/// <summary>A link of the initializer chain; the chain hands the initialization on through it, and the ads manager is the last link.</summary>
public interface IAdnetworksInitializer
{
    void Initialize(bool GDPRConsent);

    void Initialize(AdsSettings? settings, bool GDPRConsent);
}
