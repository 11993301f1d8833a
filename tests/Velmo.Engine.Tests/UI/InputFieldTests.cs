/*
 * Drives a one-line input field through simulated clicks, typed text and keys, and checks its
 * text, caret, focus and notifications. The constructor places the field with a label centred
 * inside it and records value changes and finished edits in two lists. Typed text only reaches a
 * field that has focus, so tests first click it or activate it directly. One frame is stepped
 * during setup, before any input is sent.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Input;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private static readonly Vector2 FieldAt = new(500f, 500f);
    private readonly UiScene scene = new();
    private readonly InputField field;
    private readonly Text label;
    private readonly List<string> changes = new();
    private readonly List<string> endings = new();

    public InputFieldTests()
    {
        field = scene.Widget<InputField>("Nickname", FieldAt, new Vector2(400f, 80f));
        // The position is relative to the field, so (200, 40) is the middle of its 400 × 80 area
        // and the label's centre lies at FieldAt.
        label = scene.Rect("Label", new Vector2(200f, 40f), new Vector2(380f, 60f), field.Transform).SceneObject.AddComponent<Text>();
        field.TextComponent = label;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(endings.Add);
        scene.Host.Step();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Text typed before the press is lost. Changes are reported per character, so typing "Ab" in
    /// one go gives two entries, and Enter ends the edit without adding anything to the text.
    /// </summary>
    [Fact]
    public void APressFocusesTypedTextGoesInAndEnterEndsTheEdit()
    {
        scene.Type("ignored");
        Assert.Equal(string.Empty, field.Text);

        scene.Click(FieldAt);
        Assert.True(field.IsFocused);
        scene.Type("Ab");
        scene.Type("c");
        scene.Key(Key.Enter);

        Assert.Equal("Abc", field.Text);
        Assert.Equal("Abc", label.Value);
        Assert.Equal(new[] { "A", "Ab", "Abc" }, changes);
        Assert.Equal(new[] { "Abc" }, endings);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Two deletions leave "abc" with room for two more characters, so the paste of "XYZW" is cut
    /// to "XY". A paste is reported as one change, unlike typing.
    /// </summary>
    [Fact]
    public void TypingStopsAtTheCharacterLimitAndPastingIsCutToIt()
    {
        field.CharacterLimit = 5;
        scene.Click(FieldAt);
        scene.Type("abcdefg");
        Assert.Equal("abcde", field.Text);

        scene.Key(Key.Back);
        scene.Key(Key.Back);
        Application.ClipboardText = "XYZW";
        // Both keys go down in the same frame, so the field sees V while Control is held.
        scene.Input.QueueKeyDown(Key.LeftControl);
        scene.Input.QueueKeyDown(Key.V);
        scene.Host.Step();

        Assert.Equal("abcXY", field.Text);
        Assert.Equal(new[] { "a", "ab", "abc", "abcd", "abcde", "abcd", "abc", "abcXY" }, changes);
    }

    [Fact]
    public void SettingTheTextCutsItToTheLimitAndReportsOnlyRealChanges()
    {
        field.CharacterLimit = 3;
        field.Text = "abcdef";
        // This equals the text already cut to three characters, so it is not reported.
        field.Text = "abc";

        Assert.Equal("abc", field.Text);
        Assert.Equal(new[] { "abc" }, changes);

        // Lowering the limit does not shorten text that is already there.
        field.CharacterLimit = 2;
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void APressElsewhereEndsTheEditOnce()
    {
        scene.Image("Elsewhere", new Vector2(1500f, 500f), new Vector2(200f, 200f));
        scene.Click(FieldAt);
        scene.Type("hi");

        scene.Click(new Vector2(1500f, 500f));
        // The field has lost focus by now, so a second press outside adds no further ending.
        scene.Click(new Vector2(1500f, 500f));

        Assert.Equal(new[] { "hi" }, endings);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// From "ace" with the caret at 3, Left moves to 2 and X gives "acXe". Home goes to 0, and
    /// Delete removes the character after the caret, leaving it in place.
    /// </summary>
    [Fact]
    public void TheCaretMovesAndEditsHappenAtIt()
    {
        field.ActivateInputField();
        scene.Type("ace");
        scene.Key(Key.Left);
        scene.Type("X");
        scene.Key(Key.Home);
        scene.Key(Key.Delete);

        Assert.Equal("cXe", field.Text);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void APressPutsTheCaretAtTheNearestCharacterBoundary()
    {
        // Centred in the label, six headless letters of 19.8 units start at x = 500 - 59.4.
        field.Text = "abcdef";
        scene.Click(FieldAt);
        Assert.Equal(3, field.CaretPosition);

        // This is 4 units past the first boundary and 15.8 short of the second, so the caret goes
        // to 1 and X lands after the "a".
        scene.Click(new Vector2(440.6f + 19.8f + 4f, 500f));
        scene.Type("X");

        Assert.Equal("aXbcdef", field.Text);
    }

    [Fact]
    public void ControlCharactersAndLineBreaksStayOutOfAOneLineField()
    {
        field.ActivateInputField();
        scene.Type("a\tb\u0007");
        // Setting the text replaces what was typed. The line break is dropped without leaving a
        // space.
        field.Text = "line\nbreak";

        Assert.Equal("linebreak", field.Text);
    }

    [Fact]
    public void AFieldThatCannotBeUsedIgnoresPresses()
    {
        field.Interactable = false;
        scene.Click(FieldAt);
        scene.Type("x");

        Assert.False(field.IsFocused);
        Assert.Equal(string.Empty, field.Text);
    }
}
