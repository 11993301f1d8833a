/*
 * Builds a game world whose ads manager runs on a house-ads service fed by a scripted source, so
 * an ad test decides what each fetch answers. The constructor wires the service to the screens
 * found in the scene; tests then start the ads, click buttons and advance frames through Game. The
 * static accessors read the global table and the current scene, so they need a live instance.
 */
using System.Diagnostics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.UI;
using Velmo.Services.Ads;

namespace BellowDash.Tests.Ads;

/// <summary>The global managers with the house-ads service over a scripted inventory and the game's own ad screen.</summary>
public sealed class AdsWorld : IDisposable
{
    public AdsWorld(bool unavailable = false)
    {
        // The world comes first, since the presenters below are looked up in its scene and the ads
        // manager in the global table.
        Game = new GameWorld();
        Sdk = new HouseAdsSdk(Source, new AdsSettings { Unavailable = unavailable, InitializationDelay = TimeSpan.Zero })
        {
            Presenter = AdView,
            BannerPresenter = SceneObject.FindObjectOfType<BannerAdStrip>(includeInactive: true),
        };
        Ads.Sdk = Sdk;
        Game.Step();
    }

    public GameWorld Game { get; }

    public ScriptedCreativeSource Source { get; } = new();

    public HouseAdsSdk Sdk { get; }

    public static GlobalAdsManager Ads => GlobalManagerTable.AdsManager!;

    public static HouseAdView AdView => SceneObject.FindObjectOfType<HouseAdView>(includeInactive: true)!;

    public bool Pump(Func<bool> condition, double seconds = 60) => Game.Pump(condition, seconds);

    public static GlobalSoundManager Sounds => GlobalManagerTable.SoundManager!;

    public static SimpleNoticePopUp Notice => (SimpleNoticePopUp)GlobalManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.SimpleNotice)!;


    public void StartAndLoad()
    {
        Ads.StartAdsInit();
        Assert.True(Pump(() => Ads.IsRewardAdLoaded), "no rewarded ad was loaded");
    }

    public static void Click(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button.IsActiveAndEnabled, $"'{button.Name}' is not on screen");
        button.OnClick.Invoke();
    }

    public void Dispose() => Game.Dispose();
}
