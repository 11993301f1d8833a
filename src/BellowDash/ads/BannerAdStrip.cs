using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Services.Ads;

namespace Velmo;

/// <summary>The banner strip along the bottom edge: the creative's colour, its line and its button.</summary>
public class BannerAdStrip : Component, IBannerPresenter
{
    public SceneObject? strip;
    public Image? background;
    public Text? headlineText;
    public Button? button;
    public Text? buttonText;

    private HouseAdCreative? creative;
    private Action? clicked;

    public bool IsShowing => strip?.ActiveSelf ?? false;

    public void Show(HouseAdCreative ad, AdSize size, AdPosition position, Action onClicked)
    {
        creative = ad;
        clicked = onClicked;
        if (background is not null)
        {
            try
            {
                background.Color = Color.FromHex(ad.Color);
            }
            catch (FormatException)
            {
                background.Color = Art.Kit.Palette.Teal;
            }
        }

        if (headlineText is not null)
        {
            headlineText.Value = ad.Headline + "  ·  " + ad.Body;
        }

        if (buttonText is not null)
        {
            buttonText.Value = ad.CallToAction;
        }

        if (strip?.Transform is RectTransform rect)
        {
            var top = position == AdPosition.Top;
            rect.AnchorMin = new System.Numerics.Vector2(0f, top ? 1f : 0f);
            rect.AnchorMax = new System.Numerics.Vector2(1f, top ? 1f : 0f);
            rect.Pivot = new System.Numerics.Vector2(0.5f, top ? 1f : 0f);
        }

        strip?.SetActive(true);
    }

    public void Hide() => strip?.SetActive(false);

    protected override void Awake()
    {
        button?.OnClick.AddListener(() =>
        {
            if (creative?.Url is { Length: > 0 } url)
            {
                Application.OpenUrl(url);
            }

            clicked?.Invoke();
        });
        strip?.SetActive(false);
    }
}
