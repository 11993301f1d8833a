/*
 * Checks how a nickname is judged locally before it is sent. FirstFailure takes the text and the
 * current name and gives the key of the first broken rule, or null when the name passes. The cases
 * are chosen so that a name breaking two rules reveals which one is tested first. The word filter
 * and the special-character test are also called on their own, as their answers differ from the
 * combined one.
 */
using BellowDash.Tests.Support;
using Velmo;

namespace BellowDash.Tests.Connect;

/// <summary>The local nickname checks, in their order, and the word filter.</summary>
public sealed class NicknameRulesTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The word is taken from the list itself, so the test holds whichever entry comes first.
    /// Lower-case ASCII letters make the upper-case variants different and get past the
    /// letters-and-digits rule.
    /// </summary>
    private static string LatinEntry => VCUtils.illegalCharFilterList.First(e => e.All(char.IsAsciiLetterLower) && e.Length >= 4);

    /// <summary>
    /// Lengths 2 and 13 pass while 1 and 14 fail. The pair "x", "x" reports the unchanged name and
    /// not its length, so that comparison comes before the length check. It is case-sensitive:
    /// "Runner7" against "runner7" passes.
    /// </summary>
    [Theory]
    [InlineData("under_score", null, SetNicknamePopup.EnglishAndNumbersOnly)]
    [InlineData("한글", null, SetNicknamePopup.EnglishAndNumbersOnly)]
    [InlineData("a b", null, SetNicknamePopup.EnglishAndNumbersOnly)]
    [InlineData("a", null, "Text_Connect_NicknameFail_2")]
    [InlineData("ab", null, null)]
    [InlineData("Abcdefghijk12", null, null)]
    [InlineData("Abcdefghijk123", null, "Text_Connect_NicknameFail_2")]
    [InlineData("", null, "Text_Connect_NicknameFail_2")]
    [InlineData("x", "x", "Text_Connect_NicknameFail_3")]
    [InlineData("Runner7", "Runner7", "Text_Connect_NicknameFail_3")]
    [InlineData("Runner7", "runner7", null)]
    public void The_checks_run_in_order_and_the_first_failure_is_the_warning(string text, string? current, string? expected) =>
        Assert.Equal(expected, SetNicknamePopup.FirstFailure(text, current));

    [Fact]
    public void A_listed_word_in_any_letter_case_anywhere_in_the_name_fails_the_filter()
    {
        var word = LatinEntry;
        // The variants cover the word as listed, in upper case, in the middle of a name, and with
        // a changed first letter behind a prefix.
        foreach (var name in new[] { word, word.ToUpperInvariant(), "Zz" + word + "9", "Q" + char.ToUpperInvariant(word[0]) + word[1..] })
        {
            Assert.True(VCUtils.IsIllegalChar(name), name);
            // Length is checked before the word filter, so a name over 13 characters reports its
            // length. The middle variant adds three characters, which pushes a word of 11 letters
            // to 14.
            Assert.Equal(name.Length <= 13 ? "Text_Connect_NicknameFail_1" : "Text_Connect_NicknameFail_2", SetNicknamePopup.FirstFailure(name, null));
        }

        Assert.False(VCUtils.IsIllegalChar("Runner7"));
    }

    /// <summary>
    /// Underscore and Hangul count as word characters here, though FirstFailure refuses both. This
    /// test alone therefore cannot stand in for the English-and-numbers rule.
    /// </summary>
    [Theory]
    [InlineData("under_score", false)]
    [InlineData("한글이름", false)]
    [InlineData("", false)]
    [InlineData("a-b", true)]
    public void Special_characters_are_anything_but_word_characters_of_any_script(string text, bool special) =>
        Assert.Equal(special, VCUtils.IsSpecialChar(text));
}
