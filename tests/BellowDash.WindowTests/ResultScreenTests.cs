using static BellowDash.WindowTests.LiveWidgets;

namespace BellowDash.WindowTests;

/// <summary>
/// A failed run in the real window, clicked through as a player would: the continue offer, a house ad for the
/// continue (closed early, so the offer comes back), then the final result. Each screen is saved as a picture.
/// </summary>
public sealed class ResultScreenTests
{
    private const string PlayButton = "Canvas/Popups/TitlePopup/Body/PlayButton";
    private const string TutorialClose = "Canvas/Popups/TutorialPopup/Content/Card/CloseButton";
    private const string Result = "Canvas/Popups/ResultPopup/Content/";
    private const string OfferCard = Result + "ContinueGroup/Card";
    private const string ContinueButton = OfferCard + "/ContinueButton";
    private const string NoThanks = OfferCard + "/NoThanksButton";
    private const string Confirm = Result + "CheckWatchAdsPopup/Body/Card/ConfirmButton";
    private const string HouseAd = "GlobalManagers/AdCanvas/HouseAd";
    private const string AdClose = HouseAd + "/CloseButton";
    private const string AdForfeit = HouseAd + "/ConfirmClose/Card/ForfeitButton";
    private const string FinalCard = Result + "FinalGroup/Card";
    private const string Home = Result + "FinalGroup/HomeButton";

    private static readonly (byte, byte, byte) Cream = (0xFF, 0xF7, 0xE8);

    // The first rewarded creative of the backend's built-in inventory.
    private static readonly (byte, byte, byte) OrchardGreen = (0x6C, 0xC4, 0x8A);

    [WindowFact(NeedsPointer = true)]
    public void AFailedRunOffersAContinueThroughAHouseAdThenShowsTheResult()
    {
        using var display = new VirtualDisplay();
        using var game = GameRun.Game(display, 20000, "--mic", "file:" + VoiceFile.Quiet);
        var input = display.Input;
        var window = input.GameWindow();
        ClickWhenShown(game, input, window, PlayButton);

        // A first start shows how to play; the card grows in before its button can be read.
        ClickWhenShown(game, input, window, TutorialClose, settle: 700);

        // With a quiet voice the runner drops into the first gap.
        WaitUntilActive(game, ContinueButton);
        Thread.Sleep(600);
        SettledRect(game, OfferCard);
        var offer = Capture(input, window, "result-continue-offer");
        Assert.True(offer.ShareNear(ActiveRect(game, OfferCard).Inset(40), Cream, 14) > 0.4, "The continue offer's card is not drawn.");

        ClickWhenShown(game, input, window, ContinueButton);
        ClickWhenShown(game, input, window, Confirm, settle: 400);
        WaitUntilActive(game, HouseAd);
        Thread.Sleep(1500);
        var ad = Capture(input, window, "house-ad");
        var left = new PixelRect(0, ad.Height * 2 / 5, ad.Width / 12, ad.Height / 5);
        Assert.True(ad.ShareNear(left, OrchardGreen, 24) > 0.6, "The house ad's backdrop is not drawn.");

        ClickWhenShown(game, input, window, AdClose);
        ClickWhenShown(game, input, window, AdForfeit, settle: 200);
        WaitUntil(game, () => !IsActive(game, HouseAd), "the ad to close");
        ClickWhenShown(game, input, window, NoThanks, settle: 300);
        WaitUntilActive(game, Home);
        Thread.Sleep(1200);
        SettledRect(game, FinalCard);
        var final = Capture(input, window, "result-final");
        Assert.True(final.ShareNear(ActiveRect(game, FinalCard).Inset(40), Cream, 14) > 0.3, "The final result's card is not drawn.");
        Assert.True(final.MeanDifference(offer, new PixelRect(0, 0, final.Width, final.Height)) > 2, "The final view looks like the offer.");
    }

    private static Screenshot Capture(Xdotool input, string window, string name) =>
        input.Capture(window, Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png"));

    private static void ClickWhenShown(GameRun game, Xdotool input, string window, string path, int settle = 300)
    {
        WaitUntilActive(game, path);
        Thread.Sleep(settle);
        input.ClickOn(window, SettledRect(game, path));
        Thread.Sleep(150);
    }
}
