namespace Velmo.InGame;

/// <summary>
/// Chooses the sensitivity from two measurements: the room while the player is quiet (the noise floor) and the
/// player's shouts (the voice level: the peak of a normal shout). A normal shout must reach a full jump while the floor stays at most half of
/// the level that speeds the runner up, so the room alone never moves it; a result that cannot do both is refused
/// with the reason, and the sensitivity stays as it was.
/// </summary>
public static class SensitivityCalibration
{
    /// <summary>How far below the move threshold the floor must stay.</summary>
    public const float FloorMargin = 0.5f;

    /// <summary>A normal shout is set a little above a full jump, so a slightly softer one still makes it.</summary>
    public const float VoiceHeadroom = 1.15f;

    /// <summary>"A few shouts": one could be a cough or a door.</summary>
    public const int MinShouts = 2;

    /// <summary>Quiet shorter than this inside a shout is a pause between its syllables, not its end.</summary>
    public const float SyllableGapSeconds = 0.12f;

    /// <summary>A level is loud when it is this many times the floor.</summary>
    public const float LoudOverFloor = 4f;

    /// <summary>Quieter than this is no voice at all, whatever the floor.</summary>
    public const float QuietestShout = 0.002f;

    /// <param name="quiet">Per-frame levels of the quiet step.</param>
    /// <param name="shouts">Per-frame levels of the shout step.</param>
    /// <param name="levelsPerSecond">How many levels were taken each second (the frame rate).</param>
    /// <param name="moveMinLoudness">The loudness that speeds the runner up (the lowest that moves it).</param>
    /// <param name="fullJumpLoudness">The loudness of a full jump.</param>
    public static CalibrationResult Choose(IReadOnlyList<float> quiet, IReadOnlyList<float> shouts, float levelsPerSecond, float moveMinLoudness, float fullJumpLoudness)
    {
        var floor = NoiseFloor(quiet);
        var peaks = ShoutPeaks(shouts, Math.Max(QuietestShout, floor * LoudOverFloor), (int)MathF.Ceiling(SyllableGapSeconds * levelsPerSecond));
        if (peaks.Count == 0)
        {
            return Refuse(floor, 0f, "Too quiet to hear: shout closer to the microphone");
        }

        // The softer of the usual shouts, so a normal shout, not only the loudest, makes a full jump.
        peaks.Sort();
        var voice = peaks[(peaks.Count - 1) / 2];
        if (peaks.Count < MinShouts)
        {
            return Refuse(floor, voice, "Shout \"Jump!\" a few times, not once");
        }

        var forFullJump = fullJumpLoudness / voice;
        var floorLimit = floor > 0f ? FloorMargin * moveMinLoudness / floor : float.PositiveInfinity;
        if (forFullJump > MicroSensitivity.Max)
        {
            return Refuse(floor, voice, "Too quiet even at the highest sensitivity: move closer");
        }

        if (forFullJump > floorLimit || floorLimit < MicroSensitivity.Min)
        {
            return Refuse(floor, voice, "The room is too loud for your shout: move closer");
        }

        var sensitivity = Math.Clamp(Math.Min(forFullJump * VoiceHeadroom, floorLimit), MicroSensitivity.Min, MicroSensitivity.Max);
        return new CalibrationResult(true, sensitivity, floor, voice, $"Set to {sensitivity:0}%: shouts jump, the room stays still");
    }

    /// <summary>The loudest level of each shout: each run of loud levels, syllable pauses included.</summary>
    private static List<float> ShoutPeaks(IReadOnlyList<float> levels, float loudFrom, int gapLevels)
    {
        var peaks = new List<float>();
        var quietFor = int.MaxValue;
        foreach (var level in levels)
        {
            if (level < loudFrom)
            {
                quietFor = quietFor == int.MaxValue ? quietFor : quietFor + 1;
                continue;
            }

            if (quietFor > gapLevels)
            {
                peaks.Add(level);
            }
            else
            {
                peaks[^1] = Math.Max(peaks[^1], level);
            }

            quietFor = 0;
        }

        return peaks;
    }

    /// <summary>The room's level: the 95th percentile, so its usual peaks count and a single knock does not.</summary>
    public static float NoiseFloor(IReadOnlyList<float> quiet) => Percentile(quiet, 0.95f);

    private static CalibrationResult Refuse(float floor, float voice, string why) => new(false, 0f, floor, voice, why);

    private static float Percentile(IReadOnlyList<float> levels, float share)
    {
        if (levels.Count == 0)
        {
            return 0f;
        }

        var sorted = levels.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
    }
}
