/*
 * Takes a snapshot of the loaded scenes' widgets and turns it into JSON. Collect walks each root's
 * transforms depth first, with Walk appending to one shared list, so a parent comes before its
 * children. Collecting and serializing are separate steps because UiDumpWriter does the first
 * within the frame and the second on its own thread.
 */
using System.Text.Json;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Engine.Desktop.Diagnostics;

/// <summary>
/// Every widget under a canvas with its object path and window-pixel rectangle, so a script outside the game
/// (a window test with xdotool) can find a button and click its middle.
/// </summary>
public static class UiDump
{
    public static string ToJson(UiDumpDocument document) => JsonSerializer.Serialize(document, UiDumpJson.Default.UiDumpDocument);

    public static UiDumpDocument Collect(World world, FrameTimes? frames = null)
    {
        var screen = world.GetSystem<ScreenSystem>();
        var widgets = new List<UiDumpWidget>();
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                Walk(root.Transform, root.Name, widgets);
            }
        }

        // The long frames are copied because the live list can grow while another thread
        // serializes this document. Without frame times the three timing values stay null.
        return new UiDumpDocument(screen?.Width ?? 0, screen?.Height ?? 0, world.Clock.FrameCount, widgets)
        {
            LongestFrameMs = frames is null ? null : Math.Round(frames.LongestMilliseconds, 1),
            LongestFrameScene = frames?.LongestScene,
            LongFrames = frames?.LongFrames.ToArray(),
        };
    }

    private static void Walk(Transform transform, string path, List<UiDumpWidget> into)
    {
        var obj = transform.SceneObject;
        // Only objects with a Graphic or Selectable are listed, but the walk below still enters
        // the children of the others. Inactive objects are not filtered out here; they carry their
        // active flag.
        if (transform is RectTransform rect && (obj.GetComponent<Graphic>() is not null || obj.GetComponent<Selectable>() is not null))
        {
            if (rect.GetScreenRect() is { } screenRect)
            {
                var selectable = obj.GetComponent<Selectable>();
                into.Add(new UiDumpWidget(
                    path,
                    KindOf(obj),
                    MathF.Round(screenRect.X, 1),
                    MathF.Round(screenRect.Y, 1),
                    MathF.Round(screenRect.Width, 1),
                    MathF.Round(screenRect.Height, 1),
                    obj.ActiveInHierarchy,
                    selectable?.IsInteractable(),
                    MathF.Round(obj.GetComponent<Graphic>()?.DrawColor.A ?? CanvasGroup.AlphaOf(transform), 3),
                    obj.GetComponent<Text>()?.Value));
            }
        }

        foreach (var child in transform.Children)
        {
            // A child "Play" under "Menu" gets "Menu/Play"; siblings with the same name share a
            // path.
            Walk(child, path + "/" + child.SceneObject.Name, into);
        }
    }

    /// <summary>
    /// The Selectable wins when an object has both.
    /// </summary>
    private static string KindOf(SceneObject obj) =>
        obj.GetComponent<Selectable>()?.GetType().Name ?? obj.GetComponent<Graphic>()?.GetType().Name ?? "RectTransform";
}
