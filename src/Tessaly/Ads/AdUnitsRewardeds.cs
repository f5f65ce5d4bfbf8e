/*
 * Groups the rewarded units and adds up their counterReward values on each read.
 */
namespace Tessaly.Ads;

public sealed class AdUnitsRewardeds : AdUnits<MaxAdsRewardedAdUnit>
{
    public int countersReward => Sum(u => u.counterReward);
}
