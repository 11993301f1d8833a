/*
 * Adds a show without a reward action to the full-screen ad contract.
 */
namespace Velmo.Services.Ads;

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}
