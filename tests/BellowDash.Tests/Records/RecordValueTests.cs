/*
 * Feeds text and JSON straight into the record's value types and reads them back, with no frames
 * pumped and nothing awaited. LastUpdateTimeData is checked for repairing date text, UserStateData
 * for nicknames, number reads and output order, and UserData.ParseLastUpdateTime for choosing
 * between two stored forms of the update time. Two tests change the ambient culture or time zone
 * and put it back in a finally block, so that a failed assertion cannot leak the setting into
 * later tests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Records;

/// <summary>The record's local rules, without a cloud: date-time text, nicknames, number reads, the update-time choice.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class RecordValueTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("3/7/2024 5:06:07 PM", false, "3/7/2024 5:06:07 PM")]
    [InlineData("12/31/1999 11:59:59 AM", false, "12/31/1999 11:59:59 AM")]
    [InlineData("2024-03-07 17:06:07", true, "3/7/2024 5:06:07 PM")]
    [InlineData("07.03.2024 17:06:07", true, "3/7/2024 5:06:07 PM")]
    [InlineData("", true, "1/1/0001 12:00:00 AM")]
    [InlineData("yesterday-ish", true, "1/1/0001 12:00:00 AM")]
    public void Date_time_text_is_kept_in_or_brought_into_the_en_US_pattern(string text, bool rewritten, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // A German culture makes "07.03.2024" read day first, as 7 March, and shows that en-US
        // text is recognised whatever the current culture is.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var time = new LastUpdateTimeData("users/u/state/lastLoginTime/");
            time.UpdateLocalData(text);

            // The result tells whether the text had to be rewritten. It is false for text already
            // in the pattern, and unreadable or empty text is rewritten to the minimum date.
            Assert.Equal(rewritten, time.CheckDateTimeFormat());
            Assert.Equal(expected, time.GetTimeString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("2024-03-08T02:06:07+09:00")]
    [InlineData("2024-03-07T17:06:07Z")]
    public void A_time_that_names_its_zone_is_repaired_to_utc_whatever_this_machines_zone(string text)
    {
        var zone = Environment.GetEnvironmentVariable("TZ");
        // Both inputs name the same instant, since 02:06:07 at +09:00 is 17:06:07 UTC the day
        // before. With New York as local zone, a slip into local time would show as 12:06:07 PM.
        Environment.SetEnvironmentVariable("TZ", "America/New_York");
        // TimeZoneInfo caches the local zone, so the variable takes effect only after the cache is
        // cleared, here and again after restoring.
        TimeZoneInfo.ClearCachedData();
        try
        {
            var time = new LastUpdateTimeData("p/");
            time.UpdateLocalData(text);
            Assert.True(time.CheckDateTimeFormat());
            Assert.Equal("3/7/2024 5:06:07 PM", time.GetTimeString());
        }
        finally
        {
            // If the variable was not set before, zone is null and this call removes it again.
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void Unreadable_text_reads_as_the_minimum_date_and_formats_in_the_pattern()
    {
        var time = new LastUpdateTimeData("p/");
        time.UpdateLocalData("not a time");
        Assert.Equal(DateTime.MinValue, time.LastUpdateTime);
        Assert.Equal("1/1/0001 12:00:00 AM", time.ToString());

        // Five past midnight is written with hour 12 and AM, and month and day get no leading
        // zero.
        time.UpdateLocalData(new DateTime(2024, 3, 7, 0, 5, 9));
        Assert.Equal("3/7/2024 12:05:09 AM", time.GetTimeString());
    }

    [Fact]
    public void Guest_nicknames_are_VEL_and_two_independent_five_digit_halves()
    {
        // The fixed seed makes the counts below repeatable.
        GameRandom.Seed(7);
        var names = Enumerable.Range(0, 200).Select(_ => UserStateData.GetRandomNickname()).ToList();

        Assert.All(names, name =>
        {
            Assert.Matches(@"^VEL\d{10}$", name);
            Assert.InRange(int.Parse(name[3..8], CultureInfo.InvariantCulture), 10000, 99998);
            Assert.InRange(int.Parse(name[8..], CultureInfo.InvariantCulture), 10000, 99998);
        });
        // Two independent draws from about 90,000 values rarely match, so a handful of equal
        // halves in 200 names is the limit; a copied half would match in all 200.
        Assert.True(names.Count(n => n[3..8] == n[8..]) < 5);
        Assert.True(names.Distinct().Count() > 190);
    }

    /// <summary>
    /// Fractions are cut towards zero, so -3.9 gives -3 and not -4. A number held as text is not
    /// parsed and reads as 0, and 1e12 is capped at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("""{"bestScore":12.7}""", 12)]
    [InlineData("""{"bestScore":-3.9}""", -3)]
    [InlineData("""{"bestScore":"40"}""", 0)]
    [InlineData("""{}""", 0)]
    [InlineData("""{"bestScore":1e12}""", int.MaxValue)]
    public void A_stored_best_score_reads_as_a_truncated_whole_number(string state, int expected)
    {
        var parsed = new UserStateData("users/u/state/");
        parsed.ParseData(JsonNode.Parse(state)!.AsObject());
        Assert.Equal(expected, parsed.BestScore.Value);
        Assert.Equal("", parsed.GuestNickname.Value);
    }

    [Fact]
    public void The_state_json_keeps_its_member_order()
    {
        var state = new UserStateData("users/u/state/");
        // The input lists the members in reverse, so the expected order can only come from ToJson.
        state.ParseData(JsonNode.Parse("""{"lastLoginTime":"3/7/2024 5:06:07 PM","guestNickname":"VEL1000010000","bestScore":5}""")!.AsObject());
        Assert.Equal("""{"bestScore":5,"guestNickname":"VEL1000010000","lastLoginTime":"3/7/2024 5:06:07 PM"}""", state.ToJson().ToJsonString());
        Assert.Equal("users/u/state/lastLoginTime/", state.DuplicateLoginCheckPath);
    }

    /// <summary>
    /// The text wins when both forms are present, as the number 1 would give 1970. With neither,
    /// the result is the Unix epoch; unreadable text gives the minimum date instead.
    /// </summary>
    [Theory]
    [InlineData("""{"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""", "2024-03-07T17:06:07")]
    [InlineData("""{"lastestUpdateTime":1709831167000}""", "2024-03-07T17:06:07")]
    [InlineData("""{"lastUpdateDataTime":"3/7/2024 5:06:07 PM","lastestUpdateTime":1}""", "2024-03-07T17:06:07")]
    [InlineData("""{"state":{}}""", "1970-01-01T00:00:00")]
    [InlineData("""{"lastUpdateDataTime":"garbage"}""", "0001-01-01T00:00:00")]
    public void A_stored_records_update_time_reads_from_the_text_or_the_older_number(string record, string expected)
    {
        var time = UserData.ParseLastUpdateTime(JsonNode.Parse(record)!.AsObject());
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), time);
    }

    [Fact]
    public void The_newest_of_several_linked_records_is_the_one_saved_last()
    {
        var records = new[]
        {
            """{"lastestUpdateTime":1709831167000}""",
            """{"lastUpdateDataTime":"3/8/2024 9:00:00 AM"}""",
            """{"lastUpdateDataTime":"3/8/2024 8:59:59 PM"}""",
            """{"state":{}}""",
        }.Select(r => JsonNode.Parse(r)!.AsObject()).ToList();

        // The third record wins because 8:59:59 PM is later than 9:00:00 AM, although its text
        // would sort lower. The numeric record lies on 7 March and the one without a time at the
        // epoch.
        var newest = records.MaxBy(UserData.ParseLastUpdateTime);
        Assert.Same(records[2], newest);
    }
}
