/*
 * Tests which graphic a pointer hits and what buttons and handlers make of presses, moves and
 * releases. Tests place images or buttons at known canvas points and step once so the scene is set
 * up. They then either raycast directly, converting canvas points to screen points first, or send
 * pointer input through the scene helper. Clicks are counted by listeners, and a journal component
 * next to a button records the order of pointer events. Several tests change a flag or an order
 * afterwards and check again, to show that routing follows the current state.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void TheTopmostGraphicTakesTheHitLaterSiblingsAndHigherCanvasesFirst()
    {
        var back = scene.Image("Back", new Vector2(500f, 500f), new Vector2(400f, 400f));
        var front = scene.Image("Front", new Vector2(500f, 500f), new Vector2(100f, 100f));
        var label = scene.Image("Label", new Vector2(500f, 500f), new Vector2(50f, 50f));
        // The label is drawn last and would win at the centre, but it opts out of raycasts, so the
        // front image takes the hit.
        label.RaycastTarget = false;
        var overlayCanvas = UiScene.MakeCanvas("Overlay", sortingOrder: 5);
        var overlay = scene.Image("Veil", new Vector2(900f, 500f), new Vector2(100f, 100f), overlayCanvas.Transform);
        // The lower canvas is made last, yet its sorting order puts it below the overlay. At (900,
        // 500) both have an image and the main canvas has none.
        var lowCanvas = UiScene.MakeCanvas("Low", sortingOrder: -1);
        scene.Image("Under", new Vector2(900f, 500f), new Vector2(300f, 300f), lowCanvas.Transform);
        scene.Host.Step();

        Assert.Same(front, scene.Ui.Raycast(scene.Screen(new Vector2(500f, 500f))));
        // The front image only spans 450 to 550, so at (400, 400) the back one, spanning 300 to
        // 700, is the only candidate.
        Assert.Same(back, scene.Ui.Raycast(scene.Screen(new Vector2(400f, 400f))));
        Assert.Same(overlay, scene.Ui.Raycast(scene.Screen(new Vector2(900f, 500f))));
        Assert.Null(scene.Ui.Raycast(scene.Screen(new Vector2(1500f, 900f))));

        // Moving the front image to first place puts it below the back one, and the next raycast
        // sees this without a frame in between.
        front.Transform.SetAsFirstSibling();
        Assert.Same(back, scene.Ui.Raycast(scene.Screen(new Vector2(500f, 500f))));
    }

    /// <summary>
    /// The three images cover the same area, with the ghost and the hidden one above the back
    /// image. Both are skipped for different reasons, and turning blocking on again makes the ghost
    /// the hit.
    /// </summary>
    [Fact]
    public void GroupsThatDoNotBlockAndInactiveObjectsLetPointersThrough()
    {
        var back = scene.Image("Back", new Vector2(500f, 500f), new Vector2(400f, 400f));
        var ghost = scene.Image("Ghost", new Vector2(500f, 500f), new Vector2(400f, 400f));
        var hidden = scene.Image("Hidden", new Vector2(500f, 500f), new Vector2(400f, 400f));
        var group = ghost.SceneObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        hidden.SceneObject.SetActive(false);
        scene.Host.Step();

        Assert.Same(back, scene.Ui.Raycast(scene.Screen(new Vector2(500f, 500f))));

        group.BlocksRaycasts = true;
        Assert.Same(ghost, scene.Ui.Raycast(scene.Screen(new Vector2(500f, 500f))));
    }

    /// <summary>
    /// Turned by 90°, the 400 × 40 bar covers X from 480 to 520 and Y from 300 to 700, so (500,
    /// 680) is inside and (680, 500) no longer is. Halving its length cuts Y to 400 to 600, and the
    /// first point drops out too.
    /// </summary>
    [Fact]
    public void HitsFollowRotationAndScale()
    {
        var bar = scene.Image("Bar", new Vector2(500f, 500f), new Vector2(400f, 40f));
        bar.Transform.LocalRotation = 90f;
        scene.Host.Step();

        Assert.Same(bar, scene.Ui.Raycast(scene.Screen(new Vector2(500f, 680f))));
        Assert.Null(scene.Ui.Raycast(scene.Screen(new Vector2(680f, 500f))));

        bar.Transform.LocalScale = new Vector2(0.5f, 1f);
        Assert.Null(scene.Ui.Raycast(scene.Screen(new Vector2(500f, 680f))));
    }

    /// <summary>
    /// The inner canvas is not listed as a canvas of its own, and graphics below it report the
    /// outer one. It also keeps its 400 × 400 size, as a normal rectangle would, instead of taking
    /// the window's.
    /// </summary>
    [Fact]
    public void ACanvasInsideAnotherIsOnlyAGroupOfTheOuterOne()
    {
        var inner = SceneObject.Create<RectTransform>("Inner", scene.Canvas.Transform);
        var innerRect = (RectTransform)inner.Transform;
        innerRect.SetAnchors(Vector2.Zero);
        innerRect.AnchoredPosition = new Vector2(500f, 500f);
        innerRect.SizeDelta = new Vector2(400f, 400f);
        inner.AddComponent<Canvas>(c => c.SortingOrder = 50);
        // The inner rectangle's lower left corner is (300, 300), so the badge at (200, 200) within
        // it has its centre at (500, 500) on the outer canvas.
        var badge = scene.Image("Badge", new Vector2(200f, 200f), new Vector2(100f, 100f), innerRect);
        scene.Host.Step();

        Assert.Single(scene.Ui.Canvases);
        Assert.Same(scene.Canvas, badge.Canvas);
        Assert.Same(badge, scene.Ui.Raycast(scene.Screen(new Vector2(500f, 500f))));
        Assert.Equal(new Vector2(400f, 400f), innerRect.Size);
    }

    /// <summary>
    /// The button covers 400 to 600 by 450 to 550, so (510, 490) is still over it and (900, 900) is
    /// outside. The text in the first column only names the case in the test results.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, bool> Presses => new()
    {
        // case, press at, release at, interactable, clicks
        { "press and release over", new(500, 500), new(510, 490), true, true },
        { "release outside", new(500, 500), new(900, 900), true, false },
        { "press outside, release over", new(900, 900), new(500, 500), true, false },
        { "not interactable", new(500, 500), new(500, 500), false, false },
        { "press on the label inside", new(450, 500), new(450, 500), true, true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void AClickNeedsPressAndReleaseOnAnInteractableButton(string _, Vector2 press, Vector2 release, bool interactable, bool clicks)
    {
        var button = scene.Widget<Button>("Play", new Vector2(500f, 500f), new Vector2(200f, 100f));
        var label = scene.Image("Label", new Vector2(50f, 50f), new Vector2(80f, 40f), button.Transform);
        // The label takes the hit at (450, 500) in front of the button. The press has to travel up
        // from the label to its parent for the click to count.
        label.RaycastTarget = true;
        button.Interactable = interactable;
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        scene.Host.Step();

        scene.Press(press);
        scene.MoveTo(release);
        scene.Release(release);

        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    /// <summary>
    /// The button's own flag is left alone; the group above it decides. Opening the group lets the
    /// next click through, and the total of 1 shows that the earlier, blocked click was not kept
    /// for later.
    /// </summary>
    [Fact]
    public void AGroupThatIsNotInteractableDisablesItsButtons()
    {
        var panel = scene.Image("Panel", new Vector2(500f, 500f), new Vector2(600f, 600f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>(g => g.Interactable = false);
        var button = scene.Widget<Button>("Ok", new Vector2(300f, 300f), new Vector2(200f, 100f), panel.Transform);
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        scene.Host.Step();

        scene.Click(new Vector2(500f, 500f));
        Assert.Equal(0, clicked);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        group.Interactable = true;
        scene.Click(new Vector2(500f, 500f));
        Assert.Equal(1, clicked);
    }

    /// <summary>
    /// Leaving while the button is held ends the pressed look but does not cancel the press: coming
    /// back and releasing still clicks. The pointer is over the button at the end, hence
    /// Highlighted.
    /// </summary>
    [Fact]
    public void HandlersHearDownUpExitAndClickInOrder()
    {
        var button = scene.Widget<Button>("Play", new Vector2(500f, 500f), new Vector2(200f, 100f));
        var journal = button.SceneObject.AddComponent<PointerJournal>();
        scene.Host.Step();

        scene.Press(new Vector2(500f, 500f));
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        scene.MoveTo(new Vector2(900f, 900f));
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        scene.MoveTo(new Vector2(500f, 500f));
        scene.Release(new Vector2(500f, 500f));

        Assert.Equal(new[] { "enter", "down", "exit", "enter", "up", "click" }, journal.Entries);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
    }

    [Fact]
    public void ADisabledHandlerHearsNothing()
    {
        var button = scene.Widget<Button>("Play", new Vector2(500f, 500f), new Vector2(200f, 100f));
        var journal = button.SceneObject.AddComponent<PointerJournal>();
        // Only the journal is switched off, not the button it shares an object with, so the check
        // is on the component's own enabled state.
        journal.Enabled = false;
        scene.Host.Step();

        scene.Click(new Vector2(500f, 500f));

        Assert.Empty(journal.Entries);
    }

    /// <summary>
    /// Listeners run in the order they were added. After the removal only the new one hears the
    /// second click, which gives three entries from two clicks.
    /// </summary>
    [Fact]
    public void ListenersCanBeRemovedAllAtOnceAndCopiesStartWithoutThem()
    {
        var button = scene.Widget<Button>("Play", new Vector2(500f, 500f), new Vector2(200f, 100f));
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("first"));
        button.OnClick.AddListener(() => clicks.Add("second"));
        scene.Host.Step();

        scene.Click(new Vector2(500f, 500f));
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => clicks.Add("third"));
        scene.Click(new Vector2(500f, 500f));

        // Copied while the button still has one listener, so the copy's count of 0 means that
        // listeners are not carried over.
        var copy = SceneObject.Instantiate(button, scene.Canvas.Transform);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(new[] { "first", "second", "third" }, clicks);
    }

    /// <summary>
    /// Must sit on the same object as the button in these tests, so that both receive the same
    /// pointer events. It keeps only the event names, in order of arrival.
    /// </summary>
    private sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Entries { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Entries.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Entries.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Entries.Add("click");

        public void OnPointerEnter(PointerEventData eventData) => Entries.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Entries.Add("exit");
    }
}
