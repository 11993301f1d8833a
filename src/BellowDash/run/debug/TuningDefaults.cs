/*
 * From copies seven numbers out of the config into an immutable record and ApplyTo writes the same
 * seven back, so a number added to one must be added to the other.
 */
namespace Velmo.InGame;

/// <summary>The tuning numbers as the first start of the game found them, which the tuning panel puts back.</summary>
internal sealed record TuningDefaults(
    float MoveSpeed,
    float AddMoveSpeed,
    float JumpMaxPower,
    float JumpMaxLoudness,
    float JumpMinLoudness,
    float MoveMinLoudness,
    int ScoreWeight)
{
    /// <summary>
    /// The arguments are positional and six are floats, so a swapped pair would still compile.
    /// </summary>
    public static TuningDefaults From(ConfigDataObject config) => new(
        config.moveSpeed,
        config.addMoveSpeed,
        config.jumpMaxPower,
        config.jumpMaxLoudness,
        config.jumpMinLoudness,
        config.moveMinLoudness,
        config.scoreWeight);

    /// <summary>
    /// Changes the given object in place, so existing references to it see the restored numbers.
    /// </summary>
    public void ApplyTo(ConfigDataObject config)
    {
        config.moveSpeed = MoveSpeed;
        config.addMoveSpeed = AddMoveSpeed;
        config.jumpMaxPower = JumpMaxPower;
        config.jumpMaxLoudness = JumpMaxLoudness;
        config.jumpMinLoudness = JumpMinLoudness;
        config.moveMinLoudness = MoveMinLoudness;
        config.scoreWeight = ScoreWeight;
    }
}
