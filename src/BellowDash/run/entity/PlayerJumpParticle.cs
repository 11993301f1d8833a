using System.Collections;
using Velmo.Common;
using Velmo.Engine.Routines;

namespace Velmo.InGame.Entity;

/// <summary>The dust puff at take-off and landing: taking it from the pool plays it; it goes back 1 s after it appeared.</summary>
public class PlayerJumpParticle : PooledObject
{
    public const float LifeSeconds = 1f;

    /// <summary>
    /// The most that can be shown at once: a voice that keeps rising in the air shows one every frame for a
    /// second (at the game's 60 frames per second), and the landings of that second add theirs.
    /// </summary>
    public const int PeakAlive = (int)(LifeSeconds * TargetFrameSetter.TargetFrameRate) + 4;

    private static readonly WaitForSeconds LifeWait = new(LifeSeconds);

    public override void Reset()
    {
    }

    public void Show() => StartRoutine(ReturnRoutine(this));

    /// <summary>Waits the particle's life on game time, then returns it to its pool; run by whoever shows it.</summary>
    public static IEnumerator ReturnRoutine(PlayerJumpParticle particle)
    {
        yield return LifeWait;
        PoolManager.Instance?.Push(particle, string.Empty);
    }
}
