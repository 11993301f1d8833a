/*
 * Switches a skeleton between clips for five states, each request going through Play. Play records
 * the state, sets the first clip and, except for Stand, starts the HandOver routine, which later
 * sets the idle clip and invokes the callback. The handOver field holds that routine so that the
 * next Play can stop it. Awake must run first, as it finds the skeleton and sets the standing
 * clip.
 */
using System.Collections;
using Velmo.Engine.Animation;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;

namespace Velmo.InGame.Entity;

/// <summary>
/// The runner's animation states. Each state plays a start clip, waits a fixed delay, then switches to a looping
/// idle clip; a new request during the delay cancels the pending switch (and its callback).
/// </summary>
public class PlayerAnimation : Component
{
    public const string StandIdle = "StandIdle";
    public const string RunStart = "Runstart";
    public const string RunIdle = "RunIdle";
    public const string JumpStart = "JumpStart";
    public const string JumpIdle = "JumpIdle";
    public const string JumpEnd = "JumpEnd";
    public const string DieStart = "DieStart";
    public const string DieIdle = "DieIdle";

    public enum AnimationState
    {
        Stand = 0,
        Run = 1,
        Jump = 2,
        Landing = 3,
        Die = 4,
    }

    public SkeletonAnimation? skeletonAnimation;
    public float runDelay = 0.25f;
    public float jumpDelay = 0.25f;
    public float landingDelay = 0.25f;
    public float dieDelay = 0.05f;

    private AnimationState currentAnimationState;
    private Routine? handOver;

    public AnimationState State => currentAnimationState;

    public void Play(AnimationState animationState, Action? callback)
    {
        // A repeated request does not restart the clip or the delay, and its callback is dropped
        // without being invoked.
        if (animationState == currentAnimationState)
        {
            return;
        }

        StopRoutine(handOver);
        handOver = null;
        currentAnimationState = animationState;
        switch (animationState)
        {
            case AnimationState.Stand:
                SetAnimation(StandIdle);
                break;
            case AnimationState.Run:
                SetAnimation(RunStart);
                handOver = StartRoutine(HandOver(runDelay, RunIdle, callback, standAfter: false));
                break;
            case AnimationState.Jump:
                SetAnimation(JumpStart);
                // Passes null, so a callback given with Jump is not invoked; the same holds for
                // Stand, which starts no routine.
                handOver = StartRoutine(HandOver(jumpDelay, JumpIdle, null, standAfter: false));
                break;
            case AnimationState.Landing:
                SetAnimation(JumpEnd);
                handOver = StartRoutine(HandOver(landingDelay, StandIdle, callback, standAfter: true));
                break;
            case AnimationState.Die:
                SetAnimation(DieStart);
                handOver = StartRoutine(HandOver(dieDelay, DieIdle, callback, standAfter: false));
                break;
        }
    }

    protected override void Awake()
    {
        skeletonAnimation ??= GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        // Set directly because Play(Stand) would return early: the state field already starts at
        // 0, which is Stand.
        SetAnimation(StandIdle);
        currentAnimationState = AnimationState.Stand;
    }

    private IEnumerator HandOver(float delay, string idle, Action? callback, bool standAfter)
    {
        yield return new WaitForSeconds(delay);
        SetAnimation(idle);
        // Only a landing changes state here: with landingDelay 0.25, State stays Landing for 0.25
        // s and then becomes Stand. This comes before the callback, which therefore already sees
        // Stand and can request Run or Jump.
        if (standAfter)
        {
            currentAnimationState = AnimationState.Stand;
        }

        callback?.Invoke();
    }

    /// <summary>
    /// Without a skeleton no clip is set, yet states, delays and callbacks run on as usual.
    /// </summary>
    private void SetAnimation(string name) => skeletonAnimation?.SetAnimation(name);
}
