using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>The opening screen: shown for 2.5 s, then faded to black over 0.2 s before the load scene starts.</summary>
public class SplashPanel : Component
{
    public const float ShowSeconds = 2.5f;
    public const float FadeSeconds = 0.2f;

    private static readonly WorldLocal<Func<bool>> LeaveWhen = new(static () => static () => true);

    /// <summary>A full-screen black image whose alpha starts at 0.</summary>
    public Image? blackImage;

    /// <summary>
    /// Whether what the next scenes need has started beside the splash (the game's backend); until it has, the
    /// splash stays on screen past its time rather than leave a frozen black window.
    /// </summary>
    public static Func<bool> ReadyToLeave
    {
        get => LeaveWhen.Value;
        set => LeaveWhen.Value = value;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(ShowSeconds);
        while (!ReadyToLeave())
        {
            yield return null;
        }

        blackImage?.FadeTo(1f, FadeSeconds);
        yield return new WaitForSeconds(FadeSeconds);
        SceneManager.LoadSceneAsync(Key.Scene.Load);
    }
}
