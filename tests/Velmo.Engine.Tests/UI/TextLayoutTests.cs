using System.Numerics;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>A measurer where every character is 10 units wide and a line is 20 high, so widths are easy to read.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, string fontStyle, string? language, float fontSize) => text.Length * fontSize * 0.5f;

        public float LineHeight(string fontStyle, string? language, float fontSize) => fontSize;
    }

    public static TheoryData<string, float, string[]> Wraps => new()
    {
        // text, box width (10 units per character), lines
        { "one two three", 90f, new[] { "one two", "three" } },
        { "one two three", 130f, new[] { "one two three" } },
        { "unbreakableword", 50f, new[] { "unbre", "akabl", "eword" } },
        { "first\nsecond line", 200f, new[] { "first", "second line" } },
        { "오늘도 달려요", 40f, new[] { "오늘도", "달려요" } },
        { "きょうもはしる", 30f, new[] { "きょう", "もはし", "る" } },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void LinesBreakAtSpacesBetweenCjkCharactersAndInsideOverlongWords(string value, float width, string[] lines)
    {
        var text = MakeText(value, new Vector2(width, 500f));

        Assert.Equal(lines, text.GetLayout().Lines.Select(l => l.Text));
    }

    [Fact]
    public void LinesAreAlignedInTheirRectangle()
    {
        var text = MakeText("ab\nabcd", new Vector2(200f, 100f));
        text.Alignment = TextAnchor.UpperRight;
        var lines = text.GetLayout().Lines;

        // The rectangle spans -100..100 × -50..50 around its pivot.
        Assert.Equal(new Vector2(80f, 50f), lines[0].TopLeft);
        Assert.Equal(new Vector2(60f, 30f), lines[1].TopLeft);

        text.Alignment = TextAnchor.MiddleCenter;
        lines = text.GetLayout().Lines;
        Assert.Equal(new Vector2(-10f, 20f), lines[0].TopLeft);
        Assert.Equal(new Vector2(-20f, 0f), lines[1].TopLeft);
    }

    [Fact]
    public void OverflowRulesLimitWhatIsShown()
    {
        var text = MakeText("one two three four", new Vector2(80f, 45f));

        text.Overflow = TextOverflow.Overflow;
        Assert.Equal(3, text.GetLayout().Lines.Count);

        text.Overflow = TextOverflow.Truncate;
        Assert.Equal(new[] { "one two", "three" }, text.GetLayout().Lines.Select(l => l.Text));

        text.Overflow = TextOverflow.Ellipsis;
        Assert.Equal(new[] { "one two", "three…" }, text.GetLayout().Lines.Select(l => l.Text));

        text.Overflow = TextOverflow.Shrink;
        var layout = text.GetLayout();
        Assert.True(layout.FontSize < 20f);
        Assert.True(layout.Lines.Count * layout.LineHeight <= 45f);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 80f));
    }

    [Fact]
    public void TheLayoutIsRedoneWhenTheTextOrItsRectangleChanges()
    {
        var text = MakeText("one two", new Vector2(200f, 100f));
        var first = text.GetLayout();
        Assert.Same(first, text.GetLayout());

        text.RectTransform.SizeDelta = new Vector2(40f, 100f);
        Assert.Equal(2, text.GetLayout().Lines.Count);
        text.Value = "one";
        Assert.Single(text.GetLayout().Lines);
    }

    private Text MakeText(string value, Vector2 size)
    {
        scene.Ui.TextMeasurer = new MonoMeasurer();
        var rect = scene.Rect("Label", new Vector2(960f, 540f), size);
        return rect.SceneObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = 20f;
            t.MinFontSize = 4f;
        });
    }
}
