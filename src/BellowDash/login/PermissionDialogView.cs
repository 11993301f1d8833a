/*
 * Builds the prompt's object tree in code and hands its message and three buttons to a
 * PermissionDialog component. PermissionDialog.Show calls Build only when it finds no existing
 * dialog, then Open sets the text, wires the buttons and activates the root. Nothing here reacts
 * to a press, so a button added here also needs wiring in Open.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Scenes.Ui;

namespace Velmo.Login;

/// <summary>
/// The permission prompt's look: not the game's art kit but the plain one of a phone's system dialog (flat white
/// card, grey text, full-width text buttons), on a canvas of its own above everything and kept across scenes.
/// </summary>
public static class PermissionDialogView
{
    public const int CanvasOrder = 1000;

    private static readonly Color Surface = Color.FromHex("#FAFAFC");
    private static readonly Color Title = Color.FromHex("#1C1B1F");
    private static readonly Color Accent = Color.FromHex("#3D5AFE");
    private static readonly Color Divider = Color.FromHex("#E3E2E8");
    private static readonly Color Scrim = Color.FromHex("#000000").WithAlpha(0.55f);
    private static readonly SelectableColors Pressable = new(Color.White, Color.FromHex("#EEF0FF"), Color.FromHex("#DDE2FF"), Color.White, 0.05f);

    public static PermissionDialog Build()
    {
        var canvas = UiFactory.Canvas("SystemCanvas", CanvasOrder);
        // The canvas outlives a scene change, so a later Show finds the same dialog, hidden or
        // not, and reuses it.
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        // The root starts inactive because the buttons have no listeners until Open wires them and
        // shows it.
        var root = UiFactory.Fill(PermissionDialog.ObjectName, canvas.Transform, active: false);
        // The scrim fills the root and takes raycasts, so presses beside the card do not reach the
        // game below.
        UiFactory.Image(UiFactory.Fill("Scrim", root), Scrim, raycastTarget: true);

        var card = UiFactory.Rect("Card", root, UiFactory.Center, Vector2.Zero, new Vector2(860f, 660f));
        UiFactory.Image(card, Surface, cornerRadius: 44f, raycastTarget: true);
        var icon = UiFactory.Rect("Icon", card, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(84f, 84f));
        icon.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Icon(IconKind.Mic);
            i.PreserveAspect = true;
            i.Color = Accent;
        });
        // Left empty here, as Open writes the question for the permission asked about.
        var message = UiFactory.Label("Message", card, new Vector2(0.5f, 1f), new Vector2(0f, -205f), new Vector2(740f, 110f), string.Empty, 44f, Title, "Bold");

        var allow = Choice("AllowButton", card, 0, "While using the app");
        var deny = Choice("DenyButton", card, 1, "Don't allow");
        var denyAlways = Choice("DenyAlwaysButton", card, 2, "Don't allow and don't ask again");
        return root.SceneObject.AddComponent<PermissionDialog>(d =>
        {
            d.messageText = message;
            d.allowButton = allow;
            d.denyButton = deny;
            d.denyAlwaysButton = denyAlways;
        });
    }

    private static Button Choice(string name, RectTransform card, int row, string caption)
    {
        // Rows step down by 100 from -330: rows 0, 1 and 2 sit at -330, -430 and -530, with
        // dividers 50 higher at -280, -380 and -480. The 92-high buttons leave 8 between them, and
        // a fourth row would need a card taller than 660.
        var y = -330f - row * 100f;
        var line = UiFactory.Rect(name + "Divider", card, new Vector2(0.5f, 1f), new Vector2(0f, y + 50f), new Vector2(860f, 2f));
        UiFactory.Image(line, Divider);
        var rect = UiFactory.Rect(name, card, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(780f, 92f));
        UiFactory.Image(rect, Surface, cornerRadius: 20f, raycastTarget: true);
        var button = rect.SceneObject.AddComponent<Button>(b => b.Colors = Pressable);
        UiFactory.Label(UiFactory.Fill("Label", rect), caption, 38f, Accent, "Bold");
        return button;
    }
}
