using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Scenes.Ui;

namespace Velmo;

/// <summary>
/// Builds the screens the ads and consent services draw on, each on a canvas of its own: the banner strip under
/// the popups, the consent forms above them, and the full-screen house ad above everything.
/// </summary>
public static class AdScreens
{
    public const int BannerCanvasOrder = 40;
    public const int ConsentCanvasOrder = 150;
    public const int HouseAdCanvasOrder = 200;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Bubble = Color.White.WithAlpha(0.16f);

    public static void Build(Transform parent)
    {
        BuildHouseAd(parent);
        BuildConsentForm(parent);
        BuildBanner(parent);
    }

    public static HouseAdView BuildHouseAd(Transform parent)
    {
        var canvas = UiFactory.Canvas("AdCanvas", HouseAdCanvasOrder, parent);
        var screen = UiFactory.Fill("HouseAd", canvas.Transform);
        var backdrop = UiFactory.Image(screen, Palette.Teal, raycastTarget: true);

        // Soft bubbles behind the card give each creative's colour some depth.
        foreach (var (x, y, size) in new[] { (0.08f, 0.82f, 520f), (0.9f, 0.2f, 640f), (0.78f, 0.9f, 260f), (0.18f, 0.12f, 300f) })
        {
            var bubble = UiFactory.Rect("Bubble", screen, new Vector2(x, y), Vector2.Zero, new Vector2(size, size));
            UiFactory.Image(bubble, Bubble, cornerRadius: size * 0.5f);
        }

        var card = UiFactory.Rect("Card", screen, Center, new Vector2(0f, 10f), new Vector2(1120f, 700f));
        card.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Panel;
            i.Type = ImageType.Sliced;
            i.RaycastTarget = true;
        });
        var logo = UiFactory.Rect("Logo", card, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(190f, 190f));
        var logoCircle = UiFactory.Image(logo, Palette.TealDark, cornerRadius: 95f);
        logoCircle.OutlineColor = Palette.Ink;
        logoCircle.OutlineWidth = 6f;
        UiFactory.Rect("Icon", logo, Center, new Vector2(8f, 0f), new Vector2(110f, 110f)).SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Icon(IconKind.Play);
            i.PreserveAspect = true;
        });
        var headline = UiFactory.Label("Headline", card, Center, new Vector2(0f, 30f), new Vector2(1000f, 120f), string.Empty, TypeScale.Display, Palette.Ink);
        var body = UiFactory.Label("Body", card, Center, new Vector2(0f, -90f), new Vector2(980f, 130f), string.Empty, TypeScale.Body, Palette.InkSoft, "Bold");
        var cta = KitBuilder.Button("CallToAction", card, string.Empty, ButtonStyle.Primary, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(480f, 130f));

        var tag = UiFactory.Rect("AdTag", screen, new Vector2(0f, 1f), new Vector2(120f, -60f), new Vector2(170f, 64f));
        UiFactory.Image(tag, Palette.Ink.WithAlpha(0.55f), cornerRadius: 32f);
        var tagText = UiFactory.Label(UiFactory.Fill("Text", tag), "Ad", TypeScale.Caption, Palette.White);

        var pill = UiFactory.Rect("Countdown", screen, new Vector2(1f, 1f), new Vector2(-400f, -70f), new Vector2(380f, 84f));
        UiFactory.Image(pill, Palette.Ink.WithAlpha(0.55f), cornerRadius: 42f);
        var countdown = UiFactory.Label(UiFactory.Fill("Text", pill), string.Empty, TypeScale.Body, Palette.White);
        var close = KitBuilder.IconButton("CloseButton", screen, IconKind.Close, ButtonStyle.Secondary, new Vector2(1f, 1f), new Vector2(-40f, -30f), 120f);

        var track = UiFactory.Rect("Progress", screen, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(1920f, 16f));
        UiFactory.Image(track, Palette.White.WithAlpha(0.3f));
        var bar = UiFactory.Rect("Fill", track, new Vector2(0f, 0.5f), new Vector2(960f, 0f), new Vector2(1920f, 16f));
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.AnchoredPosition = Vector2.Zero;
        UiFactory.Image(bar, Palette.Gold);

        var confirm = UiFactory.Fill("ConfirmClose", screen);
        UiFactory.Image(UiFactory.Fill("Dim", confirm), Palette.Ink.WithAlpha(0.6f), raycastTarget: true);
        var question = UiFactory.Rect("Card", confirm, Center, Vector2.Zero, new Vector2(960f, 500f));
        question.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Panel;
            i.Type = ImageType.Sliced;
            i.RaycastTarget = true;
        });
        UiFactory.Label("Title", question, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(860f, 90f), "Close this ad?", TypeScale.Title, Palette.Ink);
        UiFactory.Label("Body", question, Center, new Vector2(0f, 20f), new Vector2(860f, 110f),
            "Close it now and you won't get\nyour continue.", TypeScale.Body, Palette.InkSoft, "Bold");
        var resume = KitBuilder.Button("ResumeButton", question, "Keep watching", ButtonStyle.Primary, new Vector2(0.5f, 0f), new Vector2(-215f, 60f), new Vector2(400f, 120f));
        var forfeit = KitBuilder.Button("ForfeitButton", question, "Close ad", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(215f, 60f), new Vector2(400f, 120f));

        return canvas.SceneObject.AddComponent<HouseAdView>(v =>
        {
            v.screen = screen.SceneObject;
            v.backdrop = backdrop;
            v.logoCircle = logoCircle;
            v.headlineText = headline;
            v.bodyText = body;
            v.adTagText = tagText;
            v.countdownText = countdown;
            v.countdownBar = bar;
            v.callToActionButton = cta;
            v.callToActionText = cta.GetComponentInChildren<Text>(includeInactive: true);
            v.closeButton = close;
            v.confirmPanel = confirm.SceneObject;
            v.resumeButton = resume;
            v.forfeitButton = forfeit;
        });
    }

    public static ConsentFormView BuildConsentForm(Transform parent)
    {
        var canvas = UiFactory.Canvas("ConsentCanvas", ConsentCanvasOrder, parent);
        var screen = UiFactory.Fill("ConsentForm", canvas.Transform);
        UiFactory.Image(UiFactory.Fill("Dim", screen), Palette.Ink.WithAlpha(0.7f), raycastTarget: true);
        var card = UiFactory.Rect("Card", screen, Center, Vector2.Zero, new Vector2(1240f, 720f));
        card.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Panel;
            i.Type = ImageType.Sliced;
            i.RaycastTarget = true;
        });
        var shield = UiFactory.Rect("Badge", card, new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(120f, 120f));
        UiFactory.Image(shield, Palette.Teal, cornerRadius: 60f).OutlineWidth = 5f;
        shield.SceneObject.GetComponent<Image>()!.OutlineColor = Palette.Ink;
        UiFactory.Rect("Icon", shield, Center, Vector2.Zero, new Vector2(72f, 72f)).SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Icon(IconKind.Settings);
            i.PreserveAspect = true;
        });
        var title = UiFactory.Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(1100f, 90f), string.Empty, TypeScale.Title, Palette.Ink);
        var body = UiFactory.Label("Body", card, Center, new Vector2(0f, -20f), new Vector2(1100f, 190f), string.Empty, TypeScale.Body, Palette.InkSoft, "Bold");
        var current = UiFactory.Label("Current", card, Center, new Vector2(0f, -140f), new Vector2(1100f, 50f), string.Empty, TypeScale.Caption, Palette.TealDark);
        var accept = KitBuilder.Button("AcceptButton", card, "Allow", ButtonStyle.Primary, new Vector2(0.5f, 0f), new Vector2(250f, 60f), new Vector2(440f, 120f));
        var decline = KitBuilder.Button("DeclineButton", card, "Don't allow", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(-250f, 60f), new Vector2(440f, 120f));

        return canvas.SceneObject.AddComponent<ConsentFormView>(v =>
        {
            v.screen = screen.SceneObject;
            v.titleText = title;
            v.bodyText = body;
            v.currentText = current;
            v.acceptButton = accept;
            v.declineButton = decline;
        });
    }

    public static BannerAdStrip BuildBanner(Transform parent)
    {
        var canvas = UiFactory.Canvas("BannerCanvas", BannerCanvasOrder, parent);
        var strip = UiFactory.Rect("BannerAd", canvas.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 110f));
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        var background = UiFactory.Image(strip, Palette.Coral, raycastTarget: true);
        var headline = UiFactory.Label("Headline", strip, new Vector2(0f, 0.5f), new Vector2(620f, 0f), new Vector2(1100f, 80f), string.Empty, TypeScale.Body, Palette.White);
        headline.OutlineColor = Palette.Ink;
        headline.OutlineWidth = 3f;
        var button = KitBuilder.Button("Button", strip, string.Empty, ButtonStyle.Accent, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(260f, 90f));
        return canvas.SceneObject.AddComponent<BannerAdStrip>(b =>
        {
            b.strip = strip.SceneObject;
            b.background = background;
            b.headlineText = headline;
            b.button = button;
            b.buttonText = button.GetComponentInChildren<Text>(includeInactive: true);
        });
    }
}
