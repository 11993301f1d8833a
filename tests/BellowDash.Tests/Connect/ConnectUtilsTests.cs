/*
 * Pins down the small helpers under the connect code: nonce text and its hash, shard digit, time
 * conversion, database address pairs and the shipped word list. Randomness is passed in as a
 * callback that fills a buffer, so the tests choose the bytes and can predict the text. The
 * remaining helpers are called directly with values picked at their edges.
 */
using BellowDash.Tests.Support;
using Velmo;

namespace BellowDash.Tests.Connect;

public sealed class ConnectUtilsTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_random_string_uses_only_the_alphabet_without_W_and_draws_16_bytes_a_batch()
    {
        var batches = 0;
        // The fixed seed makes the drawn bytes, and so the number of batches, the same on each
        // run.
        var source = new Random(7);
        var text = NonceText.GenerateRandomString(32, buffer =>
        {
            batches++;
            source.NextBytes(buffer);
            return buffer.Length;
        });

        Assert.Equal(32, text.Length);
        Assert.All(text, c => Assert.Contains(c, NonceText.Alphabet));
        Assert.DoesNotContain('W', NonceText.Alphabet);
        // With 64 different characters, the byte values 0 to 63 map one to one onto the alphabet.
        Assert.Equal(64, NonceText.Alphabet.Distinct().Count());
        // Only bytes below 64 are kept: a quarter of them on average, so 32 characters take several batches.
        Assert.True(batches >= 2);
    }

    [Fact]
    public void Bytes_below_64_map_to_their_alphabet_index_in_draw_order_and_others_are_skipped()
    {
        var text = NonceText.GenerateRandomString(3, buffer =>
        {
            // Traced by hand: 0 gives '0', 200 is skipped, 63 gives '_', 64 is skipped as the
            // first value out of range, and 32 gives 'X'. Three characters are then complete, so
            // the trailing ones add nothing.
            byte[] batch = [0, 200, 63, 64, 32, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1];
            batch.CopyTo(buffer, 0);
            return buffer.Length;
        });
        Assert.Equal("0_X", text);
    }

    [Fact]
    public void The_nonce_hash_is_lower_case_hex_sha256_of_the_raw_nonce()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", NonceText.Sha256Hex("abc"));
    }

    /// <summary>
    /// A single digit is taken, so "ab7c3" gives 7 and not 73. A text without digits gives 0 and
    /// thus shares the result of a text whose first digit is 0.
    /// </summary>
    [Theory]
    [InlineData("ab7c3", 7)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    public void The_first_digit_of_a_text_picks_the_shard(string text, int digit) => Assert.Equal(digit, VCUtils.GetFirstIntigerInString(text));

    [Fact]
    public void Unix_milliseconds_convert_both_ways_dropping_the_fraction()
    {
        // 9000 ticks are 0.9 ms, so the first conversion sees 1500.9 ms and must give 1500, where
        // rounding would give 1501.
        var instant = new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc);
        Assert.Equal(1500, VCUtils.ConvertToUnixTimestamp(instant.AddTicks(9000)));
        Assert.Equal(instant, VCUtils.ConvertFromUnixTimestamp(1500));
    }

    [Fact]
    public void Two_database_pairs_with_one_key_across_both_lists_are_a_configuration_error()
    {
        var config = new VCConfigDataObject
        {
            defaultDBPairList = [new DBPair { key = "Common", url = "a" }],
            customDBPairList = [new DBPair { key = "Common", url = "b" }],
        };
        Assert.Throws<InvalidOperationException>(() => config.GetDBUrlDictionary());
        // Renaming the key on the same object clears the error, so the dictionary is built anew on
        // each call. Its keys come out with the default list before the custom one.
        config.customDBPairList[0].key = "Ranking";
        Assert.Equal(["Common", "Ranking"], config.GetDBUrlDictionary().Keys);
    }

    [Fact]
    public void The_shipped_word_list_has_its_3651_entries_of_1_to_17_characters()
    {
        var list = VCUtils.illegalCharFilterList;
        Assert.Equal(3651, list.Length);
        // The lower bound matters because names are searched for entries at any position, and an
        // empty entry would be found in every name.
        Assert.All(list, entry => Assert.InRange(entry.Length, 1, 17));
        Assert.Equal(31, list.Count(e => e.Length == 1));
        Assert.Contains("\\", list);
    }
}
