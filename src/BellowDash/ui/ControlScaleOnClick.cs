using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Input;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;

namespace Velmo.Common;

/// <summary>
/// A press effect for a button: the target shrinks to <see cref="punchScale"/> of its resting scale while the pointer
/// holds it and springs back on release, on leaving it, or once the pointer has dragged 1 % of the screen width away.
/// Only the look changes; the button's own clicks are untouched.
/// </summary>
public class ControlScaleOnClick : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    private const float TweenSeconds = 0.1f;

    public float punchScale = 0.95f;
    public Transform? targetTrans;

    /// <summary>The resting scale; left at zero it is read from the target when the component is created.</summary>
    public Vector2 idleScale = Vector2.Zero;
    public bool isPointerDown;
    public Vector2 pointerDownPos;
    public float dragCheckAmount;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (targetTrans is null)
        {
            return;
        }

        isPointerDown = true;
        pointerDownPos = eventData.Position;
        targetTrans.KillTweens();
        targetTrans.ScaleTo(idleScale * punchScale, TweenSeconds);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData) => Release();

    protected override void Awake()
    {
        dragCheckAmount = Screen.Width * 0.01f;
        targetTrans ??= Transform;
        if (idleScale.LengthSquared() < 1e-10f)
        {
            idleScale = targetTrans.LocalScale;
        }
    }

    protected override void Update()
    {
        if (isPointerDown && Vector2.Distance(Input.MousePosition, pointerDownPos) > dragCheckAmount)
        {
            Release();
        }
    }

    private void Release()
    {
        if (targetTrans is null)
        {
            return;
        }

        isPointerDown = false;
        targetTrans.KillTweens();
        targetTrans.ScaleTo(idleScale, TweenSeconds);
    }
}
