/*
 * Names the ad kinds by which creatives are requested, filtered and rotated.
 */
namespace Velmo.Services.Ads;

public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}
