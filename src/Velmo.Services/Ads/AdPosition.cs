/*
 * Picks the screen edge a banner view passes to its presenter.
 */
namespace Velmo.Services.Ads;

public enum AdPosition
{
    Top,
    Bottom,
}
