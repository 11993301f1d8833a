namespace Velmo;

/// <summary>
/// The tuning numbers of a run, shipped as "Data/ConfigDataObject". Only the debug tuning panel changes them, in
/// memory. Loudness is the voice input's mean absolute amplitude times its sensitivity (100: full scale gives 100).
/// </summary>
public class ConfigDataObject : SingletonSO<ConfigDataObject>
{
    /// <summary>Base horizontal speed, world units per second, and the floor the speed decays to.</summary>
    public float moveSpeed;

    /// <summary>Extra horizontal speed of a jump at full voice.</summary>
    public float addMoveSpeed;

    /// <summary>Horizontal speed lost per second of game time, down to <see cref="moveSpeed"/>.</summary>
    public float moveDeceleration;

    /// <summary>Vertical launch speed of a jump at full voice.</summary>
    public float jumpMaxPower;

    /// <summary>Loudness of a full jump; half of it gives the whole speed bonus; the voice gauge's full scale.</summary>
    public float jumpMaxLoudness;

    /// <summary>Below this loudness the runner does not jump.</summary>
    public float jumpMinLoudness;

    /// <summary>Below this loudness a jump gives no speed bonus.</summary>
    public float moveMinLoudness;

    /// <summary>The runner's gravity scale while alive.</summary>
    public float gravity;

    public int continueCount = 3;

    public float continuePrograssTime = 3.0f;

    public float deadPosY = -8.0f;

    public int scoreWeight = 40;

    /// <summary>Seconds of the looping microphone buffer.</summary>
    public int lengthSec;

    /// <summary>Loudness of a held key the moment it goes down: a tap's soft hop.</summary>
    public float heldStartLoudness = 8f;

    /// <summary>How fast a held key's loudness swells towards <see cref="jumpMaxLoudness"/>, per second.</summary>
    public float heldRisePerSecond = 60f;

    /// <summary>How long a key or trigger holds its loudness before it fades, like a breath running out.</summary>
    public float heldBreathSeconds = 0.42f;

    /// <summary>How fast a released (or exhausted) key or trigger fades to silence, loudness per second.</summary>
    public float heldFallPerSecond = 120f;
}
