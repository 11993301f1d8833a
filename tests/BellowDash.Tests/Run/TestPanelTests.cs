/*
 * Presses the buttons and fills the input fields of the settings panel and checks that
 * RunWorld.Config changes with them at once. A run world exists before the panel is built, because
 * its field initialiser runs ahead of the constructor body, and one step follows the build before
 * a test looks at anything. Every test gets its own instance, so the panel and the world are made
 * anew for each.
 */
using System.Globalization;
using Velmo;
using Velmo.Engine.Core;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class TestPanelTests : IDisposable
{
    private readonly RunWorld run = new();
    private TestPanel panel;

    public TestPanelTests()
    {
        panel = TestPanelBuilder.Build();
        run.Step();
    }

    public void Dispose()
    {
        run.Dispose();
    }

    private static ConfigDataObject Config => RunWorld.Config;

    [Fact]
    public void ThePanelStartsHiddenAndTheDebugButtonTogglesIt()
    {
        Assert.False(panel.SceneObject.ActiveSelf);

        panel.debugButton!.OnClick.Invoke();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(Config.moveSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.moveSpeedUI.text);

        panel.closeButton!.OnClick.Invoke();
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void StepsAndTypedValuesChangeTheSettingsAtOnce()
    {
        var speed = Config.moveSpeed;
        panel.moveSpeedUI.bigAddButton!.OnClick.Invoke();
        panel.moveSpeedUI.smallSubButton!.OnClick.Invoke();
        // One big step up and one small step down give 1 - 0.1 = 0.9.
        Assert.Equal(speed + 0.9f, Config.moveSpeed, 3);

        var weight = Config.scoreWeight;
        // The row named gravityUI edits scoreWeight, in steps of 10 and 1, so the two clicks leave
        // it 9 lower.
        panel.gravityUI.bigSubButton!.OnClick.Invoke();
        panel.gravityUI.smallAddButton!.OnClick.Invoke();
        Assert.Equal(weight - 9, Config.scoreWeight);
        Assert.Equal((weight - 9).ToString(CultureInfo.InvariantCulture), panel.gravityUI.text);

        panel.jumpMaxPowerUI.inputField!.OnEndEdit.Invoke("12.5");
        Assert.Equal(12.5f, Config.jumpMaxPower);
    }

    [Theory]
    [InlineData("1.23456", 0.1f)]
    [InlineData("0.00049", 1f)]
    [InlineData("7.0625", -0.1f)]
    public void AStepMovesATypedValueByExactlyItsSizeWithoutRounding(string typed, float step)
    {
        panel.jumpMinLoudnessUI.inputField!.OnEndEdit.Invoke(typed);
        var row = panel.jumpMinLoudnessUI;
        // The sizes pick the button: 1 and 0.1 are the add buttons, and the remaining case, -0.1,
        // is the small subtract button.
        var button = step switch { 1f => row.bigAddButton, 0.1f => row.smallAddButton, _ => row.smallSubButton };

        button!.OnClick.Invoke();

        var value = float.Parse(typed, System.Globalization.CultureInfo.InvariantCulture);
        // Five decimals catch a step that rounds the typed value: 1.23456 must become 1.33456.
        Assert.Equal(value + step, Config.jumpMinLoudness, 5);
    }

    [Theory]
    [InlineData("loud")]
    [InlineData("")]
    [InlineData("1e")]
    public void ATypedValueThatIsNotANumberChangesNothing(string typed)
    {
        var power = Config.jumpMaxPower;
        var weight = Config.scoreWeight;

        panel.jumpMaxPowerUI.inputField!.OnEndEdit.Invoke(typed);
        // With the empty case this types ".5", which must leave scoreWeight alone as well.
        panel.gravityUI.inputField!.OnEndEdit.Invoke(typed + ".5");

        Assert.Equal(power, Config.jumpMaxPower);
        Assert.Equal(weight, Config.scoreWeight);
        Assert.Equal(Config.jumpMaxPower.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.jumpMaxPowerUI.text);
    }

    [Fact]
    public void TheDefaultsAreThoseOfTheFirstStartEvenAfterAReload()
    {
        var firstSpeed = Config.moveSpeed;
        panel.moveSpeedUI.bigAddButton!.OnClick.Invoke();

        SceneObject.Destroy(panel.SceneObject);
        run.Step();
        panel = TestPanelBuilder.Build();
        run.Step();
        // The changed speed outlives the panel, so a second panel that took its defaults from the
        // current settings would restore the raised value.
        Assert.Equal(firstSpeed + 1f, Config.moveSpeed, 3);

        panel.defaultButton!.OnClick.Invoke();

        Assert.Equal(firstSpeed, Config.moveSpeed, 3);
    }
}
