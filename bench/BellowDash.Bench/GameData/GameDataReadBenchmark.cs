/*
 * Times four ways of reading the same JSON document from memory. Setup generates the bytes once,
 * outside the timings, and the benchmarks only read that shared array, so their order does not
 * matter. Each returns a count taken from its result, which keeps the work from being optimised
 * away. The text comes from a fixed seed, so runs stay comparable.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Velmo.Data;

namespace BellowDash.Bench.GameData;

/// <summary>
/// Reading a 20,000-table localization document: our JSON reader (tokens alone, and the whole
/// container with its sorted lists and id maps) against System.Text.Json's DOM parse of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class GameDataReadBenchmark
{
    private byte[] document = [];

    [Params(20_000)]
    public int Tables { get; set; }

    [GlobalSetup]
    public void Setup() => document = Generate(Tables);

    [Benchmark(Baseline = true)]
    public int SystemTextJsonParse()
    {
        using var parsed = JsonDocument.Parse(document);
        return parsed.RootElement.GetProperty("Collections").GetProperty("StringTable").GetArrayLength();
    }

    [Benchmark]
    public int JsonReaderTokens()
    {
        // Values are not fetched here, but decoding the UTF-8 through the StreamReader is part of
        // the measured time.
        var reader = new JsonReader(new StreamReader(new MemoryStream(document), Encoding.UTF8));
        var count = 0;
        while (reader.NextToken())
        {
            count++;
        }

        return count;
    }

    [Benchmark]
    public int GameDataContainer() =>
        new Velmo.Data.GameData(new MemoryStream(document), Format.Json).GetStringTables().Count;

    /// <summary>The same tables built with System.Text.Json's own reader: the like-for-like cost of keeping the texts.</summary>
    [Benchmark]
    public int SystemTextJsonToTables()
    {
        var reader = new Utf8JsonReader(document);
        var tables = new List<StringTable>();
        // Slots 0 to 3 hold the Id, EN, KO and JA of the object being read; field is the slot for
        // the next value, or -1 for a property to skip.
        var fields = new string?[4];
        var field = -1;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    field = reader.ValueTextEquals("Id"u8) ? 0 : reader.ValueTextEquals("EN"u8) ? 1
                        : reader.ValueTextEquals("KO"u8) ? 2 : reader.ValueTextEquals("JA"u8) ? 3 : -1;
                    break;
                case JsonTokenType.String when field >= 0:
                    fields[field] = reader.GetString();
                    break;
                case JsonTokenType.Null when field >= 0:
                    fields[field] = null;
                    break;
                // The closing braces of the enclosing objects arrive with slot 0 cleared, so they
                // add no table.
                case JsonTokenType.EndObject when fields[0] is not null:
                    tables.Add(new StringTable(fields[0]!, fields[1], fields[2], fields[3]));
                    // Without this, a text missing from the next object would keep the previous
                    // object's value.
                    Array.Clear(fields);
                    break;
            }
        }

        return tables.Count;
    }

    /// <summary>Tables shaped like the shipped file: a key and three texts of game-screen length, one null in ten.</summary>
    public static byte[] Generate(int tables)
    {
        var random = new Random(20_000);
        var json = new StringBuilder("{\n  \"ChangeNumber\": 1,\n  \"Collections\": {\n    \"ProjectSettings\": [{\"Id\": \"p\", \"Name\": \"Bench\"}],\n    \"StringTable\": [\n");
        for (var i = 0; i < tables; i++)
        {
            // Row 0 gets both the escaped quotes (every 7th row) and the bare null (every 10th);
            // the last row drops its comma to keep the JSON valid.
            json.Append("      {\"Id\": \"Text_Generated_").Append(i)
                .Append("\", \"EN\": \"").Append(Words(random, "Tap the button below to continue")).Append(i % 7 == 0 ? " \\\"quoted\\\"" : "")
                .Append("\", \"KO\": ").Append(i % 10 == 0 ? "null" : "\"" + Words(random, "아래 버튼을 눌러 계속 진행하세요") + "\"")
                .Append(", \"JA\": \"").Append(Words(random, "下のボタンを押して続けてください"))
                .Append(i == tables - 1 ? "\"}\n" : "\"},\n");
        }

        json.Append("    ]\n  }\n}\n");
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    /// <summary>
    /// Next excludes its upper bound, hence the + 1: a 32-character text is cut to its first 16 to
    /// 32 characters.
    /// </summary>
    private static string Words(Random random, string text) => text[..random.Next(text.Length / 2, text.Length + 1)];
}
