namespace Velmo.InGame;

/// <summary>
/// The loudness of a control held in place of the voice. A held key starts at a soft hop and swells to a full jump
/// while it is held; a trigger gives its pressure times the full-jump loudness. Like a breath, a hold gives out:
/// after <see cref="ConfigDataObject.heldBreathSeconds"/> it fades as if let go, so holding on does not carry the
/// runner up for ever. Let go, it fades at <see cref="ConfigDataObject.heldFallPerSecond"/>; pressed again while
/// still fading, it swells from where it is, as a voice would.
/// </summary>
public sealed class HeldLoudness
{
    private readonly ConfigDataObject config;
    private float heldFor = -1f;

    public HeldLoudness(ConfigDataObject config) => this.config = config;

    public float Value { get; private set; }

    /// <summary>One frame of a key or button: held or not.</summary>
    public float StepKey(bool held, float deltaTime)
    {
        if (!held)
        {
            return Release(deltaTime);
        }

        heldFor = heldFor < 0f ? SwellingSince() : heldFor + deltaTime;
        return Hold(Math.Min(config.jumpMaxLoudness, config.heldStartLoudness + (config.heldRisePerSecond * heldFor)), deltaTime);
    }

    /// <summary>One frame of an analogue trigger, <paramref name="pressure"/> from 0 (released) to 1 (pulled all the way).</summary>
    public float StepTrigger(float pressure, float deltaTime)
    {
        if (pressure <= 0f)
        {
            return Release(deltaTime);
        }

        heldFor = heldFor < 0f ? 0f : heldFor + deltaTime;
        return Hold(Math.Min(pressure, 1f) * config.jumpMaxLoudness, deltaTime);
    }

    /// <summary>Silence at once, as after a reset.</summary>
    public void Clear()
    {
        Value = 0f;
        heldFor = -1f;
    }

    /// <summary>How long a key would have been held to be as loud as it still is: a press while fading swells on from there.</summary>
    private float SwellingSince() =>
        config.heldRisePerSecond > 0f ? Math.Max(0f, (Value - config.heldStartLoudness) / config.heldRisePerSecond) : 0f;

    private float Hold(float target, float deltaTime)
    {
        if (heldFor > config.heldBreathSeconds)
        {
            return Fade(deltaTime);
        }

        Value = target >= Value ? target : Math.Max(target, Value - (config.heldFallPerSecond * deltaTime));
        return Value;
    }

    private float Release(float deltaTime)
    {
        heldFor = -1f;
        return Fade(deltaTime);
    }

    private float Fade(float deltaTime) => Value = Math.Max(0f, Value - (config.heldFallPerSecond * deltaTime));
}
