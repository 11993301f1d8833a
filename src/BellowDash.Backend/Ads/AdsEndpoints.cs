namespace BellowDash.Backend.Ads;

/// <summary>GET /ads/{format}?unit=ID: the house ads of one format ("rewarded", "interstitial", "banner") for an ad unit.</summary>
internal static class AdsEndpoints
{
    public static RouteGroupBuilder MapAds(this RouteGroupBuilder group)
    {
        group.MapGet("/ads/{format}", (string format, string? unit, AdInventory inventory) =>
            AdInventory.Formats.Contains(format)
                ? Results.Json(new { creatives = inventory.For(format, unit) }, AdInventory.Json)
                : Results.NotFound(new { error = "unknown ad format" }));
        return group;
    }
}
