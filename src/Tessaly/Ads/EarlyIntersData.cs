namespace Tessaly.Ads;

/// <summary>The early-interstitial server's answer: whether this device gets one early interstitial.</summary>
public sealed class EarlyIntersData
{
    public bool show;
}
