using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Art.Kit;

/// <summary>
/// Gives a button the kit's painted states: the pressed sprite (face sunk onto its lip) while held, the grey one
/// while it cannot be used, and moves its label down with the face.
/// </summary>
public sealed class ButtonSkin : Component
{
    private Vector2 labelRest;
    private bool labelRestKnown;

    public ButtonStyle Style { get; set; } = ButtonStyle.Primary;

    /// <summary>Shows the pressed state whatever the pointer does (for showing the state side by side).</summary>
    public bool ShowPressed { get; set; }

    /// <summary>The label and icon that sink with the face; set by the builder.</summary>
    public RectTransform? Content { get; set; }

    protected override void Awake()
    {
        if (GetComponent<Selectable>() is { } selectable)
        {
            selectable.StateChanged += Apply;
            selectable.Colors = selectable.Colors with
            {
                Normal = Engine.Rendering.Color.White,
                Highlighted = new Engine.Rendering.Color(1f, 0.97f, 0.94f),
                Pressed = Engine.Rendering.Color.White,
                Disabled = Engine.Rendering.Color.White,
            };
            Apply(selectable.CurrentState);
        }
    }

    protected override void Start() => Apply(GetComponent<Selectable>()?.CurrentState ?? SelectionState.Normal);

    protected override void OnDestroy()
    {
        if (GetComponent<Selectable>() is { } selectable)
        {
            selectable.StateChanged -= Apply;
        }
    }

    private void Apply(SelectionState state)
    {
        var image = GetComponent<Image>();
        if (image is null)
        {
            return;
        }

        var pressed = ShowPressed || state == SelectionState.Pressed;
        image.Sprite = ArtKit.Button(state == SelectionState.Disabled ? ButtonStyle.Disabled : Style, pressed);
        if (Content is null)
        {
            return;
        }

        if (!labelRestKnown)
        {
            labelRest = Content.AnchoredPosition;
            labelRestKnown = true;
        }

        Content.AnchoredPosition = labelRest - new Vector2(0, pressed ? ButtonPainter.Lip - 3f : 0f);
    }
}
