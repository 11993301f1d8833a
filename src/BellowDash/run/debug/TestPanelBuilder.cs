/*
 * Build creates the canvas, the debug button, the panel background, one row of controls per entry
 * of Rows, and three footer buttons. The TestPanel component is added last, and its setup callback
 * hands it the finished controls, which its Start then wires. Rows drives both the layout and that
 * hand-over by index, so the two loops must walk it in the same order. MakeRow, MakeButton and
 * Place share one convention: positions are measured from the parent's top left corner, with
 * negative y going down.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.InGame;

/// <summary>Builds the tuning panel and its debug button on a canvas of their own, above every other screen.</summary>
public static class TestPanelBuilder
{
    private const float RowHeight = 84f;
    private const float PanelWidth = 900f;

    /// <summary>
    /// The order here is the order on screen, top to bottom. Each selector names the TestUI that
    /// receives the controls of that row; a new entry also needs its binding in TestPanel.Start, or
    /// its buttons do nothing.
    /// </summary>
    private static readonly (string Label, Func<TestPanel, TestUI> Row)[] Rows =
    {
        ("Move speed", p => p.moveSpeedUI),
        ("Add move speed", p => p.addMoveSpeedUI),
        ("Jump max power", p => p.jumpMaxPowerUI),
        ("Jump max loudness", p => p.jumpMaxLoudnessUI),
        ("Jump min loudness", p => p.jumpMinLoudnessUI),
        ("Move min loudness", p => p.moveMinLoudnessUI),
        ("Score weight", p => p.gravityUI),
        ("Mic length (s)", p => p.lengthSecUI),
    };

    public static TestPanel Build()
    {
        var canvasObject = SceneObject.Create<RectTransform>("DebugCanvas");
        canvasObject.AddComponent<Canvas>(c => c.SortingOrder = 1000);
        canvasObject.AddComponent<CanvasScaler>();

        // A child of the canvas and not of the panel, so it stays visible and clickable while the
        // panel object is switched off.
        var debugButton = MakeButton("DebugButton", canvasObject.Transform, "DEBUG", new Vector2(150f, 64f), ButtonStyle.Secondary);
        var debugRect = (RectTransform)debugButton.Transform;
        debugRect.SetAnchors(new Vector2(0f, 1f));
        debugRect.Pivot = new Vector2(0f, 1f);
        debugRect.AnchoredPosition = new Vector2(24f, -24f);

        // Eight rows plus two row heights for the footer and 40 of padding: 84 * 10 + 40 = 880.
        var height = RowHeight * (Rows.Length + 2) + 40f;
        var panelObject = SceneObject.Create<RectTransform>("TestPanel", canvasObject.Transform);
        var panelRect = (RectTransform)panelObject.Transform;
        panelRect.SetAnchors(new Vector2(0f, 1f));
        panelRect.Pivot = new Vector2(0f, 1f);
        // The debug button ends 24 + 64 = 88 below the top edge, so starting at 100 leaves a gap
        // of 12 under it.
        panelRect.AnchoredPosition = new Vector2(24f, -100f);
        panelRect.SizeDelta = new Vector2(PanelWidth, height);
        panelObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Panel;
            i.Type = ImageType.Sliced;
            i.Color = Palette.Cream.WithAlpha(0.96f);
        });

        var rows = new List<TestUI>();
        for (var i = 0; i < Rows.Length; i++)
        {
            // Row 0 sits at -20 and row 7 at -20 - 84 * 7 = -608.
            rows.Add(MakeRow(panelObject.Transform, Rows[i].Label, -20f - RowHeight * i));
        }

        // With eight rows this gives -20 - 672 - 10 = -702. The footer buttons are 240 wide at x
        // 30, 330 and 630, which leaves gaps of 60 and a right margin of 30 in the 900 wide panel.
        var footerY = -20f - RowHeight * Rows.Length - 10f;
        var defaultButton = MakeButton("DefaultButton", panelObject.Transform, "Default", new Vector2(240f, 70f), ButtonStyle.Secondary);
        Place(defaultButton.Transform, new Vector2(30f, footerY));
        var reStartButton = MakeButton("ReStartButton", panelObject.Transform, "Restart", new Vector2(240f, 70f), ButtonStyle.Primary);
        Place(reStartButton.Transform, new Vector2(330f, footerY));
        var closeButton = MakeButton("CloseButton", panelObject.Transform, "Close", new Vector2(240f, 70f), ButtonStyle.Secondary);
        Place(closeButton.Transform, new Vector2(630f, footerY));

        return panelObject.AddComponent<TestPanel>(panel =>
        {
            for (var i = 0; i < Rows.Length; i++)
            {
                // The panel keeps the TestUI objects it created itself; only the control
                // references are copied over from the temporary row.
                var target = Rows[i].Row(panel);
                target.inputField = rows[i].inputField;
                target.bigAddButton = rows[i].bigAddButton;
                target.smallAddButton = rows[i].smallAddButton;
                target.bigSubButton = rows[i].bigSubButton;
                target.smallSubButton = rows[i].smallSubButton;
            }

            panel.defaultButton = defaultButton;
            panel.closeButton = closeButton;
            panel.debugButton = debugButton;
            panel.reStartBtn = reStartButton;
        });
    }

    /// <summary>
    /// From left to right a row holds the label (30 to 330), big and small subtract (340 to 410,
    /// 420 to 490), the field (500 to 690), then small and big add (700 to 770, 780 to 850). The
    /// controls are 64 high and start 10 down, which leaves 10 free above and below in the row
    /// height of 84.
    /// </summary>
    private static TestUI MakeRow(Transform panel, string label, float y)
    {
        var row = SceneObject.Create<RectTransform>(label, panel);
        var rect = (RectTransform)row.Transform;
        rect.SetAnchors(new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(0f, y);
        rect.SizeDelta = new Vector2(PanelWidth, RowHeight);

        var text = SceneObject.Create<RectTransform>("Label", row.Transform);
        Place(text.Transform, new Vector2(30f, -10f), new Vector2(300f, 64f));
        text.AddComponent<Text>(t =>
        {
            t.Value = label;
            t.FontSize = 30f;
            t.Color = Palette.Ink;
            t.Alignment = TextAnchor.MiddleLeft;
        });

        var ui = new TestUI
        {
            bigSubButton = MakeButton("BigSub", row.Transform, "--", new Vector2(70f, 64f), ButtonStyle.Secondary),
            smallSubButton = MakeButton("SmallSub", row.Transform, "-", new Vector2(70f, 64f), ButtonStyle.Secondary),
            smallAddButton = MakeButton("SmallAdd", row.Transform, "+", new Vector2(70f, 64f), ButtonStyle.Secondary),
            bigAddButton = MakeButton("BigAdd", row.Transform, "++", new Vector2(70f, 64f), ButtonStyle.Secondary),
        };
        Place(ui.bigSubButton.Transform, new Vector2(340f, -10f));
        Place(ui.smallSubButton.Transform, new Vector2(420f, -10f));
        Place(ui.smallAddButton.Transform, new Vector2(700f, -10f));
        Place(ui.bigAddButton.Transform, new Vector2(780f, -10f));

        var field = SceneObject.Create<RectTransform>("InputField", row.Transform);
        Place(field.Transform, new Vector2(500f, -10f), new Vector2(190f, 64f));
        var background = field.AddComponent<Image>(i =>
        {
            i.Color = Palette.White;
            i.CornerRadius = 12f;
            i.OutlineColor = Palette.InkSoft;
            i.OutlineWidth = 3f;
        });
        // The text object is a child of the field, inset by 10 at the left and right, and must
        // exist before the InputField is added, because that component's setup takes it as its
        // TextComponent.
        var valueText = SceneObject.Create<RectTransform>("Text", field.Transform);
        ((RectTransform)valueText.Transform).Stretch(10f, 0f, 10f, 0f);
        var value = valueText.AddComponent<Text>(t =>
        {
            t.FontSize = 30f;
            t.Color = Palette.Ink;
        });
        ui.inputField = field.AddComponent<InputField>(f =>
        {
            f.TextComponent = value;
            f.TargetGraphic = background;
            f.CharacterLimit = 10;
        });
        return ui;
    }

    /// <summary>
    /// Sets the size but no position, so each caller anchors and places the button afterwards.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, string caption, Vector2 size, ButtonStyle style)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        ((RectTransform)obj.Transform).SizeDelta = size;
        var image = obj.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Button(style, pressed: false);
            // Sliced drawing keeps the sprite's corners undistorted, so one sprite per style
            // serves both the 70 wide step buttons and the 240 wide footer buttons.
            i.Type = ImageType.Sliced;
        });
        var label = SceneObject.Create<RectTransform>("Text", obj.Transform);
        ((RectTransform)label.Transform).Stretch();
        label.AddComponent<Text>(t =>
        {
            t.Value = caption;
            t.FontSize = 28f;
            t.Color = style == ButtonStyle.Primary ? Palette.White : Palette.Ink;
        });
        return obj.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// <summary>
    /// Pins anchor and pivot to the top left so that the offset means the same for every element.
    /// Without a size the current one is kept, which is how buttons retain the size given by
    /// MakeButton.
    /// </summary>
    private static void Place(Transform transform, Vector2 topLeft, Vector2? size = null)
    {
        var rect = (RectTransform)transform;
        rect.SetAnchors(new Vector2(0f, 1f));
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = topLeft;
        if (size is { } s)
        {
            rect.SizeDelta = s;
        }
    }
}
