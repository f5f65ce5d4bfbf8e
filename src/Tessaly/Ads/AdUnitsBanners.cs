/*
 * Closes the generic unit group over MaxAdsBannerUnit, giving AdsSettings its banner group.
 */
namespace Tessaly.Ads;

public sealed class AdUnitsBanners : AdUnits<MaxAdsBannerUnit>
{
}
