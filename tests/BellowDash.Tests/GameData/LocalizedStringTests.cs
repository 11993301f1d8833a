/*
 * Pins down LocalizedString, a sorted map from language id to text that also has a current
 * language. SetLanguage picks the language and Value, or the conversion to string, resolves the
 * text for it, falling back to other languages in some cases. Create builds an instance from a
 * loosely typed dictionary, and SetReadOnly closes it to changes.
 */
using Velmo.Data;

namespace BellowDash.Tests.GameData;

public class LocalizedStringTests
{
    [Fact]
    public void NewValue_HasOnlyEnglishWithoutText()
    {
        var text = new LocalizedString();

        Assert.Equal([new KeyValuePair<string, string?>("en-US", null)], text);
        Assert.Null(text.Value);
    }

    /// <summary>
    /// A language whose key is absent gives an empty string and no fallback, as the ja-JP row
    /// shows. CurrentLanguageId keeps the spelling that was passed in, not that of the stored key.
    /// </summary>
    [Theory]
    [InlineData("KO-kr", "안녕")]
    [InlineData("en-us", "Hello")]
    [InlineData("ja-JP", "")]
    public void SetLanguage_MatchesKeysIgnoringCase(string languageId, string expected)
    {
        var text = LocalizedString.Create(new Dictionary<string, object?> { ["en-US"] = "Hello", ["ko-KR"] = "안녕" })!;

        text.SetLanguage(languageId);

        Assert.Equal(expected, text.Value);
        Assert.Equal(expected, (string?)text);
        Assert.Equal(languageId, text.CurrentLanguageId);
    }

    [Fact]
    public void LanguageWithoutText_FallsBackToTheFirstTextInKeyOrder()
    {
        // The fr-FR key exists without text, so Value searches in key order. en-US is present by
        // default but empty, and ja-JP comes before ko-KR although it was added later.
        var text = new LocalizedString { ["ko-KR"] = "안녕", ["ja-JP"] = "こんにちは", ["fr-FR"] = null };

        text.SetLanguage("fr-FR");

        Assert.Equal("こんにちは", text.Value);
        Assert.Equal(["en-US", "fr-FR", "ja-JP", "ko-KR"], text.Select(pair => pair.Key));
    }

    [Fact]
    public void Remove_ClearsTheTextButKeepsTheKey()
    {
        var text = new LocalizedString { ["en-US"] = "Hello", ["ko-KR"] = "안녕" };

        // Removing sets the text to null, so the key still counts and is still found, yet
        // TryGetValue reports false. Only an unknown key makes Remove return false.
        Assert.True(text.Remove("en-US"));

        Assert.Equal(2, text.Count);
        Assert.True(text.ContainsKey("EN-us"));
        Assert.False(text.TryGetValue("en-US", out _));
        Assert.False(text.Remove("de-DE"));
        Assert.Equal("안녕", text.Value);
    }

    [Fact]
    public void Create_SkipsNotesAndStoresTextForms()
    {
        // The number is stored as its text, the notes entry is not taken for a language, and a
        // null text still creates its key.
        var text = LocalizedString.Create(new Dictionary<string, object?> { ["en-US"] = 12, ["notes"] = "for translators", ["ko-KR"] = null })!;

        Assert.Equal("12", text["en-US"]);
        Assert.False(text.ContainsKey("notes"));
        Assert.True(text.ContainsKey("ko-KR"));
        Assert.Null(LocalizedString.Create(null));
    }

    [Fact]
    public void ReadOnlyValue_RefusesChanges()
    {
        var text = new LocalizedString { ["en-US"] = "Hello" };
        text.SetReadOnly();

        var error = Assert.Throws<InvalidOperationException>(() => text["ko-KR"] = "안녕");
        Assert.Equal("This LocalizedString is read-only and can't be changed.", error.Message);
        Assert.Throws<InvalidOperationException>(() => text.Remove("en-US"));
        Assert.Equal("Hello", text["en-US"]);
    }

    [Fact]
    public void Equality_IgnoresCaseOfKeysAndTexts_AndHashesAgree()
    {
        var first = new LocalizedString { ["en-US"] = "Hello", ["ko-KR"] = "안녕" };
        var second = new LocalizedString { ["EN-us"] = "HELLO", ["KO-kr"] = "안녕" };
        var different = new LocalizedString { ["en-US"] = "Hello", ["ko-KR"] = "잘 가" };

        Assert.Equal(first, second);
        // Equality ignores case, so the hash must fold case in the same way, or equal values would
        // be lost in hash-based collections.
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        Assert.NotEqual(first, different);
    }
}
