namespace Velmo.Services.Ads;

/// <summary>Draws a banner strip; the game provides it.</summary>
public interface IBannerPresenter
{
    void Show(HouseAdCreative creative, AdSize size, AdPosition position, Action clicked);

    void Hide();
}
