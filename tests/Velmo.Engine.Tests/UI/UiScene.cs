using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Input;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Tests.UI;

/// <summary>A headless world with one 1920×1080 canvas and helpers to place widgets and press on them.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int sortingOrder = 0)
    {
        Canvas = MakeCanvas("Canvas", sortingOrder);
    }

    public HeadlessHost Host { get; } = new();

    public Canvas Canvas { get; }

    public InputSystem Input => Host.World.GetSystem<InputSystem>()!;

    public UISystem Ui => Host.World.GetSystem<UISystem>()!;

    public static Canvas MakeCanvas(string name, int sortingOrder)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        obj.AddComponent<CanvasScaler>();
        return obj.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>An image centred at <paramref name="center"/> (canvas units from the bottom-left) of the given size.</summary>
    public Image Image(string name, Vector2 center, Vector2 size, Transform? parent = null) =>
        Rect(name, center, size, parent).SceneObject.AddComponent<Image>();

    /// <summary>An empty rectangle anchored at its parent's bottom-left corner.</summary>
    public RectTransform Rect(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent ?? Canvas.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.SetAnchors(Vector2.Zero);
        rect.AnchoredPosition = center;
        rect.SizeDelta = size;
        return rect;
    }

    public T Widget<T>(string name, Vector2 center, Vector2 size, Transform? parent = null)
        where T : Component, new()
    {
        var image = Image(name, center, size, parent);
        return image.SceneObject.AddComponent<T>();
    }

    /// <summary>Window pixels of a canvas point at the current window size.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public void Click(Vector2 canvasPoint)
    {
        Input.QueueClick(Screen(canvasPoint));
        Host.Step();
    }

    public void Press(Vector2 canvasPoint)
    {
        var at = Screen(canvasPoint);
        Input.QueuePointerMove(at);
        Input.QueuePointerDown(at);
        Host.Step();
    }

    public void MoveTo(Vector2 canvasPoint)
    {
        Input.QueuePointerMove(Screen(canvasPoint));
        Host.Step();
    }

    public void Release(Vector2 canvasPoint)
    {
        Input.QueuePointerUp(Screen(canvasPoint));
        Host.Step();
    }

    public void Type(string text)
    {
        Input.QueueText(text);
        Host.Step();
    }

    public void Key(Key key)
    {
        Input.QueueKeyDown(key);
        Input.QueueKeyUp(key);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
