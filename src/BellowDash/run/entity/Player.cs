/*
 * Microphone loudness arrives through OnMovement, which may jump and then lets the speed fall back
 * towards its base. Ground contacts go through OnGroundContact, which either records a landing or
 * calls Die. A side hit stops the body, plays the death animation and then drops the runner, so
 * both kinds of death finish in LateUpdate at the dead height, where the result opens. The
 * ResetGame and ContinueGame events restore the state for another run.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.Engine.Storage;
using Velmo.InGame.Manager;

namespace Velmo.InGame.Entity;

/// <summary>
/// Moves the runner: the loudness of each frame becomes a jump impulse and a speed bonus, contacts decide between
/// a landing and a side hit, G-Points score, and the dead height ends the run and opens the result.
/// </summary>
public class Player : Component
{
    /// <summary>
    /// Raises the side ray slightly above the feet, so it looks along the ground and not into the
    /// surface underfoot.
    /// </summary>
    private const float FeetLift = 0.01f;
    private const float SideProbe = 0.1f;

    public Transform? jumpParticlePos;
    public Transform? landingParticlePos;
    public BoxCollider2D? boxCollider;
    public MicroGaugeBar? gaugeBar;

    /// <summary>
    /// Reused for each contact so the ray cast allocates nothing; only the returned hit count is
    /// read.
    /// </summary>
    private readonly RaycastHit2D[] sideHits = new RaycastHit2D[4];
    private Rigidbody2D? rigidBody;
    private PlayerAnimation? playerAnimation;
    private Vector2 startPosition;
    /// <summary>
    /// Set by an accepted impulse and cleared by a landing. Running off an edge clears isGround but
    /// leaves this false, so the jump checks look at both.
    /// </summary>
    private bool isJump;
    private bool isGround;
    /// <summary>
    /// Loudness of the last accepted impulse, which a further one in the air must at least equal;
    /// landing sets it back to 0.
    /// </summary>
    private float currentJumpLoudness;
    /// <summary>
    /// Local height of the last landing or reset, from which Jump measures how high the runner is.
    /// </summary>
    private float deafultYPos;
    private bool isRun;
    /// <summary>
    /// Means the dead height was reached. A side hit leaves it false, so that LateUpdate can still
    /// open the result after the fall.
    /// </summary>
    private bool isDie;
    private Action<float>? onMovement;
    private Action? restoreGravity;
    /// <summary>
    /// NaN equals nothing, so the first PointGauge call always reaches the gauge.
    /// </summary>
    private float gaugeLoudness = float.NaN;
    private float gaugeAngle = float.NaN;

    /// <summary>Height-attenuation factor of repeated impulses in the air.</summary>
    public float a = 1f;

    public bool IsJump => isJump;

    public bool IsGround => isGround;

    public bool IsDie => isDie;

    public bool IsRun => isRun;

    public float CurrentJumpLoudness => currentJumpLoudness;

    public float DefaultYPos => deafultYPos;

    public Vector2 StartPosition => startPosition;

    public Rigidbody2D? RigidBody => rigidBody;

    private static ConfigDataObject Config => ConfigDataObject.Instance!;

    private static bool InGame => InGameManagerTable.FlowManager?.GameState == GameState.Game;

    public void OnMovement(float loudness)
    {
        if (isDie)
        {
            return;
        }

        // On the ground the gauge follows every loudness; in the air it moves only when Jump
        // accepts an impulse.
        if (!isJump && isGround)
        {
            PointGauge(loudness);
        }

        Jump(loudness);
        MoveDeceleration();
    }

    protected override void Awake()
    {
        rigidBody = GetComponent<Rigidbody2D>();
        playerAnimation = GetComponentInChildren<PlayerAnimation>();
        onMovement = OnMovement;
        restoreGravity = FallAfterHit;
        MicroInput.OnMicroInput += onMovement;
        deafultYPos = Transform.LocalPosition.Y;
        startPosition = Transform.Position;

        EventManager.StartListening(InGameEventType.ResetGame, _ => ResetPlayer());
        EventManager.StartListening(InGameEventType.StartGame, _ =>
        {
            ShowGauge(true);
            if (rigidBody is not null)
            {
                rigidBody.Velocity = new Vector2(Config.moveSpeed, 0f);
            }
        });
        EventManager.StartListening(InGameEventType.ContinueGame, _ =>
        {
            // The order matters: ResetPlayer moves the runner to the start position and hides the
            // gauge, so raising the runner and showing the gauge must follow it.
            ResetPlayer();
            StandOnStartGround();
            ShowGauge(true);
        });
    }

    /// <summary>
    /// The static event would otherwise keep this component reachable and go on calling it after
    /// its destruction.
    /// </summary>
    protected override void OnDestroy() => MicroInput.OnMicroInput -= onMovement;

    protected override void LateUpdate()
    {
        if (isDie || Transform.Position.Y > Config.deadPosY)
        {
            return;
        }

        // Set first, so the result opens once per death; only ResetPlayer clears it.
        isDie = true;
        Hang();
        InGameManagerTable.FlowManager?.GameOver();
        InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.Result, null);
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => OnGroundContact(collision);

    /// <summary>
    /// Stay counts too: touching the next segment while still on the previous one is ignored
    /// because isGround is set. Once the old contact ends, the next Stay registers the landing on
    /// the new segment.
    /// </summary>
    protected override void OnCollisionStay2D(Collision2D collision) => OnGroundContact(collision);

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (InGame && isGround && collision.SceneObject.CompareTag(Key.Tag.Ground))
        {
            isGround = false;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!InGame || !other.SceneObject.CompareTag(Key.Tag.GPoint))
        {
            return;
        }

        GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.GetCoin, 1f, false);
        InGameManagerTable.FlowManager?.AddGPointScore(1);
        other.GetComponentInParent<GPoint>()?.Despawn();
    }

    private void Jump(float loudness)
    {
        var config = Config;
        if (loudness < config.jumpMinLoudness)
        {
            return;
        }

        // In the air only an equal or louder sound passes: after an impulse at 0.4, a 0.3 is
        // ignored and a 0.5 accepted.
        if ((isJump || !isGround) && loudness < currentJumpLoudness)
        {
            return;
        }

        var ratio = loudness / config.jumpMaxLoudness;
        if (ratio <= 0f)
        {
            return;
        }

        var power = MathF.Min(ratio, 1f) * config.jumpMaxPower;
        var height = Transform.LocalPosition.Y - deafultYPos;
        if (height > 0f)
        {
            // The higher above its take-off base, the less a new impulse can add.
            var limit = power / height * a;
            // With a = 1 and power 10, a height of 2 allows 5, while a height of 0.5 would allow
            // 20 and leaves the 10 unchanged.
            power = limit < 0f ? 0f : MathF.Min(power, limit);
        }

        // An impulse can only raise the vertical speed, so a weaker one does not brake a faster
        // rise.
        if (rigidBody is not null && power > rigidBody.Velocity.Y)
        {
            rigidBody.Velocity = rigidBody.Velocity with { Y = power };
        }

        // Called before isJump is set, so at take-off Move may still start the run animation,
        // which the jump animation below then replaces.
        Move(loudness);
        PointGauge(loudness);
        isJump = true;
        SpawnParticle(jumpParticlePos);
        GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.Jump, 1f, false);
        playerAnimation?.Play(PlayerAnimation.AnimationState.Jump, null);
        currentJumpLoudness = loudness;
        if (Prefs.GetInt(Key.UserData.IsTutorial) == 0)
        {
            Prefs.SetInt(Key.UserData.IsTutorial, 1);
        }
    }

    private void Move(float loudness)
    {
        var config = Config;
        if (loudness < config.moveMinLoudness || rigidBody is null)
        {
            return;
        }

        // The full bonus is reached at half of jumpMaxLoudness: with a maximum of 0.8, a loudness
        // of 0.2 gives 0.5 and 0.4 or more gives 1.
        var bonus = Math.Clamp(loudness / (config.jumpMaxLoudness * 0.5f), 0f, 1f);
        rigidBody.Velocity = rigidBody.Velocity with { X = bonus * config.addMoveSpeed + config.moveSpeed };
        if (isJump)
        {
            return;
        }

        if (!isRun || playerAnimation?.State != PlayerAnimation.AnimationState.Run)
        {
            isRun = true;
            playerAnimation?.Play(PlayerAnimation.AnimationState.Run, null);
        }
    }

    private void MoveDeceleration()
    {
        if (rigidBody is null)
        {
            return;
        }

        var config = Config;
        // The base speed is a floor, so this also brings a body that ResetPlayer stopped back up
        // to moveSpeed. A continue relies on it, as its handler sets no velocity.
        var speed = MathF.Max(rigidBody.Velocity.X - config.moveDeceleration * Time.DeltaTime, config.moveSpeed);
        rigidBody.Velocity = rigidBody.Velocity with { X = speed };
        // Because of that floor, this is reached only when moveSpeed is zero or less.
        if (speed <= 0f && !isJump)
        {
            playerAnimation?.Play(PlayerAnimation.AnimationState.Stand, null);
            isRun = false;
        }
    }

    private void OnGroundContact(Collision2D collision)
    {
        if (!InGame || !collision.SceneObject.CompareTag(Key.Tag.Ground) || boxCollider is null)
        {
            return;
        }

        var bounds = boxCollider.Bounds;
        var feet = bounds.Min.Y;
        var origin = new Vector2(bounds.Center.X, feet + FeetLift);
        // The ray runs from the centre to 0.1 past the front edge: a collider 1 wide gives a
        // length of 0.5 + 0.1 = 0.6.
        var ahead = Physics2D.RaycastNonAlloc(origin, Vector2.UnitX, sideHits, MathF.Abs(bounds.Extents.X) + SideProbe, Physics2D.LayerMask(Key.Layer.Ground));
        // A landing needs the feet at or above the segment's own position and no ground directly
        // ahead; any other ground contact is a side hit.
        if (feet >= collision.Transform.Position.Y && ahead == 0)
        {
            // Checked only after the side test, so a runner already on the ground still dies on
            // running into a higher segment.
            if (isGround)
            {
                return;
            }

            collision.SceneObject.GetComponent<Ground>()?.CollisionEnter();
            SpawnParticle(landingParticlePos);
            GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.Landing, 1f, false);
            playerAnimation?.Play(PlayerAnimation.AnimationState.Landing, null);
            isJump = false;
            isGround = true;
            currentJumpLoudness = 0f;
            deafultYPos = Transform.LocalPosition.Y;
            return;
        }

        Die();
    }

    private void Die()
    {
        var flow = InGameManagerTable.FlowManager;
        // Repeated contacts after the hit stop here and do not restart the death animation.
        if (flow is null || flow.GameState == GameState.GameOver)
        {
            return;
        }

        flow.GameOver();
        Hang();
        playerAnimation?.Play(PlayerAnimation.AnimationState.Die, restoreGravity);
    }

    /// <summary>
    /// After the death animation the runner drops: through everything, so that a side hit above a lower segment
    /// still ends at the dead height and opens the result instead of leaving the runner lying on that segment.
    /// </summary>
    private void FallAfterHit()
    {
        if (rigidBody is not null)
        {
            rigidBody.GravityScale = Config.gravity;
        }

        if (boxCollider is not null)
        {
            boxCollider.Enabled = false;
        }
    }

    /// <summary>Stops the body where it is and takes its gravity away.</summary>
    private void Hang()
    {
        if (rigidBody is not null)
        {
            rigidBody.GravityScale = 0f;
            rigidBody.Velocity = Vector2.Zero;
        }
    }

    private void ResetPlayer()
    {
        Transform.Position = startPosition;
        deafultYPos = Transform.LocalPosition.Y;
        if (boxCollider is not null)
        {
            // Undoes FallAfterHit, without which the runner would fall through the start ground.
            boxCollider.Enabled = true;
        }

        ShowGauge(false);
        if (rigidBody is not null)
        {
            rigidBody.Velocity = Vector2.Zero;
            rigidBody.GravityScale = Config.gravity;
        }

        currentJumpLoudness = 0f;
        isRun = false;
        isDie = false;
        isJump = false;
        // The runner counts as standing before any contact, so touching the start ground plays no
        // landing and does not call its CollisionEnter.
        isGround = true;
        playerAnimation?.Play(PlayerAnimation.AnimationState.Stand, null);
    }

    /// <summary>
    /// A continue lays the start ground at the height of the segment last entered (the generator rebuilt it just
    /// before this): the runner is put on top of it rather than inside it, and jumps from there.
    /// </summary>
    private void StandOnStartGround()
    {
        var level = InGameManagerTable.MapGenerator?.StartGroundLevel ?? 0;
        Transform.Position = startPosition + new Vector2(0f, level * MapGenerator.CellInterval);
        deafultYPos = Transform.LocalPosition.Y;
    }

    /// <summary>
    /// The gauge turns towards each loudness; the same loudness again (a silent room, frame after frame) leaves the
    /// turn already under way instead of starting an identical one every frame.
    /// </summary>
    private void PointGauge(float loudness)
    {
        // The angle is compared as well, so if the gauge has been turned elsewhere in the
        // meantime, the same loudness is applied again.
        if (gaugeBar is null || (loudness == gaugeLoudness && gaugeBar.TargetAngle == gaugeAngle))
        {
            return;
        }

        gaugeBar.SetUI(loudness);
        gaugeLoudness = loudness;
        gaugeAngle = gaugeBar.TargetAngle;
    }

    private void ShowGauge(bool visible) => gaugeBar?.SceneObject.SetActive(visible);

    private void SpawnParticle(Transform? anchor)
    {
        if (anchor is null || PoolManager.Instance?.Pop(Key.Pool.PlayerJumpParticle, null) is not PlayerJumpParticle particle)
        {
            return;
        }

        // Detached from any parent, so the dust stays where it appeared while the runner moves on.
        particle.Transform.SetParent(null);
        particle.Transform.Position = anchor.Position;
        StartRoutine(PlayerJumpParticle.ReturnRoutine(particle));
    }
}
