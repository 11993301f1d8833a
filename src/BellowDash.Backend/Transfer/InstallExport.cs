using System.Text.Json;
using BellowDash.Backend.Database;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.Transfer;

/// <summary>
/// Writes everything of an install to one JSON file: each database instance's tree, each store's tables row by row
/// (password and refresh-token hashes as stored) and the secrets. The file can sign players in, so it is written
/// readable by this user only.
/// </summary>
internal static class InstallExport
{
    public const string Format = "bellowdash-install";
    public const int Version = 1;

    public static void Write(Install install, string file) => OwnerOnlyFile.WriteNew(file, stream =>
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { SkipValidation = true });
        writer.WriteStartObject();
        writer.WriteString("format", Format);
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("databases");
        foreach (var instance in install.Databases.Served)
        {
            writer.WritePropertyName(instance.Name);
            JsonTree.Write(writer, instance.Root);
        }
        writer.WriteEndObject();
        writer.WriteStartObject("tables");
        foreach (var (name, tables, shapes) in install.TableSets)
        {
            writer.WriteStartObject(name);
            foreach (var shape in shapes)
                TableCopy.Write(tables, shape, writer);
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteStartObject("secrets");
        foreach (var name in Install.SecretNames)
        {
            if ((name == SigningKey.SecretName && !string.IsNullOrWhiteSpace(install.SigningKeyPem) ? install.SigningKeyPem : install.Secrets.Find(name)) is { } value)
                writer.WriteString(name, value);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    });
}
