using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.Tweening;

/// <summary>
/// Shakes a 2D value around where it was when the shake started and puts it back there at the end.
/// The shake visits <c>vibrato × duration</c> points (at least two); each one turns about half a circle from the
/// last, give or take <c>randomness</c> degrees, at <c>strength</c> per axis, shrinking to nothing with fade-out.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector2> getter;
    private readonly Action<Vector2> setter;
    private readonly Vector2 strength;
    private readonly float vibrato;
    private readonly float randomness;
    private readonly bool fadeOut;
    private Vector2[] points = Array.Empty<Vector2>();
    private Vector2 origin;

    internal ShakeTween(Func<Vector2> getter, Action<Vector2> setter, float duration, Vector2 strength, float vibrato, float randomness, bool fadeOut)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.strength = strength;
        this.vibrato = Math.Max(0f, vibrato);
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        Ease = Ease.Linear;
    }

    public Vector2 Origin => origin;

    protected override void Begin()
    {
        origin = getter();
        var count = Math.Max(2, (int)MathF.Round(vibrato * Duration));
        points = new Vector2[count + 1];
        var angle = GameRandom.Range(0f, 360f);
        for (var i = 0; i < count; i++)
        {
            var amplitude = fadeOut ? 1f - (float)i / count : 1f;
            var radians = angle * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(radians) * strength.X, MathF.Sin(radians) * strength.Y) * amplitude;
            angle += 180f + GameRandom.Range(-randomness, randomness);
        }

        // The shake begins and ends at rest.
        points[0] = Vector2.Zero;
        points[count] = Vector2.Zero;
    }

    protected override void Apply(float progress)
    {
        var eased = EaseFunctions.Evaluate(Ease, progress);
        var segments = points.Length - 1;
        if (segments <= 0 || eased >= 1f)
        {
            setter(origin);
            return;
        }

        var position = eased * segments;
        var index = Math.Min((int)position, segments - 1);
        var offset = Vector2.Lerp(points[index], points[index + 1], position - index);
        setter(origin + offset);
    }
}
