using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BellowDash.Backend.Database;

/// <summary>Conversions between JSON text and database nodes, with the key and size checks of a write.</summary>
internal static class JsonTree
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = DbPath.MaxDepth + 2 };

    public static JsonDocument ParseDocument(string json)
    {
        try
        {
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException)
        {
            throw DbException.BadRequest(NotJson);
        }
    }

    /// <summary>Parses a request body as UTF-8; bytes that are not UTF-8 are refused rather than read as U+FFFD.</summary>
    public static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8)
    {
        if (utf8.Span is [0xEF, 0xBB, 0xBF, ..])
            utf8 = utf8[3..];
        // The parser checks the UTF-8 of strings only when they are read, long after the request was taken.
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span))
            throw DbException.BadRequest("Invalid data; the body is not valid UTF-8.");
        try
        {
            return JsonDocument.Parse(utf8, DocumentOptions);
        }
        catch (JsonException)
        {
            throw DbException.BadRequest(NotJson);
        }
    }

    private const string NotJson = "Invalid data; couldn't parse JSON object, array, or value.";

    /// <summary>Builds the node for a value written at a location <paramref name="depth"/> levels below the root.</summary>
    public static Node? FromJson(JsonElement element, int depth, WriteLimits limits) =>
        FromJson(element, depth, limits, new LeafBudget(int.MaxValue));

    /// <summary>As <see cref="FromJson(JsonElement,int,WriteLimits)"/>, taking one leaf from <paramref name="budget"/> per primitive.</summary>
    public static Node? FromJson(JsonElement element, int depth, WriteLimits limits, LeafBudget budget)
    {
        if (depth >= DbPath.MaxDepth)
            throw DbException.BadRequest("Invalid data; the tree is more than 32 levels deep.");
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.True:
                budget.Take();
                return Node.FromLeaf("true");
            case JsonValueKind.False:
                budget.Take();
                return Node.FromLeaf("false");
            case JsonValueKind.Number:
                budget.Take();
                return Node.FromLeaf(NormalizeNumber(element));
            case JsonValueKind.String:
                budget.Take();
                var raw = element.GetRawText();
                if (Encoding.UTF8.GetByteCount(raw) - 2 > limits.MaxStringBytes)
                    throw new DbException(413, "Data to write exceeds the maximum size of a string value.");
                if (raw.Contains('\\'))
                    CheckEscapes(element);
                return Node.FromLeaf(raw);
            case JsonValueKind.Array:
            {
                var children = Node.NoChildren.ToBuilder();
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    var child = FromJson(item, depth + 1, limits, budget);
                    if (child is not null)
                        children[index.ToString(CultureInfo.InvariantCulture)] = child;
                    index++;
                }
                return Node.FromChildren(children.ToImmutable());
            }
            case JsonValueKind.Object:
            {
                if (ServerValueOf(element) is { } sv)
                    return Node.FromServerValue(ParseServerValue(sv));
                var children = Node.NoChildren.ToBuilder();
                foreach (var property in element.EnumerateObject())
                {
                    var error = DbPath.ValidateKey(KeyOf(property));
                    if (error is not null)
                        throw DbException.BadRequest(error);
                    var child = FromJson(property.Value, depth + 1, limits, budget);
                    if (child is not null)
                        children[property.Name] = child;
                }
                return Node.FromChildren(children.ToImmutable());
            }
            default:
                throw DbException.BadRequest("Invalid data; couldn't parse JSON object, array, or value.");
        }
    }

    /// <summary>The name of a body property; an escaped lone surrogate in it is the sender's fault, not ours.</summary>
    public static string KeyOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw DbException.BadRequest(LoneSurrogate);
        }
    }

    /// <summary>The ".sv" member of an object; finding it reads every key, so a key that is no text is refused here too.</summary>
    private static JsonElement? ServerValueOf(JsonElement element)
    {
        try
        {
            return element.TryGetProperty(".sv", out var sv) ? sv : null;
        }
        catch (InvalidOperationException)
        {
            throw DbException.BadRequest(LoneSurrogate);
        }
    }

    /// <summary>An escaped lone surrogate ("\ud800") is valid JSON but no text: stored, it would fail every reader.</summary>
    private static void CheckEscapes(JsonElement element)
    {
        try
        {
            element.GetString();
        }
        catch (InvalidOperationException)
        {
            throw DbException.BadRequest(LoneSurrogate);
        }
    }

    private const string LoneSurrogate = "Invalid data; a string holds a lone surrogate, which is not valid text.";

    private static string NormalizeNumber(JsonElement element)
    {
        var raw = element.GetRawText();
        if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return whole.ToString(CultureInfo.InvariantCulture);
        var value = element.GetDouble();
        if (!double.IsFinite(value))
            throw DbException.BadRequest("Invalid data; numbers must be finite.");
        // 1.0 and 1e2 are stored as the integers they are.
        if (Math.Abs(value) < 9e15 && value == Math.Floor(value))
            return ((long)value).ToString(CultureInfo.InvariantCulture);
        return value.ToString("R", CultureInfo.InvariantCulture);
    }

    private static ServerValue ParseServerValue(JsonElement sv)
    {
        if (sv.ValueKind == JsonValueKind.String && sv.GetString() == "timestamp")
            return ServerValue.Timestamp;
        if (sv.ValueKind == JsonValueKind.Object && sv.TryGetProperty("increment", out var inc) &&
            inc.ValueKind == JsonValueKind.Number)
        {
            var isWhole = inc.TryGetInt64(out var whole);
            return new ServerValue(false, isWhole ? whole : inc.GetDouble(), isWhole);
        }
        throw DbException.BadRequest("Invalid data; unknown server value.");
    }

    public static string ToJson(Node? node, bool shallow = false, bool pretty = false) =>
        Encoding.UTF8.GetString(ToUtf8(node, shallow, pretty).Span);

    /// <summary>The value as UTF-8 JSON, as an answer sends it.</summary>
    public static ReadOnlyMemory<byte> ToUtf8(Node? node, bool shallow = false, bool pretty = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = true }))
            Write(writer, node, shallow);
        return buffer.WrittenMemory;
    }

    public static void Write(Utf8JsonWriter writer, Node? node, bool shallow = false)
    {
        if (node is null)
        {
            writer.WriteNullValue();
            return;
        }
        if (node.Leaf is not null)
        {
            writer.WriteRawValue(node.Leaf, skipInputValidation: true);
            return;
        }
        var children = node.Children!;
        if (shallow)
        {
            writer.WriteStartObject();
            foreach (var key in children.Keys)
                writer.WriteBoolean(key, true);
            writer.WriteEndObject();
            return;
        }
        if (LooksLikeArray(node, out var length))
        {
            writer.WriteStartArray();
            for (var i = 0; i < length; i++)
                Write(writer, node.Child(i.ToString(CultureInfo.InvariantCulture)));
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in children)
        {
            writer.WritePropertyName(key);
            Write(writer, child);
        }
        writer.WriteEndObject();
    }

    /// <summary>An object whose keys are all small non-negative integers filling more than half its range reads back as an array.</summary>
    private static bool LooksLikeArray(Node node, out int length)
    {
        length = 0;
        var max = -1;
        foreach (var key in node.Children!.Keys)
        {
            if (!KeyOrder.TryInt(key, out var index) || index < 0)
                return false;
            max = Math.Max(max, index);
        }
        length = max + 1;
        return node.Children.Count * 2 > length;
    }

    /// <summary>Canonical text used for ETags: the same value always gives the same text.</summary>
    public static string Canonical(Node? node) => ToJson(node);

    /// <summary>Writes each leaf under <paramref name="path"/> with its full storage path.</summary>
    public static void Leaves(Node? node, string path, List<KeyValuePair<string, string>> into)
    {
        if (node is null)
            return;
        if (node.Leaf is not null)
        {
            into.Add(new(path, node.Leaf));
            return;
        }
        foreach (var (key, child) in node.Children!)
            Leaves(child, path.Length == 0 ? key : path + "/" + key, into);
    }
}
