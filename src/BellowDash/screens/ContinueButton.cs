/*
 * Runs the countdown as a routine that shortens the bar each frame and calls back when it is
 * empty. Show prepares the button, StartPrograss begins or resumes, and StopPrograss halts without
 * calling back. The remaining time lives in a field, so it outlasts a stopped routine.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.UI;

namespace Velmo.InGame.View;

/// <summary>The continue button with its countdown bar: the bar's x scale is the share of the countdown left.</summary>
public class ContinueButton : Button
{
    public Transform? prograssBar;
    public Text? continueCountText;

    private float timer;

    public float PrograssValue => prograssBar?.LocalScale.X ?? 0f;

    /// <summary>Seconds left on the countdown.</summary>
    public float Timer => timer;

    public void Show(int continueCount)
    {
        if (continueCount <= 0)
        {
            return;
        }

        SceneObject.SetActive(true);
        if (prograssBar is not null)
        {
            prograssBar.LocalScale = Vector2.One;
        }

        if (continueCountText is not null)
        {
            continueCountText.Value = "x" + continueCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void StartPrograss(bool resetTimer, Action? callback) => StartRoutine(Prograss(resetTimer, callback));

    /// <summary>
    /// Refills the bar but keeps the timer. The full bar matters: the countdown loops only while
    /// the bar's scale is above 0.
    /// </summary>
    public void StopPrograss()
    {
        StopAllRoutines();
        if (prograssBar is not null)
        {
            prograssBar.LocalScale = Vector2.One;
        }
    }

    private IEnumerator Prograss(bool resetTimer, Action? callback)
    {
        var total = ConfigDataObject.Instance?.continuePrograssTime ?? 3f;
        if (resetTimer)
        {
            timer = total;
        }

        // With 1.5 s left of 3 the scale is 0.5. Without a bar the loop is skipped and the
        // callback runs at once.
        while (prograssBar is not null && prograssBar.LocalScale.X > 0f)
        {
            timer -= Time.DeltaTime;
            prograssBar.LocalScale = prograssBar.LocalScale with { X = timer / total };
            yield return WaitForEndOfFrame.Instance;
        }

        if (prograssBar is not null)
        {
            // The last step can overshoot below 0, which would mirror the bar.
            prograssBar.LocalScale = Vector2.Zero;
        }

        callback?.Invoke();
    }
}
