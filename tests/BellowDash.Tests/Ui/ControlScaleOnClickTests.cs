/*
 * Tests the press effect that shrinks a button to 95 percent of its resting scale and lets it
 * spring back. The constructor builds a canvas with one button carrying the effect and a click
 * counter. Press and Release queue pointer input at window positions and step a frame, after which
 * the tests step time for the scale animation and read the scale or the effect's pressed flag.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Input;
using Velmo.Engine.UI;

namespace BellowDash.Tests.Ui;

public sealed class ControlScaleOnClickTests : IDisposable
{
    // The headless window is 1920 px wide: a drag of more than 19.2 px releases the press.
    private static readonly Vector2 ButtonAt = new(960f, 540f);
    private readonly GameWorld game = new(withGlobalManagers: false);
    private readonly Button button;
    private readonly ControlScaleOnClick effect;
    private int clicks;

    public ControlScaleOnClickTests()
    {
        var canvasObject = SceneObject.Create<RectTransform>("Canvas");
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var buttonObject = SceneObject.Create<RectTransform>("Change", canvasObject.Transform);
        ((RectTransform)buttonObject.Transform).SizeDelta = new Vector2(300f, 120f);
        buttonObject.AddComponent<Image>();
        button = buttonObject.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        effect = buttonObject.AddComponent<ControlScaleOnClick>();
        // Gives the new components a frame to start before any pointer input arrives.
        game.Step();
    }

    private InputSystem Input => game.World.GetSystem<InputSystem>()!;

    public void Dispose() => game.Dispose();

    [Fact]
    public void ItShrinksWhilePressedAndReturnsOnRelease()
    {
        Press(ButtonAt);
        game.StepSeconds(0.2f);
        Assert.Equal(new Vector2(0.95f, 0.95f), Round(button.Transform.LocalScale));

        Release(ButtonAt);
        game.StepSeconds(0.2f);
        Assert.Equal(Vector2.One, Round(button.Transform.LocalScale));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADragOfMoreThanOnePercentOfTheScreenWidthSpringsItBackWhileStillHeld()
    {
        Press(ButtonAt);
        game.StepSeconds(0.2f);

        // 15 px is under the 19.2 px limit, so the press holds.
        Input.QueuePointerMove(ButtonAt + new Vector2(15f, 0f));
        game.StepSeconds(0.2f);
        Assert.True(effect.isPointerDown);
        Assert.Equal(0.95f, button.Transform.LocalScale.X, 3);

        // Moves are absolute, so this is 25 px from the press, not 10 more. It is over the limit
        // yet well inside the 300 px wide button, so the drag check is what lets go, not a pointer
        // exit.
        Input.QueuePointerMove(ButtonAt + new Vector2(25f, 0f));
        game.StepSeconds(0.2f);
        Assert.False(effect.isPointerDown);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.True(Input.IsPointerDown);
    }

    [Fact]
    public void ItKeepsAScaleSetInTheSceneAsItsRestingScale()
    {
        var big = SceneObject.Create<RectTransform>("Big", button.Transform.Parent);
        // Set before the effect is added, so the effect can take 2 as its resting scale; pressed,
        // it goes to 2 * 0.95 = 1.9.
        big.Transform.LocalScale = new Vector2(2f, 2f);
        big.AddComponent<Image>();
        var bigEffect = big.AddComponent<ControlScaleOnClick>();
        game.Step();

        Assert.Equal(new Vector2(2f, 2f), bigEffect.idleScale);
        Press(ButtonAt);
        game.StepSeconds(0.2f);
        Assert.Equal(1.9f, big.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void SwitchedOffItLeavesTheButtonAloneAndTheButtonStillClicks()
    {
        // Only the effect is disabled; the Button beside it must still take the press and count
        // the click.
        effect.Enabled = false;

        Press(ButtonAt);
        game.StepSeconds(0.2f);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);

        Release(ButtonAt);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void LeavingTheButtonReleasesTheEffect()
    {
        Press(ButtonAt);
        game.StepSeconds(0.2f);

        // Straight out past the edge in one move: pointer exit, whatever the drag check says.
        Input.QueuePointerMove(new Vector2(1800f, 1000f));
        // A single frame is enough because the pressed flag is checked here, not the scale, which
        // needs time to animate back.
        game.Step();
        Assert.False(effect.isPointerDown);
    }

    private void Press(Vector2 at)
    {
        // The pointer is moved to the spot before it goes down, and one frame then handles both
        // events.
        Input.QueuePointerMove(at);
        Input.QueuePointerDown(at);
        game.Step();
    }

    private void Release(Vector2 at)
    {
        Input.QueuePointerUp(at);
        game.Step();
    }

    /// <summary>
    /// Three decimals absorb the float error an animated scale can end with, so exact equality can
    /// be used.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
