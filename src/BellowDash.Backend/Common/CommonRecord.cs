using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Common;

/// <summary>The shared "Common" record: seeded on first start, changed afterwards only by the admin command.</summary>
internal static class CommonRecord
{
    /// <summary>Writes the seed when the "common" instance holds nothing yet.</summary>
    public static async Task SeedAsync(DatabaseRegistry registry, CommonSeed seed)
    {
        var common = registry.Find(DatabaseNames.Common);
        if (common is null || common.Root is not null)
            return;
        using var document = JsonTree.ParseDocument(seed.ToJson());
        var value = JsonTree.FromJson(document.RootElement, 0, new WriteLimits());
        // "if-match null" makes a second process starting at the same moment leave the first one's seed alone.
        var result = await common.WriteAsync(new WriteRequest(Caller.Admin, DbPath.Root, [new WriteEntry(DbPath.Root, "", value)], false, ETag.ForNull));
        if (result.Status is not (200 or 412))
            throw new InvalidOperationException("Could not seed the Common record: " + result.Error);
    }
}
