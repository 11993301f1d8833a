using Velmo.Engine.Desktop.Fonts;

namespace BellowDash.WindowTests;

/// <summary>The shipped faces load and carry the glyphs of each language, with the others as fallbacks.</summary>
public sealed class FontLibraryTests : IDisposable
{
    private readonly FontLibrary fonts = new(FontLibrary.DefaultFolder);

    public void Dispose() => fonts.Dispose();

    [Theory]
    [InlineData(FontScript.English, "Shout to jump")]
    [InlineData(FontScript.Korean, "소리쳐서 점프")]
    [InlineData(FontScript.Japanese, "叫んでジャンプ")]
    [InlineData(FontScript.English, "점프 ジャンプ")] // through the fallbacks
    public void EveryFaceMeasuresItsText(FontScript script, string text)
    {
        foreach (var weight in Enum.GetValues<FontWeight>())
        {
            var width = fonts.Get(script, weight, 40).MeasureString(text).X;

            // A missing glyph measures as nothing; a present one is well over a third of the size.
            Assert.True(width > text.Replace(" ", string.Empty).Length * 40 * 0.35f, $"{script} {weight}: '{text}' is only {width} pixels wide.");
        }
    }

    [Fact]
    public void ExtraBoldIsADifferentFaceFromBold()
    {
        var bold = fonts.Get(FontScript.English, FontWeight.Bold, 40).MeasureString("Bellow Dash").X;
        var extraBold = fonts.Get(FontScript.English, FontWeight.ExtraBold, 40).MeasureString("Bellow Dash").X;

        Assert.NotEqual(bold, extraBold);
    }

    [Theory]
    [InlineData("KR", "Score", FontScript.Korean)]
    [InlineData("jp", "Score", FontScript.Japanese)]
    [InlineData(null, "점수 100", FontScript.Korean)]
    [InlineData(null, "スコア", FontScript.Japanese)]
    [InlineData(null, "Score", FontScript.English)]
    public void TheLanguageOrTheTextChoosesTheFace(string? language, string text, FontScript expected) =>
        Assert.Equal(expected, FontChoice.ScriptOf(language, text));
}
