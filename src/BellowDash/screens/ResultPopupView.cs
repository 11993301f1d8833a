/*
 * Assembles the result popup as a tree of scene objects in code and hands back its finished
 * ResultPopup component. Build makes the backdrop and content first, fills the content through one
 * builder for each view, then adds the animator and last the component, whose fields receive the
 * references the builders returned. The animator finds its targets by object path, so the names
 * given to objects here and the paths in the controller must agree. Control returns to ResultPopup
 * through events placed on the animation timelines.
 */
using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;
using Velmo.Scenes.Ui;

namespace Velmo.InGame.View;

/// <summary>
/// Builds "ResultPopup": the continue offer (countdown button and "no thanks"), the final view (score, best, rank
/// bar, time, home and share), the watch-an-ad question and the saving panel, with the animator's four states.
/// </summary>
public static class ResultPopupView
{
    /// <summary>
    /// Both paths start below the popup root and repeat the object names used in Build, BuildOffer
    /// and BuildFinal. Renaming "Content" or either group there without changing these leaves the
    /// animator tracks pointing at nothing.
    /// </summary>
    public const string ContinueGroupPath = "Content/ContinueGroup";
    public const string FinalGroupPath = "Content/FinalGroup";

    /// <summary>
    /// Anchors are fractions of the parent: (0.5, 1) is the middle of its top edge and (0.5, 0) the
    /// middle of its bottom edge. Offsets count upwards, which is why titles hung from the top have
    /// a negative y.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static ResultPopup Build(Transform parent)
    {
        var root = UiFactory.Fill(Key.Popup.Result, parent);
        var backdrop = UiFactory.Image(UiFactory.Fill("Backdrop", root), Palette.Ink, raycastTarget: true);
        backdrop.Alpha = 0f;
        var content = UiFactory.Fill("Content", root);
        // This group starts at alpha 0 and carries the offer, the final view and the dialog
        // together, so the "Content" tracks can fade and scale them as one.
        content.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);

        var offer = BuildOffer(content);
        var final = BuildFinal(content);
        var dialog = BuildDialog(content);
        // Parented to the root and not to the content, so the content's fade and scale tracks do
        // not touch the saving panel.
        var loading = BuildLoadingPanel(root);

        // Sits on the root because the track paths are written from there, as in
        // "Content/FinalGroup/HomeButton".
        root.SceneObject.AddComponent<Animator>(a =>
        {
            // Unscaled time keeps the states moving even while Time.TimeScale is 0.
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            a.Controller = Controller();
        });
        // Added last, since its fields need the objects that the builders above have made.
        return root.SceneObject.AddComponent<ResultPopup>(p =>
        {
            p.continueButton = offer.Continue;
            p.noThanksButton = offer.NoThanks;
            p.noTanksText = offer.NoThanksText;
            p.scoreText = final.Score;
            p.bestScoreText = final.Best;
            p.newRecordText = final.NewRecord;
            p.scoreDescriptionText = final.Description;
            p.utcTimeText = final.Time;
            p.rankingBoard = final.Ranking;
            p.homeButton = final.Home;
            p.shareButton = final.Share;
            p.checkWatchAdsPopup = dialog;
            p.loadingPanel = loading;
        });
    }

    /// <summary>
    /// Each key pairs a time in seconds with a value; for Active, 1 is on and 0 is off. The three
    /// showing states set the groups explicitly and do not rely on what ran before:
    /// ShowContinueToFinal leaves the offer at alpha 0, so ShowContinue puts it back to 1.
    /// Callbacks are named with nameof, so renaming a ResultPopup method without updating them
    /// fails to compile.
    /// </summary>
    private static AnimatorController Controller()
    {
        // Home and share hang directly from the final group, while the time lies inside its card,
        // hence the extra step in the third path.
        const string home = FinalGroupPath + "/HomeButton";
        const string share = FinalGroupPath + "/ShareButton";
        const string time = FinalGroupPath + "/Card/UtcTime";
        // Events fire as the main motion ends: in ShowContinue the content reaches full scale at
        // 0.3 s and the countdown starts then. ShowContinueToFinal opens at the values
        // ShowContinue ends on (backdrop 0.7, content 1), so nothing jumps; the offer fades out by
        // 0.2 s, the final view fades in by 0.4 s, and the ranking board is called at that moment.
        // FinalEnd fades the content as a whole, whichever group is showing, and reports the close
        // at 0.2 s.
        return new AnimatorController()
            .Add(new AnimatorState("ShowContinue")
                .Track("Backdrop", AnimatedProperty.Alpha, (0f, 0f), (0.2f, 0.7f))
                .Track("Content", AnimatedProperty.Alpha, (0f, 0f), (0.2f, 1f))
                .Track("Content", AnimatedProperty.Scale, new AnimatorKeyframe(0f, 0.6f, Ease.OutBack), new AnimatorKeyframe(0.3f, 1f))
                .Track(ContinueGroupPath, AnimatedProperty.Active, (0f, 1f))
                .Track(ContinueGroupPath, AnimatedProperty.Alpha, (0f, 1f))
                .Track(FinalGroupPath, AnimatedProperty.Active, (0f, 0f))
                .Event(0.3f, nameof(ResultPopup.StartContinueProgass)))
            .Add(Reveal(new AnimatorState("ShowFinal")
                .Track("Backdrop", AnimatedProperty.Alpha, (0f, 0f), (0.2f, 0.7f))
                .Track("Content", AnimatedProperty.Alpha, (0f, 0f), (0.2f, 1f))
                .Track("Content", AnimatedProperty.Scale, new AnimatorKeyframe(0f, 0.6f, Ease.OutBack), new AnimatorKeyframe(0.3f, 1f))
                .Track(ContinueGroupPath, AnimatedProperty.Active, (0f, 0f))
                .Track(FinalGroupPath, AnimatedProperty.Active, (0f, 1f))
                .Track(FinalGroupPath, AnimatedProperty.Alpha, (0f, 1f))
                .Event(0.3f, nameof(ResultPopup.ShowRankingBoard)), 0.4f, home, share, time))
            .Add(Reveal(new AnimatorState("ShowContinueToFinal")
                .Track("Backdrop", AnimatedProperty.Alpha, (0f, 0.7f))
                .Track("Content", AnimatedProperty.Alpha, (0f, 1f))
                .Track("Content", AnimatedProperty.Scale, (0f, 1f))
                .Track(ContinueGroupPath, AnimatedProperty.Alpha, (0f, 1f), (0.2f, 0f))
                .Track(ContinueGroupPath, AnimatedProperty.Active, (0f, 1f), (0.2f, 0f))
                .Track(FinalGroupPath, AnimatedProperty.Active, (0f, 0f), (0.2f, 1f))
                .Track(FinalGroupPath, AnimatedProperty.Alpha, (0f, 0f), (0.2f, 0f), (0.4f, 1f))
                .Event(0.4f, nameof(ResultPopup.ShowRankingBoard)), 0.5f, home, share, time))
            .Add(new AnimatorState("FinalEnd")
                .Track("Backdrop", AnimatedProperty.Alpha, (0f, 0.7f), (0.2f, 0f))
                .Track("Content", AnimatedProperty.Alpha, (0f, 1f), (0.2f, 0f))
                .Track("Content", AnimatedProperty.Scale, new AnimatorKeyframe(0f, 1f, Ease.InBack), new AnimatorKeyframe(0.2f, 0.6f))
                .Event(0.2f, nameof(ResultPopup.OnEndClosePopup)));
    }

    /// <summary>The final view's buttons and time pop in at <paramref name="at"/> seconds.</summary>
    private static AnimatorState Reveal(AnimatorState state, float at, params string[] paths)
    {
        // The tracks are added to the state that was passed in, and the same state is returned so
        // the call can sit inside Add.
        foreach (var path in paths)
        {
            // The key at 0 keeps the object hidden until its turn; without it, it could show from
            // the start of the state.
            state.Track(path, AnimatedProperty.Active, (0f, 0f), (at, 1f));
            // With a start of 0.4 the object grows from half size to full size between 0.4 and
            // 0.65 s. Both callers start this 0.1 s after their ranking board event.
            state.Track(path, AnimatedProperty.Scale, new AnimatorKeyframe(at, 0.5f, Ease.OutBack), new AnimatorKeyframe(at + 0.25f, 1f));
        }

        return state;
    }

    private static (ContinueButton Continue, Button NoThanks, Text NoThanksText) BuildOffer(Transform content)
    {
        var group = UiFactory.Fill("ContinueGroup", content);
        // Gives the offer an alpha of its own, which ShowContinueToFinal fades while the
        // surrounding content stays at 1.
        group.SceneObject.AddComponent<CanvasGroup>();
        var card = Panel("Card", group, new Vector2(0f, 40f), new Vector2(940f, 640f));
        UiFactory.Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(840f, 100f), "Keep going?", TypeScale.Display, Palette.Ink);
        UiFactory.Label("Hint", card, new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(840f, 60f),
            "Watch a short ad and carry on from here.", TypeScale.Body, Palette.InkSoft, "Bold");

        var rect = KitBuilder.Rect("ContinueButton", card, Center, new Vector2(0f, -30f), new Vector2(620f, 170f));
        var obj = rect.SceneObject;
        obj.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Button(ButtonStyle.Accent, pressed: false);
            i.Type = ImageType.Sliced;
        });
        // Raised by half the painter's lip plus 10 units, which moves the icon, label and count
        // away from the countdown bar near the bottom edge.
        var face = KitBuilder.Rect("Content", rect, Center, new Vector2(0f, ButtonPainter.Lip * 0.5f + 10f), new Vector2(560f, 100f));
        KitBuilder.Rect("Icon", face, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(84f, 84f)).SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Icon(IconKind.Play);
            i.PreserveAspect = true;
        });
        UiFactory.Label("Label", face, Center, new Vector2(10f, 0f), new Vector2(360f, 90f), "Continue", TypeScale.Title, Palette.Ink);
        var badge = KitBuilder.Rect("Count", face, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(110f, 74f));
        // A radius of 37 is half the badge's height of 74, which rounds the ends into a pill; keep
        // the two in step when resizing.
        UiFactory.Image(badge, Palette.Ink, cornerRadius: 37f);
        var countText = UiFactory.Label(UiFactory.Fill("Text", badge), "x3", TypeScale.Body, Palette.White);
        var track = KitBuilder.Rect("Bar", rect, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(520f, 20f));
        UiFactory.Image(track, Palette.Ink.WithAlpha(0.25f), cornerRadius: 10f);
        // Has the same 520 by 20 size as its track, so the bar starts full, and it is anchored to
        // the track's left edge.
        var fill = KitBuilder.Rect("Fill", track, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(520f, 20f));
        UiFactory.Image(fill, Palette.Coral, cornerRadius: 10f);
        var button = obj.AddComponent<ContinueButton>(b =>
        {
            b.prograssBar = fill;
            b.continueCountText = countText;
        });
        // The style here repeats the one used for the sprite above; change both together.
        obj.AddComponent<ButtonSkin>(s =>
        {
            s.Style = ButtonStyle.Accent;
            s.Content = face;
        });

        var noThanksRect = UiFactory.Rect("NoThanksButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 90f));
        // Draws nothing but takes pointer hits over the whole 420 by 90 area, so a press beside
        // the words still counts.
        UiFactory.Image(noThanksRect, Color.Clear, raycastTarget: true);
        var noThanks = noThanksRect.SceneObject.AddComponent<Button>();
        var noThanksText = UiFactory.Label(UiFactory.Fill("Text", noThanksRect), "No thanks", TypeScale.Subtitle, Palette.InkSoft);
        return (button, noThanks, noThanksText);
    }

    /// <summary>
    /// The card has two columns around its centre: the score spans x from -430 to 130 and the
    /// ranking board from 170 to 470, leaving 40 units between them. Widening either one has to
    /// respect that gap.
    /// </summary>
    private static (Text Score, Text Best, Text NewRecord, Text Description, Text Time, RankingPanel Ranking, Button Home, Button Share) BuildFinal(Transform content)
    {
        var group = UiFactory.Fill("FinalGroup", content);
        group.SceneObject.AddComponent<CanvasGroup>();
        var card = Panel("Card", group, new Vector2(0f, 70f), new Vector2(1080f, 720f));
        UiFactory.Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -85f), new Vector2(900f, 100f), "Game over", TypeScale.Display, Palette.Ink);

        // Lies only 10 units from the description below, in a strip of the same size, so the two
        // would print over each other if both were visible. ResultPopup receives both texts.
        var newRecord = UiFactory.Label("NewRecord", card, new Vector2(0.5f, 1f), new Vector2(-150f, -190f), new Vector2(560f, 70f), "NEW RECORD!", TypeScale.Subtitle, Palette.GoldDark);
        newRecord.OutlineColor = Palette.Ink;
        newRecord.OutlineWidth = 2f;
        var description = UiFactory.Label("ScoreDescription", card, new Vector2(0.5f, 1f), new Vector2(-150f, -180f), new Vector2(560f, 70f), "Your score", TypeScale.Subtitle, Palette.InkSoft);
        var score = UiFactory.Label("Score", card, Center, new Vector2(-150f, 30f), new Vector2(560f, 210f), "0", 200f, Palette.Coral);
        score.OutlineColor = Palette.Ink;
        score.OutlineWidth = 8f;

        var bestPill = UiFactory.Rect("Best", card, Center, new Vector2(-150f, -140f), new Vector2(460f, 100f));
        UiFactory.Image(bestPill, Palette.CreamDark, cornerRadius: 50f);
        UiFactory.Label("Label", bestPill, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(180f, 70f), "BEST", TypeScale.Body, Palette.InkSoft);
        var best = UiFactory.Label("BestScore", bestPill, new Vector2(1f, 0.5f), new Vector2(-120f, 0f), new Vector2(200f, 80f), "0", TypeScale.Title, Palette.Ink);

        var board = UiFactory.Rect("RankingBoard", card, Center, new Vector2(320f, -10f), new Vector2(300f, 420f));
        UiFactory.Image(board, Palette.Cream, cornerRadius: 28f).OutlineColor = Palette.CreamDark;
        // The lookup relies on the image placed on this same object by the statement above.
        board.SceneObject.GetComponent<Image>()!.OutlineWidth = 4f;
        UiFactory.Label("Heading", board, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(260f, 50f), "24 h rank", TypeScale.Caption, Palette.InkSoft);
        var rankText = UiFactory.Label("Rank", board, new Vector2(0.5f, 1f), new Vector2(0f, -105f), new Vector2(260f, 80f), "1st", TypeScale.Title, Palette.TealDark);
        var well = KitBuilder.Rect("Well", board, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(90f, 227f));
        UiFactory.Image(well, Palette.CreamDark, cornerRadius: 20f);
        // Starts with zero height, so no bar is visible until the transform handed to RankingPanel
        // is given one.
        var gauge = KitBuilder.Rect("Gauge", well, new Vector2(0.5f, 0f), new Vector2(0f, 5f), new Vector2(70f, 0f));
        UiFactory.Image(gauge, Palette.Teal, cornerRadius: 16f);
        var ranking = board.SceneObject.AddComponent<RankingPanel>(r =>
        {
            r.rankText = rankText;
            r.rankGaugeTrm = gauge;
        });

        var time = UiFactory.Label("UtcTime", card, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(900f, 50f), string.Empty, TypeScale.Caption, Palette.InkSoft, "Bold");
        // Placed beneath the card, not in it: the card's lower edge is at 70 - 360 = -290 and the
        // buttons begin at -400 + 65 = -335. Both names are also used in the controller's paths.
        var home = KitBuilder.Button("HomeButton", group, "Home", ButtonStyle.Primary, Center, new Vector2(-170f, -400f), new Vector2(300f, 130f));
        var share = KitBuilder.Button("ShareButton", group, "Share", ButtonStyle.Secondary, Center, new Vector2(170f, -400f), new Vector2(300f, 130f));
        return (score, best, newRecord, description, time, ranking, home, share);
    }

    private static CheckWatchAdsPopup BuildDialog(Transform content)
    {
        var root = UiFactory.Fill("CheckWatchAdsPopup", content);
        var back = UiFactory.Image(UiFactory.Fill("Backdrop", root), Palette.Ink, raycastTarget: true);
        var body = UiFactory.Fill("Body", root);
        // The group is on the body, not on the dialog's root, so the dialog's backdrop lies
        // outside it and is passed on separately for its own fade.
        var group = body.SceneObject.AddComponent<CanvasGroup>();
        // At zero scale the card cannot be seen. No animator track in the controller changes this,
        // so opening the dialog has to raise it.
        body.LocalScale = Vector2.Zero;
        var card = Panel("Card", body, Vector2.Zero, new Vector2(900f, 500f));
        UiFactory.Label("Title", card, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(800f, 90f), "Watch an ad?", TypeScale.Title, Palette.Ink);
        UiFactory.Label("Body", card, Center, new Vector2(0f, 20f), new Vector2(800f, 110f),
            "A short ad gives you one more go,\nwith your score kept.", TypeScale.Body, Palette.InkSoft, "Bold");
        var confirm = KitBuilder.Button("ConfirmButton", card, "Watch ad", ButtonStyle.Primary, new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(360f, 120f));
        var cancel = KitBuilder.Button("CancelButton", card, "Not now", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(-200f, 60f), new Vector2(360f, 120f));
        return root.SceneObject.AddComponent<CheckWatchAdsPopup>(d =>
        {
            d.popUpCanvasGroup = group;
            d.popUpBackImage = back;
            d.confirmButton = confirm;
            d.cancelButton = cancel;
        });
    }

    private static CanvasGroup BuildLoadingPanel(Transform root)
    {
        // Hidden twice over, inactive and at alpha 0, so showing it takes both activation and a
        // raised alpha. The returned group is on the panel's own object, which gives the holder
        // access to both.
        var panel = UiFactory.Fill("LoadingPanel", root, active: false);
        var group = panel.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        UiFactory.Image(UiFactory.Fill("Dim", panel), Palette.Ink.WithAlpha(0.75f), raycastTarget: true);
        var label = UiFactory.Label("Caption", panel, Center, Vector2.Zero, new Vector2(800f, 100f), "Saving your score...", TypeScale.Title, Palette.White);
        label.OutlineColor = Palette.Ink;
        label.OutlineWidth = 4f;
        return group;
    }

    private static RectTransform Panel(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = UiFactory.Rect(name, parent, Center, position, size);
        rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = ArtKit.Panel;
            // Slicing keeps the corners undistorted while one sprite serves cards from 900 by 500
            // up to 1080 by 720.
            i.Type = ImageType.Sliced;
            // Lets the card itself take presses on its empty areas, so they do not fall through to
            // the backdrop.
            i.RaycastTarget = true;
        });
        return rect;
    }
}
