/*
 * Lays out the showcase's canvas from KitBuilder pieces. Build makes the canvas and hands its
 * transform to three methods, which fill a panel at the top left, a panel at the top right and a
 * row of labels along the bottom. Positions are offsets in design pixels from an anchor corner.
 * The labels take their x from ShowcaseWorld.RunnerX, so they follow the runners placed in the
 * world.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Art.Runner;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.Art.Showcase;

/// <summary>The UI half of the showcase: the type in three languages, the type scale, buttons in every state, icons.</summary>
public static class ShowcaseUi
{
    /// <summary>
    /// Anchors run from 0 to 1 with y upwards, so 1 is the top edge and offsets down from it are
    /// negative.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Top = new(0.5f, 1);

    public static Canvas Build()
    {
        var canvas = KitBuilder.Canvas("Canvas");
        TypePanel(canvas.Transform);
        ButtonPanel(canvas.Transform);
        ClipLabels(canvas.Transform);
        return canvas;
    }

    private static void TypePanel(Transform parent)
    {
        var panel = KitBuilder.Panel("TypePanel", parent, TopLeft, new Vector2(48, -40), new Vector2(860, 640)).Transform;
        var title = KitBuilder.Label("Title", panel, "Bellow Dash", TypeScale.Display, Palette.Coral, Top, new Vector2(0, -22), new Vector2(780, 120), "ExtraBold");
        title.OutlineColor = Palette.Ink;
        title.OutlineWidth = 5f;
        title.ShadowColor = Palette.Ink;
        title.ShadowOffset = new Vector2(0, -7);
        KitBuilder.Label("Tagline", panel, "Shout louder, jump higher.", TypeScale.Body, Palette.InkSoft, Top, new Vector2(0, -140), new Vector2(780, 48));

        (string Tag, string Language, string Line)[] lines =
        {
            ("EN", "EN", "Shout to jump!"),
            ("KO", "KR", "소리쳐서 점프!"),
            ("JA", "JP", "叫んでジャンプ！"),
        };
        for (var i = 0; i < lines.Length; i++)
        {
            // Rows sit 86 apart: -210, -296 and -382.
            var y = -210 - i * 86f;
            var tag = KitBuilder.Panel($"Tag{lines[i].Tag}", panel, TopLeft, new Vector2(60, y), new Vector2(96, 64), ArtKit.Button(ButtonStyle.Secondary, pressed: false));
            // The tag borrows button art but is only a badge, so it takes no pointer hits.
            tag.RaycastTarget = false;
            var tagText = KitBuilder.Label("Text", tag.Transform, lines[i].Tag, TypeScale.Caption, Palette.White, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(90, 40), "ExtraBold");
            tagText.OutlineColor = Palette.Ink;
            tagText.OutlineWidth = 2f;
            // The extra 6 is half the difference between the label's height of 76 and the tag's
            // 64, which lines up their middles.
            KitBuilder.Label($"Line{lines[i].Tag}", panel, lines[i].Line, TypeScale.Title, Palette.Ink, TopLeft, new Vector2(180, y + 6), new Vector2(640, 76), "ExtraBold", lines[i].Language, TextAnchor.MiddleLeft);
        }

        (float Size, string Name)[] scale = { (TypeScale.Caption, "28"), (TypeScale.Body, "36"), (TypeScale.Subtitle, "48"), (TypeScale.Title, "64") };
        var x = 60f;
        foreach (var (size, name) in scale)
        {
            // Smaller sizes are moved down by half their difference from 64, so size 28 sits at
            // -498 and size 64 at -480.
            KitBuilder.Label($"Scale{name}", panel, $"Aa{name}", size, Palette.InkSoft, TopLeft, new Vector2(x, -480 - (64 - size) * 0.5f), new Vector2(size * 3.2f, 70), "Bold", "EN", TextAnchor.LowerLeft);
            // Steps 3.4 sizes for a label 3.2 sizes wide, leaving a gap that grows with the type.
            x += size * 3.4f;
        }
    }

    /// <summary>Each runner's clip name on the ground below it (canvas units match design pixels at 16:9).</summary>
    private static void ClipLabels(Transform parent)
    {
        var bottomLeft = Vector2.Zero;
        for (var i = 0; i < RunnerClips.All.Length; i++)
        {
            // Converts world units to pixels at 100 per unit from the screen's middle, 960, then
            // backs off half the label's 220 width. A runner at 0 gives 850, so its label spans
            // 850 to 1070.
            var x = 960f + ShowcaseWorld.RunnerX(i) * 100f - 110f;
            var label = KitBuilder.Label($"Clip{RunnerClips.All[i]}", parent, RunnerClips.All[i], TypeScale.Body, Palette.White, bottomLeft, new Vector2(x, 56), new Vector2(220, 50), "ExtraBold", "EN");
            label.OutlineColor = Palette.Ink;
            label.OutlineWidth = 3f;
        }
    }

    private static void ButtonPanel(Transform parent)
    {
        var panel = KitBuilder.Panel("ButtonPanel", parent, TopRight, new Vector2(-48, -40), new Vector2(900, 640)).Transform;
        KitBuilder.Label("Title", panel, "Buttons & icons", TypeScale.Subtitle, Palette.Ink, Top, new Vector2(0, -30), new Vector2(800, 64), "ExtraBold");

        KitBuilder.Button("PlayButton", panel, "PLAY", ButtonStyle.Primary, TopLeft, new Vector2(50, -110), new Vector2(380, 128));
        var held = KitBuilder.Button("PlayButtonHeld", panel, "PLAY", ButtonStyle.Primary, TopLeft, new Vector2(470, -110), new Vector2(380, 128));
        // Shows the pressed look without a pointer holding the button, so both states can be
        // compared side by side.
        held.GetComponent<ButtonSkin>()!.ShowPressed = true;

        KitBuilder.Button("RankingButton", panel, "RANKING", ButtonStyle.Secondary, TopLeft, new Vector2(50, -260), new Vector2(250, 112));
        KitBuilder.Button("RewardButton", panel, "+1 LIFE", ButtonStyle.Accent, TopLeft, new Vector2(325, -260), new Vector2(250, 112));
        var locked = KitBuilder.Button("LockedButton", panel, "LOCKED", ButtonStyle.Primary, TopLeft, new Vector2(600, -260), new Vector2(250, 112));
        locked.Interactable = false;

        IconKind[] icons = { IconKind.Play, IconKind.Home, IconKind.Settings, IconKind.Sound, IconKind.Mic, IconKind.Trophy, IconKind.Share, IconKind.Close };
        for (var i = 0; i < icons.Length; i++)
        {
            // Cycles the three styles by index, so Play is Primary, Home Secondary, Settings
            // Accent and Sound Primary again.
            var style = (i % 3) switch { 0 => ButtonStyle.Primary, 1 => ButtonStyle.Secondary, _ => ButtonStyle.Accent };
            var button = KitBuilder.IconButton($"{icons[i]}IconButton", panel, icons[i], style, TopLeft, new Vector2(46 + i * 102, -410), 96);
            if (icons[i] == IconKind.Sound)
            {
                // Only the sound button gets a toggle, which is handed the image on the child
                // named "Icon"; renaming that child in KitBuilder would break this lookup.
                button.SceneObject.AddComponent<SoundToggle>(t => t.Icon = button.Transform.Find("Icon")!.SceneObject.GetComponent<Image>());
            }
        }

        KitBuilder.TextField("NameField", panel, "Your nickname", TopLeft, new Vector2(50, -528), new Vector2(800, 84), characterLimit: 12);
    }
}
