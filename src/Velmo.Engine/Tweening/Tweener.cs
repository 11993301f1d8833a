namespace Velmo.Engine.Tweening;

/// <summary>
/// Moves one value from where it is when the tween starts (after its delay) to <see cref="EndValue"/>, through a
/// getter and a setter, along its ease.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private bool hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        EndValue = endValue;
        StartValue = endValue;
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public Tweener<T> From(T value)
    {
        StartValue = value;
        hasFrom = true;
        setter(value);
        return this;
    }

    public Tweener<T> ChangeEndValue(T value)
    {
        EndValue = value;
        return this;
    }

    protected override void Begin()
    {
        if (!hasFrom)
        {
            StartValue = getter();
        }
    }

    protected override void Apply(float progress) => setter(lerp(StartValue, EndValue, EaseFunctions.Evaluate(Ease, progress)));
}
