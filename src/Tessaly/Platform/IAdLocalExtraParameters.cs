namespace Tessaly.Platform;

/// <summary>The mediation SDK's local extra parameters of an ad unit: values it passes to its networks with the next load.</summary>
public interface IAdLocalExtraParameters
{
    void SetBannerLocalExtraParameter(string adUnitId, string key, object? value);

    void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value);

    void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value);
}
