using System.Globalization;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Velmo.Services.Ads;

namespace Velmo;

/// <summary>
/// The full-screen house ad, drawn above everything: the creative's art, a countdown to the reward with its bar, and
/// a close button. Closing a rewarded ad before the reward asks first, and forfeits the reward when confirmed.
/// The countdown runs on real time and stands still while the question is open; game time stops under the ad.
/// </summary>
public class HouseAdView : Component, IFullScreenAdPresenter
{
    public SceneObject? screen;
    public Image? backdrop;
    public Image? logoCircle;
    public Text? headlineText;
    public Text? bodyText;
    public Text? adTagText;
    public Text? countdownText;
    public RectTransform? countdownBar;
    public Button? callToActionButton;
    public Text? callToActionText;
    public Button? closeButton;
    public SceneObject? confirmPanel;
    public Button? resumeButton;
    public Button? forfeitButton;

    private HouseAdCreative? creative;
    private FullScreenAdCallbacks? callbacks;
    private bool rewarded;
    private bool earned;
    private float remaining;
    private float pausedTimeScale = 1f;

    public bool IsShowing => creative is not null;

    public bool IsConfirmingClose => confirmPanel?.ActiveSelf ?? false;

    public bool IsRewardEarned => earned;

    /// <summary>Seconds left until the reward (or, for an interstitial, until it may be closed).</summary>
    public float Remaining => remaining;

    public bool Present(HouseAdCreative ad, bool isRewarded, bool isTestAd, FullScreenAdCallbacks adCallbacks)
    {
        if (IsShowing || screen is null)
        {
            return false;
        }

        creative = ad;
        callbacks = adCallbacks;
        rewarded = isRewarded;
        earned = false;
        remaining = (float)Math.Max(0, ad.Seconds);

        var color = ParseColor(ad.Color);
        if (backdrop is not null)
        {
            backdrop.Color = color;
        }

        if (logoCircle is not null)
        {
            logoCircle.Color = Color.Lerp(color, Color.White, 0.35f);
        }

        SetText(headlineText, ad.Headline);
        SetText(bodyText, ad.Body);
        SetText(callToActionText, ad.CallToAction);
        SetText(adTagText, isTestAd ? "Test ad" : "Ad");
        callToActionButton?.SceneObject.SetActive(!string.IsNullOrEmpty(ad.Url));
        confirmPanel?.SetActive(false);
        screen.SetActive(true);

        // The game stands still under the ad, as a phone game does while the ad has the screen.
        pausedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Refresh();
        adCallbacks.Opened();
        return true;
    }

    /// <summary>The close button: asks first while a reward is still to come, closes otherwise.</summary>
    public void OnClickClose()
    {
        if (!IsShowing)
        {
            return;
        }

        if (rewarded && !earned)
        {
            confirmPanel?.SetActive(true);
            return;
        }

        Finish();
    }

    public void OnClickResume() => confirmPanel?.SetActive(false);

    public void OnClickForfeit()
    {
        confirmPanel?.SetActive(false);
        Finish();
    }

    public void OnClickCallToAction()
    {
        if (creative?.Url is { Length: > 0 } url)
        {
            callbacks?.Clicked();
            Application.OpenUrl(url);
        }
    }

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(OnClickClose);
        resumeButton?.OnClick.AddListener(OnClickResume);
        forfeitButton?.OnClick.AddListener(OnClickForfeit);
        callToActionButton?.OnClick.AddListener(OnClickCallToAction);
        screen?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsShowing || IsConfirmingClose || remaining <= 0f)
        {
            return;
        }

        remaining = Math.Max(0f, remaining - Time.UnscaledDeltaTime);
        if (remaining <= 0f && rewarded)
        {
            earned = true;
            callbacks?.RewardEarned();
        }

        Refresh();
    }

    private void Refresh()
    {
        var total = (float)Math.Max(creative?.Seconds ?? 0, 0.0001);
        if (countdownBar is not null)
        {
            countdownBar.LocalScale = countdownBar.LocalScale with { X = 1f - remaining / total };
        }

        var seconds = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
        SetText(countdownText, remaining > 0f
            ? rewarded ? "Reward in " + seconds + " s" : "Close in " + seconds + " s"
            : rewarded ? "Reward earned!" : string.Empty);

        // An interstitial may be closed once its time is up; a rewarded ad at any moment (after a question).
        closeButton?.SceneObject.SetActive(rewarded || remaining <= 0f);
    }

    private void Finish()
    {
        var ended = callbacks;
        creative = null;
        callbacks = null;
        screen?.SetActive(false);
        Time.TimeScale = pausedTimeScale;
        ended?.Closed();
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private static Color ParseColor(string hex)
    {
        try
        {
            return Color.FromHex(hex);
        }
        catch (FormatException)
        {
            return Art.Kit.Palette.Teal;
        }
    }
}
