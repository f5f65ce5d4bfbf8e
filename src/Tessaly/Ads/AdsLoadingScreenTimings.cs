namespace Tessaly.Ads;

/// <summary>The ads break's countdown: how long it runs and the number it starts from.</summary>
public sealed class AdsLoadingScreenTimings
{
    public AdsLoadingScreenRemoteTiming _timeToShow = new();
    public AdsLoadingScreenRemoteTiming _startingCount = new() { _timing = 3f };

    public float timeToShow => _timeToShow.timing;

    public int startingCount => (int)Math.Round(_startingCount.timing, MidpointRounding.ToEven);
}
