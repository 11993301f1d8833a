/*
 * Damages well-formed documents at random and checks that reading them ends either in success or
 * in one of a short list of exception types. DataFiles.Encode turns the JSON seed into the format
 * under test; MutateText then edits the text formats and MutateBytes the binary ones. One test
 * damages the data itself, under a time limit, and the other leaves the data intact and damages
 * the patch laid over it. The random seeds are fixed per format, so a run can be repeated.
 */
using System.Text;
using Velmo.Data;

namespace BellowDash.Tests.GameData;

/// <summary>
/// Mutated documents in every format: reading either succeeds or fails with one of the reader's
/// documented errors, and always finishes.
/// </summary>
public class ReaderFuzzTests
{
    private const int MutantsPerFormat = 3000;

    /// <summary>
    /// Matching is by exact type, so a subclass of one of these counts as a failure too.
    /// </summary>
    private static readonly Type[] DocumentedErrors =
    [
        typeof(ReaderException), // structure, notation, strings, lengths
        typeof(FormatException), // a malformed number, read as one
        typeof(OverflowException), // a number outside its type
        typeof(InvalidCastException), // null where a number is needed
    ];

    /// <summary>
    /// JSON and XML mutants draw from the same list, so each also receives the other's notation.
    /// The long digit runs aim at the number limits, and the cut-off escapes at the string decoder.
    /// </summary>
    private static readonly string[] TextFragments =
    [
        "{", "}", "[", "]", "\"", "\\", ":", ",", "/", "*", "//", "/*", "*/", "null", "true", "false", "-", "+", "e", ".",
        "1e5", "-1234567890123", "99999999999999999999", "\n", "\r", "\t", "\u00A0", "\\u12", "\\x4", "\"Id\"", "\"StringTable\"",
        "\"Collections\"", "<", ">", "</", "/>", "<Object>", "</Object>", "<Array>", "<Value>", "xsi:nil=\"true\"", "&amp;", "<![CDATA[",
    ];

    /// <summary>
    /// The seed mixes escapes, nulls, nested arrays and members such as Notes and Extra, so that
    /// mutations also hit the code that skips content.
    /// </summary>
    private const string Seed = """
        {
          "ChangeNumber": 7,
          "Notes": {"list": [1, -2.5e3, true, null, "t\u00e9xt \" \\ end"]},
          "Collections": {
            "ProjectSettings": [{"Id": "p", "Name": "Bellow Dash", "PrimaryLanguage": "en-US", "Languages": "en-US;ko-KR", "Copyright": null}],
            "StringTable": [
              {"Id": "Text_Btn_Ok", "EN": "OK", "KO": "확인", "JA": "OK"},
              null,
              {"Id": "Text_Btn_Cancel", "EN": "Cancel", "KO": null, "JA": "キャンセル", "Extra": [[], {}]}
            ]
          }
        }
        """;

    public static TheoryData<Format> Formats => [Format.Json, Format.Bson, Format.Xml, Format.MessagePack];

    [Theory]
    [MemberData(nameof(Formats))]
    public async Task MutatedDocuments_FailOnlyWithDocumentedErrors(Format format)
    {
        var random = new Random(9 + (int)format);
        var seed = DataFiles.Encode(Seed, format);
        var failures = new List<string>();
        var read = 0;

        // The loop runs as its own task because a reader that never returns cannot be interrupted
        // from inside. failures and read are touched only by this task until it has ended.
        var run = Task.Run(() =>
        {
            for (var i = 0; i < MutantsPerFormat; i++)
            {
                // Text formats are edited as characters, binary ones as raw bytes.
                var mutant = format is Format.Json or Format.Xml ? MutateText(random, seed) : MutateBytes(random, seed);
                try
                {
                    _ = new Velmo.Data.GameData(new MemoryStream(mutant), format);
                    read++;
                }
                catch (Exception e) when (Array.IndexOf(DocumentedErrors, e.GetType()) >= 0)
                {
                }
                catch (Exception e)
                {
                    failures.Add($"{e.GetType().Name}: {e.Message} for {Convert.ToBase64String(mutant)}");
                }
            }
        });

        // WhenAny returns the task that ended first, so a hang turns into a failed assertion after
        // two minutes and does not block the whole test run.
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run;
        Assert.True(finished, "Reading mutated documents did not finish.");
        await run;
        Assert.Empty(failures);
        // At least one mutant must be read and at least one refused. Otherwise the mutations would
        // be too weak or too destructive for the test to mean anything.
        Assert.InRange(read, 1, MutantsPerFormat - 1);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void MutatedPatches_FailOnlyWithDocumentedErrors(Format format)
    {
        var random = new Random(90 + (int)format);
        var data = DataFiles.Encode(Seed, format);
        var patch = DataFiles.Encode("""{"Collections": {"StringTable": {"Text_Btn_Ok": {"EN": "Okay"}, "Text_Btn_Cancel": null, "New": {"KO": "새"}}}}""", format);

        for (var i = 0; i < MutantsPerFormat / 3; i++)
        {
            var mutant = format is Format.Json or Format.Xml ? MutateText(random, patch) : MutateBytes(random, patch);
            // The data is read unharmed each time, so any error stems from the patch or from
            // applying it.
            var error = Record.Exception(() => new Velmo.Data.GameData(new MemoryStream(data), format, [new MemoryStream(mutant)]));

            Assert.True(error is null || Array.IndexOf(DocumentedErrors, error.GetType()) >= 0, $"{error} for {Convert.ToBase64String(mutant)}");
        }
    }

    private static byte[] MutateText(Random random, byte[] seed)
    {
        var text = new StringBuilder(Encoding.UTF8.GetString(seed));
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            var at = random.Next(text.Length + 1);
            switch (random.Next(4))
            {
                case 0:
                    // The position may equal the length, which suits an insertion but not a
                    // removal, so it is pulled back to the last character. The count is then cut
                    // to what remains from there.
                    text.Remove(Math.Min(at, text.Length - 1), Math.Min(random.Next(1, 8), text.Length - Math.Min(at, text.Length - 1)));
                    break;
                case 1:
                    text.Insert(at, TextFragments[random.Next(TextFragments.Length)]);
                    break;
                case 2:
                    var from = random.Next(text.Length);
                    // Repeats a piece of the document elsewhere, which yields duplicate members
                    // and unbalanced brackets. The piece is cut at the end: 20 characters wanted
                    // with 5 left copies 5.
                    text.Insert(at, text.ToString(from, Math.Min(random.Next(1, 30), text.Length - from)));
                    break;
                default:
                    text.Length = Math.Max(1, at);
                    break;
            }
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static byte[] MutateBytes(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    // Flips a single bit, so unlike the overwrite above, which may draw the same
                    // value again, this edit always changes the byte.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 6), bytes.Count - at));
                    break;
                default:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 5)).Select(_ => (byte)random.Next(256)));
                    break;
            }

            // A removal can empty a short list, and the next edit would then index into nothing,
            // so one zero byte is put back.
            if (bytes.Count == 0)
            {
                bytes.Add(0);
            }
        }

        return [.. bytes];
    }
}
