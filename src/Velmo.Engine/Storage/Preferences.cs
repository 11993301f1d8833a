using System.Text.Json;
using Velmo.Engine.Core;

namespace Velmo.Engine.Storage;

/// <summary>
/// Typed values (int, float, string) by key, written to disk on every change. A write goes to a temporary file that
/// is flushed and then renamed over the old one, so a crash or a full disk mid-write leaves the previous file whole.
/// A damaged file is logged once and kept aside as "*.corrupt"; the settings that could still be read are kept.
/// Reading a key as another type than it was stored with gives the default, as for an absent key.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, object> values = new();
    private readonly string? path;
    private readonly Func<string, Stream> openForWrite;

    /// <param name="path">The file; null keeps the values in memory only.</param>
    public Preferences(string? path)
        : this(path, static p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None))
    {
    }

    internal Preferences(string? path, Func<string, Stream> openForWrite)
    {
        this.path = path;
        this.openForWrite = openForWrite;
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    /// <summary>Writes the store; returns false (and keeps the old file) when the disk refuses.</summary>
    public bool Save()
    {
        if (path is null)
        {
            return true;
        }

        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = openForWrite(temporary))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }

                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
            }

            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved ({e.Message}); the previous file is kept.");
            TryDelete(temporary);
            return false;
        }
    }

    private void Set(string key, object value)
    {
        values[key] = value;
        Save();
    }

    // {"key": {"int": 1}, "other": {"float": 0.5}, "name": {"string": "x"}}
    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            switch (value)
            {
                case int i:
                    writer.WriteNumber("int", i);
                    break;
                case float f:
                    writer.WriteNumber("float", f);
                    break;
                case string s:
                    writer.WriteString("string", s);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    private void Load()
    {
        // Something other than a file in its place is as unreadable as a file without read access.
        if (path is null || (!File.Exists(path) && !Directory.Exists(path)))
        {
            return;
        }

        string? problem;
        try
        {
            problem = ReadEntries(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        if (problem is null)
        {
            return;
        }

        // One warning for the whole file; every entry that could be read is kept.
        var aside = path + ".corrupt";
        Log.Warning($"Preferences file is damaged ({problem}); kept {values.Count} readable setting(s), the others start at their defaults, " +
                    $"the old file is kept as {Path.GetFileName(aside)}.");
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        if (values.Count > 0)
        {
            Save();
        }
    }

    /// <summary>Reads entry by entry up to the first damage; returns what was wrong, or null for a sound file.</summary>
    private string? ReadEntries(byte[] bytes)
    {
        string? problem = null;
        var reader = new Utf8JsonReader(bytes);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "not a JSON object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                using var entry = JsonDocument.ParseValue(ref reader);
                try
                {
                    values[key] = ReadValue(entry.RootElement);
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    problem ??= $"setting '{key}': {e.Message}";
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                problem ??= "unexpected content after the settings";
            }
        }
        catch (JsonException e)
        {
            problem ??= e.Message;
        }

        return problem;
    }

    private static object ReadValue(JsonElement element)
    {
        var property = element.EnumerateObject().Single();
        return property.Name switch
        {
            "int" => property.Value.GetInt32(),
            "float" => property.Value.GetSingle(),
            "string" => property.Value.GetString() ?? string.Empty,
            _ => throw new FormatException($"unknown value type '{property.Name}'"),
        };
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
