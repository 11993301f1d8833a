/*
 * Checks that BSON, XML and MessagePack give the same containers as JSON, and that each reader
 * reports malformed input with the expected message. The comparison tests encode one JSON document
 * through DataFiles and compare the loaded tables. The others feed handmade bytes or XML to a
 * reader or to GameData, since a JSON source cannot express those cases. A reader is moved on by
 * NextToken, and its Node then describes the current token.
 */
using System.Text;
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class FormatRoundTripTests
{
    /// <summary>
    /// Besides ordinary rows this holds what a reader must step over: an unknown root member with
    /// nested values, an unknown collection, a null row and an unknown member within a row. The
    /// last row puts true and 17 into text fields, so every format has to turn them into the same
    /// text.
    /// </summary>
    private const string Document = """
        {
          "ChangeNumber": 12,
          "Extra": {"nested": [1, 2.5, true, null, {"deep": "x"}]},
          "Collections": {
            "ProjectSettings": [{"Id": "p1", "Name": "Bellow Dash", "PrimaryLanguage": "en-US", "Languages": "en-US;ko-KR", "Copyright": null}],
            "Ignored": [{"Id": "z"}],
            "StringTable": [
              {"Id": "Text_B", "EN": "Bee", "KO": "비", "JA": "ビー"},
              null,
              {"Id": "Text_A", "EN": "Quote \" and \\ slash", "KO": null, "JA": "", "Unknown": [1]},
              {"Id": "Text with space", "EN": "line\nbreak", "KO": true, "JA": 17}
            ]
          }
        }
        """;

    public static TheoryData<Format> OtherFormats => [Format.Bson, Format.Xml, Format.MessagePack];

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void SameDocument_GivesEqualContainers(Format format)
    {
        var json = DataFiles.Read(Document);

        var other = DataFiles.Read(Document, format);

        Assert.Equal(json.ChangeNumber, other.ChangeNumber);
        Assert.Equal(json.GetProjectSettings(onlyRoot: true), other.GetProjectSettings(onlyRoot: true));
        Assert.Equal(json.GetStringTables(onlyRoot: true), other.GetStringTables(onlyRoot: true));
        Assert.Equal(json.GetStringTables(), other.GetStringTables());
        // The array has four entries, but the null one is dropped.
        Assert.Equal(3, other.GetStringTables().Count);
    }

    [Theory]
    [MemberData(nameof(OtherFormats))]
    public void Patches_WorkInEveryFormat(Format format)
    {
        // A patch addresses rows by id: null removes Text_B, a partial object changes only the KO
        // of Text_A, and the unknown id Text_New adds a row.
        const string patch = """{"Collections": {"StringTable": {"Text_B": null, "Text_A": {"KO": "에이"}, "Text_New": {"EN": "new"}}}}""";

        var json = DataFiles.Read(Document, Format.Json, patch);
        var other = DataFiles.Read(Document, format, patch);

        // Ordinal order puts "Text with space" first, because a space (32) sorts before an
        // underscore (95).
        Assert.Equal(["Text with space", "Text_A", "Text_New"], json.GetStringTables().Select(t => t.Id));
        Assert.Equal(json.GetStringTables(), other.GetStringTables());
    }

    [Fact]
    public void Xml_ReadsAttributesEscapedNamesAndNil()
    {
        // Row A gives its fields as attributes, a nil element and CDATA. The nil Value between the
        // rows yields no table. Row B shows that an empty element is empty text and not null, that
        // blanks are kept, and that a value may be wrapped in a Value element.
        const string xml = """
            <Object xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance">
              <ChangeNumber>4</ChangeNumber>
              <Collections><Object>
                <StringTable><Array>
                  <Object Id="A" EN="x"><KO xsi:nil="true"/><JA><![CDATA[z<]]></JA></Object>
                  <Value xsi:nil="true"/>
                  <Object><Id>B</Id><Long_x0020_Name>ignored</Long_x0020_Name><EN/><KO>  </KO><JA><Value>v</Value></JA></Object>
                </Array></StringTable>
              </Object></Collections>
            </Object>
            """;

        var data = new Velmo.Data.GameData(new MemoryStream(Encoding.UTF8.GetBytes(xml)), Format.Xml);

        Assert.Equal(4, data.ChangeNumber);
        Assert.Equal([new StringTable("A", "x", null, "z<"), new StringTable("B", "", "  ", "v")], data.GetStringTables());
    }

    [Fact]
    public void Xml_NameEscaping_IsDecoded()
    {
        var reader = new XmlFormattingReader(new StringReader("<Object><Long_x0020_Name>v</Long_x0020_Name></Object>"));
        // Reading Node before any NextToken already gives the first token, so a single NextToken
        // then reaches the member.
        Assert.Equal(ReaderToken.BeginObject, reader.Node.Token);
        reader.NextToken();

        Assert.Equal((ReaderToken.Member, "Long Name"), (reader.Node.Token, reader.Node.AsString()));
    }

    /// <summary>
    /// In order: text where a member is expected, a structural name used as a member, a member name
    /// used as an array item, a second value after text, and an object inside a Value.
    /// </summary>
    [Theory]
    [InlineData("<Object>loose text</Object>", "An unknown notation 'loose text'.")]
    [InlineData("<Object><Array/></Object>", "An unknown notation 'Array'.")]
    [InlineData("<Array><Member>1</Member></Array>", "An unknown notation 'Member'.")]
    [InlineData("<Object><A>1<Value>2</Value></A></Object>", "An unknown notation 'Value'.")]
    [InlineData("<Object><A><Value><Object/></Value></A></Object>", "An unknown notation 'Object'.")]
    public void Xml_UnexpectedContent_IsAnUnknownNotation(string xml, string message)
    {
        var reader = new XmlFormattingReader(new StringReader(xml));

        var error = Assert.Throws<ReaderException>(() =>
        {
            // The loop only pulls tokens until the reader throws; reaching the end normally would
            // fail the test.
            while (reader.NextToken())
            {
            }
        });

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Bson_ReadsMinMaxKeysBytesAndObjectIds()
    {
        var id = MongoDB.Bson.ObjectId.GenerateNewId();
        var document = new MongoDB.Bson.BsonDocument
        {
            { "min", MongoDB.Bson.BsonMinKey.Value },
            { "max", MongoDB.Bson.BsonMaxKey.Value },
            { "bytes", new MongoDB.Bson.BsonBinaryData([1, 2, 3]) },
            { "id", id },
        };
        var reader = new BsonReader(new MemoryStream(MongoDB.Bson.BsonExtensionMethods.ToBson(document)));

        var values = new Dictionary<string, object?>();
        // The first call moves onto the start of the object. The loop then reads name and value in
        // pairs and ends at the first token that is not a member.
        reader.NextToken();
        while (reader.NextToken() && reader.Node.Token == ReaderToken.Member)
        {
            var name = reader.Node.AsString();
            reader.NextToken();
            values[name] = reader.Node.Value;
        }

        // The two key markers have no plain value of their own and arrive as the texts "min" and
        // "max".
        Assert.Equal("min", values["min"]);
        Assert.Equal("max", values["max"]);
        Assert.Equal(new byte[] { 1, 2, 3 }, values["bytes"]);
        Assert.Equal(id, values["id"]);
    }

    [Fact]
    public void Bson_BrokenLength_IsAnInvalidStructure()
    {
        // BSON begins with its total length as a little-endian 32-bit number, so byte 0 is the
        // lowest part of that length.
        var bytes = DataFiles.Encode(DataFiles.OneTable, Format.Bson);
        bytes[0] = 0xFF; // the document claims more bytes than there are

        var error = Assert.Throws<ReaderException>(() => new Velmo.Data.GameData(new MemoryStream(bytes), Format.Bson));

        Assert.StartsWith("Failed to continue deserialize because document's structure is invalid. Additional information: ", error.Message);
    }

    [Fact]
    public void MessagePack_NeverUsedCode_IsAnUnknownType()
    {
        // 0x81 opens a map with one entry, 0xA1 announces a one-byte name, and 0xC1, decimal 193,
        // stands where the value should be.
        byte[] bytes = [0x81, 0xA1, (byte)'a', 0xC1];
        var reader = new Velmo.Data.MessagePackReader(new MemoryStream(bytes));
        reader.NextToken();
        reader.NextToken();

        var error = Assert.Throws<ReaderException>(() => reader.NextToken());

        Assert.Equal("An unknown Message Pack type '193'.", error.Message);
        // The column matches the bad byte counted from 1, which is the fourth.
        Assert.Equal(4, error.ColumnNumber);
    }

    [Fact]
    public void MessagePack_TruncatedString_IsAnInvalidStructure()
    {
        // 0xA5 announces a string of five bytes, but only one follows.
        byte[] bytes = [0x81, 0xA1, (byte)'a', 0xA5, (byte)'x'];

        var error = Assert.Throws<ReaderException>(() => new Velmo.Data.GameData(new MemoryStream(bytes), Format.MessagePack));

        Assert.StartsWith("Failed to continue deserialize because document's structure is invalid. Additional information: ", error.Message);
    }

    [Theory]
    [InlineData(Format.MessagePack, true)]
    [InlineData(Format.MessagePack, false)]
    [InlineData(Format.Bson, true)]
    [InlineData(Format.Bson, false)]
    public void OverlongStringsAndBytes_AreRefused(Format format, bool text)
    {
        // One more than the limit of 16,777,216. The value sits in a collection called "big" that
        // the container does not know, so the limit holds for skipped data too.
        const int length = 16_777_217;
        var bytes = format == Format.Bson ? BsonWithValue(text, length) : MessagePackWithValue(text, length);

        var error = Assert.Throws<ReaderException>(() => new Velmo.Data.GameData(new MemoryStream(bytes), format));

        Assert.Equal(
            text ? "String literal is too long '16777217'. Maximum size is 16777216." : "Binary data is too long '16777217'. Maximum size is 16777216.",
            error.Message);
    }

    private static byte[] BsonWithValue(bool text, int length)
    {
        var value = text ? (MongoDB.Bson.BsonValue)new string('a', length) : new MongoDB.Bson.BsonBinaryData(new byte[length]);
        var document = new MongoDB.Bson.BsonDocument("Collections", new MongoDB.Bson.BsonDocument("big", value));
        using var output = new MemoryStream();
        // The driver's size limit is raised so that it cannot refuse the document before the
        // reader under test sees it. The writer is closed before the bytes are taken.
        using (var writer = new MongoDB.Bson.IO.BsonBinaryWriter(output, new MongoDB.Bson.IO.BsonBinaryWriterSettings { MaxDocumentSize = int.MaxValue }))
        {
            MongoDB.Bson.Serialization.BsonSerializer.Serialize(writer, document);
        }

        return output.ToArray();
    }

    private static byte[] MessagePackWithValue(bool text, int length)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePack.MessagePackWriter(buffer);
        writer.WriteMapHeader(1);
        writer.Write("Collections");
        writer.WriteMapHeader(1);
        writer.Write("big");
        if (text)
        {
            writer.Write(new string('a', length));
        }
        else
        {
            writer.Write(new byte[length]);
        }

        // The writer hands its last bytes to the buffer only on Flush, so WrittenSpan must be read
        // afterwards.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
