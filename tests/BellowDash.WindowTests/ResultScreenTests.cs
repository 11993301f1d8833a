using System.Diagnostics;
using System.Text.Json;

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
        using var game = GameRun.Game(20000, "--mic", "file:" + QuietWav());
        var window = Xdotool.GameWindow();
        ClickWhenShown(game, window, PlayButton);

        // A first start shows how to play; the card grows in before its button can be read.
        ClickWhenShown(game, window, TutorialClose, settle: 700);

        // With a quiet voice the runner drops into the first gap.
        WaitUntilActive(game, ContinueButton);
        Thread.Sleep(600);
        SettledRect(game, OfferCard);
        var offer = Capture(window, "result-continue-offer");
        Assert.True(offer.ShareNear(ActiveRect(game, OfferCard).Inset(40), Cream, 14) > 0.4, "The continue offer's card is not drawn.");

        ClickWhenShown(game, window, ContinueButton);
        ClickWhenShown(game, window, Confirm, settle: 400);
        WaitUntilActive(game, HouseAd);
        Thread.Sleep(1500);
        var ad = Capture(window, "house-ad");
        var left = new PixelRect(0, ad.Height * 2 / 5, ad.Width / 12, ad.Height / 5);
        Assert.True(ad.ShareNear(left, OrchardGreen, 24) > 0.6, "The house ad's backdrop is not drawn.");

        ClickWhenShown(game, window, AdClose);
        ClickWhenShown(game, window, AdForfeit, settle: 200);
        WaitUntil(game, () => !IsActive(game, HouseAd), "the ad to close");
        ClickWhenShown(game, window, NoThanks, settle: 300);
        WaitUntilActive(game, Home);
        Thread.Sleep(1200);
        SettledRect(game, FinalCard);
        var final = Capture(window, "result-final");
        Assert.True(final.ShareNear(ActiveRect(game, FinalCard).Inset(40), Cream, 14) > 0.3, "The final result's card is not drawn.");
        Assert.True(final.MeanDifference(offer, new PixelRect(0, 0, final.Width, final.Height)) > 2, "The final view looks like the offer.");
    }

    private static Screenshot Capture(string window, string name)
    {
        var target = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        return Screenshot.OfWindow(window, target);
    }

    private static void ClickWhenShown(GameRun game, string window, string path, int settle = 300)
    {
        WaitUntilActive(game, path);
        Thread.Sleep(settle);
        var rect = SettledRect(game, path);
        Xdotool.MoveTo(window, rect.CenterX, rect.CenterY);
        Xdotool.Click();
        Xdotool.MoveTo(window, 5, 5);
        Thread.Sleep(150);
    }

    /// <summary>One second of faint noise, far below a jump, as a mono 16-bit WAV file.</summary>
    internal static string QuietWav()
    {
        const int rate = 44100;
        // One file per test process: another run on the same machine must not rewrite it under a running game.
        var path = Path.Combine(Path.GetTempPath(), $"bellowdash-result-quiet-{Environment.ProcessId}.wav");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + rate * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(rate * 2);
        var random = new Random(7);
        for (var i = 0; i < rate; i++)
        {
            writer.Write((short)random.Next(-40, 41));
        }

        return path;
    }

    private static void WaitUntilActive(GameRun game, string path) => WaitUntil(game, () => IsActive(game, path), $"'{path}' to show");

    private static void WaitUntil(GameRun game, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90))
            {
                throw new TimeoutException($"Waited in vain for {what}.\n{game.Output}");
            }

            Thread.Sleep(50);
        }
    }

    private static bool IsActive(GameRun game, string path) => ReadWidget(game, path) is { Active: true };
}
