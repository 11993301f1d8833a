using System.Text.Json;

namespace BellowDash.Backend.Ads;

/// <summary>
/// The house ads the backend serves: "ads-inventory.json" of the data folder when an operator has put one there
/// (<c>{"creatives":[…]}</c>), otherwise a small built-in set.
/// </summary>
internal sealed class AdInventory(IReadOnlyList<AdCreative> creatives)
{
    public const string FileName = "ads-inventory.json";

    public static readonly IReadOnlyList<string> Formats = ["rewarded", "interstitial", "banner"];

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static readonly IReadOnlyList<AdCreative> Defaults =
    [
        new("orchard-rush", "rewarded", "Orchard Rush", "Shake the trees, catch the fruit,\nbeat the sunset. A new Velmo game.", "Play free", "#6CC48A", "https://velmo.example/orchard-rush", 5),
        new("lantern-hop", "rewarded", "Lantern Hop", "Hop across a river of paper lanterns.\nOne tap. Endless nights.", "Get it now", "#FF7B5C", "https://velmo.example/lantern-hop", 5),
        new("connect-link", "rewarded", "Velmo Connect", "Link your account and keep your best score\non every device you play on.", "Learn more", "#33C2C9", "https://velmo.example/connect", 5),
        new("orchard-rush-short", "interstitial", "Orchard Rush", "The harvest is waiting.", "Play free", "#6CC48A", "https://velmo.example/orchard-rush", 3),
        new("lantern-hop-banner", "banner", "Lantern Hop", "Hop across the lanterns", "Play", "#FF7B5C", "https://velmo.example/lantern-hop", 0),
    ];

    public IReadOnlyList<AdCreative> Creatives { get; } = creatives;

    public static AdInventory Load(string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(file))
            return new AdInventory(Defaults);
        var parsed = JsonSerializer.Deserialize<InventoryFile>(File.ReadAllText(file), Json)
                     ?? throw new InvalidDataException($"{FileName} is empty.");
        return new AdInventory(parsed.Creatives);
    }

    /// <summary>The creatives of a format for an ad unit: those listing the unit, or naming no units at all.</summary>
    public IReadOnlyList<AdCreative> For(string format, string? unit) =>
        Creatives.Where(c => c.Format == format && (c.Units is null || c.Units.Count == 0 || (unit is not null && c.Units.Contains(unit)))).ToList();

    private sealed record InventoryFile(IReadOnlyList<AdCreative> Creatives);
}
