using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Scenes.Ui;

namespace Velmo.Scenes;

/// <summary>
/// Shown instead of the start-up when a data file of the game's own backend is damaged: it names the file and lets
/// the player move it aside (it is kept, never deleted) and start, or quit.
/// </summary>
public static class DamagedDataScene
{
    public const string Name = "DamagedData";
    public const int BuildIndex = 90;
    public const string CanvasName = "DamagedDataCanvas";
    public const string Heading = "Damaged game data";
    public const string MoveAsideCaption = "Move aside and start";
    public const string StartingText = "Starting…";

    // What the scene asks about, kept until its builder runs at the end of the frame.
    private static readonly WorldLocal<(string File, Action? MoveAside)> Question = new(static () => (string.Empty, null));

    /// <summary>Replaces the current scene with the question about <paramref name="damagedFile"/>.</summary>
    public static void Show(World world, string damagedFile, Action onMoveAside)
    {
        Question.In(world) = (damagedFile, onMoveAside);
        if (world.Scenes.SceneNameOf(BuildIndex) is null)
        {
            world.Scenes.Register(Name, BuildIndex, Build);
        }

        world.Scenes.Load(Name);
    }

    public static string Message(string damagedFile) =>
        $"This data file of the game cannot be read: it is damaged.\n{damagedFile}\n\n" +
        $"Move it aside and start? Nothing is deleted: it stays beside the new file as \"{Path.GetFileName(damagedFile)}.damaged-…\" " +
        "for a backup or a repair, and what it held starts afresh.";

    private static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(CanvasName, 0);
        UiFactory.Image(UiFactory.Fill("Sky", canvas.Transform), UiStyle.SkyTop);
        var card = UiFactory.Rect("Card", canvas.Transform, UiFactory.Center, Vector2.Zero, new Vector2(1400f, 760f));
        UiFactory.Card(card);
        UiFactory.Label("Heading", card, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1200f, 100f), Heading, UiStyle.Title, UiStyle.Ink);
        var message = UiFactory.Label("Message", card, UiFactory.Center, new Vector2(0f, 30f), new Vector2(1200f, 360f), Message(Question.Value.File),
            UiStyle.Body, UiStyle.InkSoft, "Bold");
        var buttons = UiFactory.Rect("Buttons", card, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1200f, 120f));
        var quit = UiFactory.Button("QuitButton", buttons, UiFactory.Center, new Vector2(-300f, 0f), new Vector2(420f, 120f), "Quit", ButtonStyle.Secondary,
            UiStyle.Body);
        var start = UiFactory.Button("MoveAsideButton", buttons, UiFactory.Center, new Vector2(240f, 0f), new Vector2(540f, 120f), MoveAsideCaption,
            ButtonStyle.Primary, UiStyle.Body);
        quit.OnClick.AddListener(Application.Quit);
        var answer = Question.Value.MoveAside;
        start.OnClick.AddListener(() =>
        {
            buttons.SceneObject.SetActive(false);
            message.Value = StartingText;
            answer?.Invoke();
        });
    }
}
