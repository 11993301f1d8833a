using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tweening;

namespace Velmo.InGame;

/// <summary>
/// Keeps the camera on the runner's x and moves between the close title framing and the in-game framing. The
/// framings tween the height and the size; the x always follows the runner, and every move scrolls the background.
/// </summary>
public class CameraController : Component
{
    public CameraSetting? cameraSetting;
    public Transform? playerTransform;
    public CameraTransform titleCameraTrm = new(default, 0.5f);
    public CameraTransform inGameCameraTrm = new(default, 0.5f);
    public List<BackgroundMove> backgroundMoves = new();

    private Camera? currentCamera;
    private CameraTransform? currentFraming;
    private float beforeXPos;
    private int screenRevision;

    protected override void Awake()
    {
        currentCamera = GetComponent<Camera>();
        if (backgroundMoves.Count == 0)
        {
            backgroundMoves = GetComponentsInChildren<BackgroundMove>(includeInactive: true);
        }

        inGameCameraTrm.size = cameraSetting?.GetSize() ?? currentCamera?.OrthographicSize ?? 5f;
        titleCameraTrm.size = inGameCameraTrm.size * 0.5f;
        beforeXPos = Transform.Position.X;
        screenRevision = ScreenRevision;

        EventManager.StartListening(InGameEventType.ResetGame, _ =>
        {
            FollowRunner();
            MoveTo(titleCameraTrm);
        });
        EventManager.StartListening(InGameEventType.StartGame, _ => MoveTo(inGameCameraTrm));
        EventManager.StartListening(InGameEventType.ContinueGame, _ => FollowRunner());
    }

    protected override void LateUpdate()
    {
        RefitToScreen();
        FollowRunner();
        var x = Transform.Position.X;
        if (x == beforeXPos)
        {
            return;
        }

        foreach (var layer in backgroundMoves)
        {
            layer.Move();
        }

        beforeXPos = x;
    }

    private void FollowRunner()
    {
        if (playerTransform is not null)
        {
            Transform.Position = Transform.Position with { X = playerTransform.Position.X };
        }
    }

    private static int ScreenRevision => World.Current.RequireSystem<ScreenSystem>().Revision;

    /// <summary>
    /// A desktop window can be resized or made fullscreen mid-game: the framings are sized again by the screen rule
    /// and the camera takes the new size of the framing it is in.
    /// </summary>
    private void RefitToScreen()
    {
        var revision = ScreenRevision;
        if (revision == screenRevision || cameraSetting is null)
        {
            return;
        }

        screenRevision = revision;
        var oldSize = inGameCameraTrm.size;
        inGameCameraTrm.size = cameraSetting.GetSize();
        titleCameraTrm.size = inGameCameraTrm.size * 0.5f;
        if (currentCamera is null || oldSize <= 0f)
        {
            return;
        }

        Tweens.Kill(currentCamera);
        currentCamera.OrthographicSize = currentFraming?.size ?? currentCamera.OrthographicSize * inGameCameraTrm.size / oldSize;
    }

    private void MoveTo(CameraTransform framing)
    {
        currentFraming = framing;
        // Only the height is tweened: the x belongs to the runner every frame.
        Tweens.Kill(Transform);
        Transform.MoveYTo(framing.position.Y, framing.duration);
        if (currentCamera is not null)
        {
            Tweens.Kill(currentCamera);
            currentCamera.OrthoSizeTo(framing.size, framing.duration);
        }
    }
}
