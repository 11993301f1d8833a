namespace Velmo.InGame;

/// <summary>Where a calibration of the microphone check stands.</summary>
public enum CalibrationStep
{
    None,

    /// <summary>Measuring the room while the player is quiet.</summary>
    Quiet,

    /// <summary>Measuring the player's shouts.</summary>
    Shout,
}
