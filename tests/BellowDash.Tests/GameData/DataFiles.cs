/*
 * Turns test documents written as JSON into bytes of any supported format and reads them into a
 * GameData container. Read passes the main text and each patch through Stream, which wraps the
 * result of Encode. BSON and MessagePack are converted by their libraries, while XML is built here
 * by ToXml and its recursive WriteValue.
 */
using System.Text;
using System.Text.Json;
using System.Xml;
using MessagePack;
using MongoDB.Bson;
using Velmo.Data;

namespace BellowDash.Tests.GameData;

/// <summary>Small data documents and their translation into the other three formats.</summary>
internal static class DataFiles
{
    public const string OneTable = """
        {"ChangeNumber": 3, "Collections": {"StringTable": [{"Id": "A", "EN": "x", "KO": null, "JA": "z"}]}}
        """;

    /// <summary>
    /// Patches are encoded in the same format as the main document and handed over in the order
    /// given.
    /// </summary>
    public static Velmo.Data.GameData Read(string json, Format format = Format.Json, params string[] patches) =>
        new(Stream(json, format), format, patches.Select(patch => Stream(patch, format)).ToList());

    public static Stream Stream(string json, Format format) => new MemoryStream(Encode(json, format));

    public static byte[] Encode(string json, Format format) => format switch
    {
        Format.Json => Encoding.UTF8.GetBytes(json),
        Format.Bson => BsonDocument.Parse(json).ToBson(),
        Format.MessagePack => MessagePackSerializer.ConvertFromJson(json),
        Format.Xml => Encoding.UTF8.GetBytes(ToXml(json)),
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    /// <summary>The XML form: objects, arrays and values as elements, members named by their escaped names, nulls as xsi:nil.</summary>
    public static string ToXml(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The declaration is left out because a writer over a StringBuilder would name UTF-16
        // there, while Encode stores the text as UTF-8. The inner using block flushes the writer
        // before the text is read.
        var text = new StringBuilder();
        using (var writer = XmlWriter.Create(text, new XmlWriterSettings { OmitXmlDeclaration = true }))
        {
            WriteValue(writer, document.RootElement, asMember: false);
        }

        return text.ToString();
    }

    /// <summary>
    /// A member's element is already open when its value is written, so plain text goes straight
    /// into it, while an array item or the root needs a Value element. For example, {"A": [1,
    /// null]} becomes Object, A, Array, then a Value holding 1 and a Value marked nil.
    /// </summary>
    private static void WriteValue(XmlWriter writer, JsonElement value, bool asMember)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartElement("Object");
                foreach (var member in value.EnumerateObject())
                {
                    // Member names may hold characters that XML names forbid; a space, for
                    // instance, becomes _x0020_.
                    writer.WriteStartElement(XmlConvert.EncodeLocalName(member.Name));
                    WriteValue(writer, member.Value, asMember: true);
                    writer.WriteEndElement();
                }

                writer.WriteEndElement();
                break;
            case JsonValueKind.Array:
                writer.WriteStartElement("Array");
                foreach (var item in value.EnumerateArray())
                {
                    WriteValue(writer, item, asMember: false);
                }

                writer.WriteEndElement();
                break;
            case JsonValueKind.Null when asMember:
                // The attribute belongs to the member element the caller has just opened, so it
                // must come before any content.
                writer.WriteAttributeString("xsi", "nil", "http://www.w3.org/2001/XMLSchema-instance", "true");
                break;
            case JsonValueKind.Null:
                writer.WriteStartElement("Value");
                writer.WriteAttributeString("xsi", "nil", "http://www.w3.org/2001/XMLSchema-instance", "true");
                writer.WriteEndElement();
                break;
            default:
                // Numbers and booleans keep their JSON spelling, so 2.5 and true are written
                // exactly as in the source.
                var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
                if (asMember)
                {
                    writer.WriteString(text);
                }
                else
                {
                    writer.WriteElementString("Value", text);
                }

                break;
        }
    }
}
