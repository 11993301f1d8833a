using System.Text.Json;
using BellowDash.Backend.Database;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.Transfer;

/// <summary>
/// Reads an export into an install. The target must hold nothing yet (its seeded "Common" record and its keys are
/// replaced), unless <c>replace</c> is asked for, which empties every table and instance first.
/// </summary>
internal static class InstallImport
{
    /// <summary>Why the import was refused, or null once everything is in.</summary>
    public static async Task<string?> ReadAsync(Install install, string file, bool replace)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { MaxDepth = DbPath.MaxDepth + 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String ||
            format.GetString() != InstallExport.Format)
        {
            return $"{file} is not an export of this backend.";
        }
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var number) || number != InstallExport.Version)
            return $"{file} is an export of another version of this backend.";
        var databases = root.GetProperty("databases");
        foreach (var database in databases.EnumerateObject())
        {
            if (install.Databases.Find(database.Name) is null)
                return $"The target serves no database \"{database.Name}\".";
        }
        if (!replace && HoldsData(install) is { } held)
            return $"The target already holds {held}; import into an empty one, or give --replace on to empty it first.";

        var tables = root.GetProperty("tables");
        foreach (var (name, store, shapes) in install.TableSets)
        {
            var rows = tables.TryGetProperty(name, out var set) ? set : default;
            store.Run(s =>
            {
                foreach (var shape in shapes.Reverse())
                    s.Execute($"DELETE FROM {shape.Name}");
                foreach (var shape in shapes)
                {
                    if (rows.ValueKind == JsonValueKind.Object && rows.TryGetProperty(shape.Name, out var table))
                        TableCopy.Read(store, s, shape, table);
                }
            }, inTransaction: true);
        }
        foreach (var secret in root.GetProperty("secrets").EnumerateObject())
        {
            if (Install.SecretNames.Contains(secret.Name))
                install.Secrets.Put(secret.Name, secret.Value.GetString()!);
        }
        foreach (var instance in install.Databases.Served)
        {
            var tree = databases.TryGetProperty(instance.Name, out var value) ? JsonTree.FromJson(value, 0, Install.Unlimited) : null;
            var result = await instance.WriteAsync(new WriteRequest(Caller.Admin, DbPath.Root, [new WriteEntry(DbPath.Root, "", tree)], false, null));
            if (result.Status != 200)
                return $"Database \"{instance.Name}\": {result.Error}";
        }
        return null;
    }

    /// <summary>What the target holds beyond a fresh start's seed and keys, in words, or null.</summary>
    private static string? HoldsData(Install install)
    {
        foreach (var instance in install.Databases.Served)
        {
            if (instance.Name != DatabaseNames.Common && instance.Root is not null)
                return $"records in \"{instance.Name}\"";
        }
        foreach (var (name, tables, shapes) in install.TableSets)
        {
            foreach (var shape in shapes)
            {
                if (TableCopy.Count(tables, shape) > 0)
                    return $"rows in {name} {shape.Name}";
            }
        }
        return null;
    }
}
