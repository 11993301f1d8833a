using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace BellowDash.Backend.Storage;

/// <summary>Copies a table's rows to and from JSON objects, one per row, column by column as its shape names them.</summary>
public static class TableCopy
{
    public static void Write(SqlTables tables, TableShape shape, Utf8JsonWriter writer)
    {
        writer.WriteStartArray(shape.Name);
        tables.Run(s => s.Query($"SELECT {string.Join(", ", shape.Columns)} FROM {shape.Name} ORDER BY 1", r =>
        {
            writer.WriteStartObject();
            for (var i = 0; i < shape.Columns.Count; i++)
            {
                writer.WritePropertyName(shape.Columns[i]);
                WriteValue(writer, r, i);
            }
            writer.WriteEndObject();
            return 0;
        }));
        writer.WriteEndArray();
    }

    /// <summary>Inserts the rows as they were, numbered columns included.</summary>
    public static void Read(SqlTables tables, SqlSession session, TableShape shape, JsonElement rows)
    {
        var sql = $"INSERT INTO {shape.Name} ({string.Join(", ", shape.Columns)}) VALUES ({string.Join(", ", shape.Columns.Select((_, i) => "@p" + i))})";
        foreach (var row in rows.EnumerateArray())
            session.Execute(sql, shape.Columns.Select((column, i) => ("@p" + i, ValueOf(shape, column, row))).ToArray());
        if (shape.IdentityColumn is { } identity)
            tables.ContinueIdentity(session, shape.Name, identity);
    }

    public static long Count(SqlTables tables, TableShape shape) =>
        tables.Run(s => Convert.ToInt64(s.Scalar($"SELECT count(*) FROM {shape.Name}"), CultureInfo.InvariantCulture));

    private static void WriteValue(Utf8JsonWriter writer, DbDataReader reader, int i)
    {
        switch (reader.IsDBNull(i) ? null : reader.GetValue(i))
        {
            case null:
                writer.WriteNullValue();
                break;
            case byte[] bytes:
                writer.WriteBase64StringValue(bytes);
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case var number:
                writer.WriteNumberValue(Convert.ToInt64(number, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    private static object? ValueOf(TableShape shape, string column, JsonElement row)
    {
        if (!row.TryGetProperty(column, out var value))
            throw new InvalidDataException($"A row of \"{shape.Name}\" has no \"{column}\".");
        return value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String when shape.BytesColumns.Contains(column) => value.GetBytesFromBase64(),
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetInt64(),
            _ => throw new InvalidDataException($"\"{column}\" of a row of \"{shape.Name}\" is neither text, a whole number nor null."),
        };
    }
}
