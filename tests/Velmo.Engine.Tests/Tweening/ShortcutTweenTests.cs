/*
 * Checks the tween shortcuts on images, canvas groups, transforms and cameras by stepping a UI
 * scene and reading the animated property back. One data-driven test takes each shortcut through
 * its midpoint to its end, and a second examines the shape of a random shake. In both, a shortcut
 * call starts the tween and the host steps drive it, so easing and completion callbacks are set
 * before the first step.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tests.UI;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.Tweening;

public sealed class ShortcutTweenTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    public static TheoryData<string> Shortcuts => new()
    {
        "image alpha", "group alpha", "uniform scale", "x scale", "world position", "anchored position", "rotation", "height", "camera size",
    };

    /// <summary>Each shortcut is halfway at half time (linear) and exactly at its end value after its duration.</summary>
    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void ShortcutsReachHalfwayAndThenTheirEnd(string shortcut)
    {
        var image = scene.Image("Panel", new Vector2(500f, 500f), new Vector2(200f, 100f));
        var rect = image.RectTransform;
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Both alphas start at 0 so that fading to 1 covers a real distance, without which the
        // halfway check would prove nothing.
        image.Alpha = 0f;
        group.Alpha = 0f;
        camera.Transform.Position = new Vector2(0f, 0f);

        // Only the matching arm is evaluated, so just one tween runs per case. The discard arm
        // serves "camera size", and a new name added to Shortcuts without an arm would silently
        // test the camera again.
        var (tween, read, end) = shortcut switch
        {
            "image alpha" => Case(image.FadeTo(1f, 0.2f), () => image.Alpha, 1f),
            "group alpha" => Case(group.FadeTo(1f, 0.2f), () => group.Alpha, 1f),
            "uniform scale" => Case(rect.ScaleTo(3f, 0.2f), () => rect.LocalScale.Y, 3f),
            "x scale" => Case(rect.ScaleXTo(0f, 0.2f), () => rect.LocalScale.X, 0f),
            "world position" => Case(camera.Transform.MoveTo(new Vector2(4f, 2f), 0.2f), () => camera.Transform.Position.X, 4f),
            "anchored position" => Case(rect.AnchorPosTo(new Vector2(700f, 500f), 0.2f), () => rect.AnchoredPosition.X, 700f),
            "rotation" => Case(rect.RotateTo(90f, 0.2f), () => rect.LocalRotation, 90f),
            "height" => Case(rect.HeightTo(300f, 0.2f), () => rect.Size.Y, 300f),
            _ => Case(camera.OrthoSizeTo(9f, 0.2f), () => camera.OrthographicSize, 9f),
        };

        var start = read();
        tween.SetEase(Ease.Linear);
        scene.Host.Step(2, 0.05f);
        // Two steps of 0.05 s are half of 0.2 s. For "height" that means 100 + (300 − 100) × 0.5 =
        // 200, which holds only with the linear ease set above.
        Assert.Equal(start + (end - start) * 0.5f, read(), 3);
        scene.Host.Step(2, 0.05f);
        Assert.Equal(end, read(), 4);
        Assert.False(tween.IsActive);
    }

    private static (Tween, Func<float>, float) Case(Tween tween, Func<float> read, float end) => (tween, read, end);

    [Fact]
    public void ShakeFadesOutAroundItsOriginAndComesBackToIt()
    {
        // A fixed seed makes the random offsets repeat from run to run, so the amplitude limits
        // below give a stable result.
        GameRandom.Seed(7);
        var button = scene.Image("Button", new Vector2(960f, 540f), new Vector2(200f, 80f)).RectTransform;
        var origin = button.AnchoredPosition;
        var offsets = new List<Vector2>();
        var done = false;
        // The strength has no vertical part, so each offset must keep Y at exactly 0 and X within
        // 20 either way.
        button.ShakeAnchorPos(1f, new Vector2(20f, 0f), vibrato: 20f, randomness: 90f, fadeOut: true).OnComplete(() => done = true);

        // Stops at completion or after 60 frames, whichever comes first. The frame that completes
        // the shake is recorded too, with the button back at its origin.
        for (var i = 0; i < 60 && !done; i++)
        {
            scene.Host.Step();
            offsets.Add(button.AnchoredPosition - origin);
        }

        Assert.True(done);
        Assert.Equal(origin, button.AnchoredPosition);
        Assert.All(offsets, o => Assert.Equal(0f, o.Y));
        Assert.All(offsets, o => Assert.InRange(MathF.Abs(o.X), 0f, 20f));
        var early = offsets.Take(20).Max(o => MathF.Abs(o.X));
        // Needs more than 45 recorded frames, because Max throws on an empty sequence. A shake
        // that ended much too early would fail here.
        var late = offsets.Skip(45).Max(o => MathF.Abs(o.X));
        Assert.True(early > 8f, $"the shake should swing wide at first, reached {early}");
        Assert.True(late < early * 0.5f, $"the shake should fade out: early {early}, late {late}");
        // Compares neighbouring frames and counts changes of side, leaving out moves onto 0 such
        // as the final return. Offsets 5, −3, 0, 2 count as two: 5 to −3 and 0 to 2.
        var signChanges = offsets.Zip(offsets.Skip(1)).Count(p => MathF.Sign(p.First.X) != MathF.Sign(p.Second.X) && p.Second.X != 0f);
        Assert.InRange(signChanges, 8, 30);
    }
}
