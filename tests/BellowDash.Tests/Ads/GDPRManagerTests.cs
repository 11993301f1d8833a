/*
 * Drives the consent manager through a local platform whose requirement and region each test
 * chooses, and checks when the form shows, which answer is stored and when the ads start.
 * UsePlatform sets the platform, UpdateConsentInfo runs the consent step, and clicks on the form's
 * buttons answer it. Answers are kept in PrefsConsentStore, so a new platform or store object in
 * the same test sees what an earlier one saved.
 */
using BellowDash.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Ads;
using Velmo.Services.Consent;

namespace BellowDash.Tests.Ads;

public sealed class GDPRManagerTests : IDisposable
{
    private readonly GameWorld game = new();

    public GDPRManagerTests()
    {
        GlobalManagerTable.AdsManager!.Sdk = new HouseAdsSdk(new ScriptedCreativeSource(), new AdsSettings { InitializationDelay = TimeSpan.Zero });
        game.Step();
    }

    public void Dispose() => game.Dispose();

    private static GDPRManager Gdpr => GlobalManagerTable.GDPRManager!;

    private static ConsentFormView Form => SceneObject.FindObjectOfType<ConsentFormView>(includeInactive: true)!;

    /// <summary>
    /// Each call builds a new platform and store object, so a second call in one test acts as
    /// another start with the saved answer still there. The clock is fixed, so results do not
    /// depend on the day the test runs.
    /// </summary>
    private static void UsePlatform(ConsentRequirement requirement, string region) =>
        Gdpr.Platform = new LocalConsentPlatform(new ConsentSettings { Requirement = requirement, Region = region }, new PrefsConsentStore(),
            new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000)))
        {
            Presenter = Form,
        };

    [Theory]
    [InlineData("03.InGame", true)]
    [InlineData("01.Login", false)]
    public void ARunEnteredWithoutTheLoginAsksForConsentAndSetsTheAdsUpItself(string scene, bool asks)
    {
        // With Never the step can end without a click, so IsEndGDPR alone tells whether it ran.
        UsePlatform(ConsentRequirement.Never, "US");

        game.Host.World.Scenes.Load(scene);
        game.Step(2);

        // The login scene runs the consent step itself, once its clock and its first wait are done.
        Assert.Equal(asks, Gdpr.IsEndGDPR);
        // After two frames the initialization may still be running or already be complete, so
        // either state counts as started.
        Assert.Equal(asks, GlobalManagerTable.AdsManager!.AdsInitRoutine is not null || GlobalManagerTable.AdsManager.IsInit);
    }

    /// <summary>
    /// Auto follows the region: DE, GB and NO need consent, US and JP do not. Always and Never
    /// override it, as US and FR show.
    /// </summary>
    [Theory]
    [InlineData(ConsentRequirement.Auto, "US", false)]
    [InlineData(ConsentRequirement.Auto, "JP", false)]
    [InlineData(ConsentRequirement.Auto, "DE", true)]
    [InlineData(ConsentRequirement.Auto, "GB", true)]
    [InlineData(ConsentRequirement.Auto, "NO", true)]
    [InlineData(ConsentRequirement.Always, "US", true)]
    [InlineData(ConsentRequirement.Never, "FR", false)]
    public void TheFormShowsOnlyWhereConsentIsRequiredAndAdsStartOnceItEnds(ConsentRequirement requirement, string region, bool required)
    {
        UsePlatform(requirement, region);
        // Before the consent info is updated the options form cannot be opened, even in the cases
        // that require consent.
        Assert.False(Gdpr.CanOpenPrivacyOptionForm());

        Gdpr.UpdateConsentInfo();
        game.Step();

        Assert.Equal(required, Form.IsShowing);
        Assert.Equal(!required, Gdpr.IsEndGDPR);
        Assert.Equal(!required, GlobalManagerTable.AdsManager!.AdsInitRoutine is not null || GlobalManagerTable.AdsManager.IsInit);
        Assert.Equal(required, Gdpr.CanOpenPrivacyOptionForm());
        if (!required)
        {
            return;
        }

        AdsWorld.Click(Form.declineButton);
        Assert.False(Form.IsShowing);
        Assert.True(Gdpr.IsEndGDPR);
        Assert.NotNull(GlobalManagerTable.AdsManager.AdsInitRoutine);
        // Declining still ends the step and starts the ads; the refusal shows only in the stored
        // flag, read here through a separate store object.
        Assert.False(new PrefsConsentStore().Load()!.PersonalizedAds);
    }

    [Fact]
    public void AnAnswerIsKeptSoTheNextStartAsksNothing()
    {
        UsePlatform(ConsentRequirement.Auto, "DE");
        Gdpr.UpdateConsentInfo();
        AdsWorld.Click(Form.acceptButton);

        UsePlatform(ConsentRequirement.Auto, "DE");
        Gdpr.UpdateConsentInfo();

        Assert.False(Form.IsShowing);
        Assert.True(Gdpr.IsEndGDPR);
    }

    [Fact]
    public void TestModeForgetsTheAnswerAndAsksOnEveryStart()
    {
        Gdpr.isTestGDPR = true;
        using var log = Log.Capture();
        for (var start = 0; start < 2; start++)
        {
            // Never in the US would show no form by itself, so the form comes from the test flag,
            // and on the second start it comes despite the answer stored by the first.
            UsePlatform(ConsentRequirement.Never, "US");
            Gdpr.UpdateConsentInfo();
            Assert.True(Form.IsShowing, $"start {start + 1} showed no form");
            AdsWorld.Click(Form.acceptButton);
        }

        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "디버그용 코드 지워야 함"));
    }

    [Fact]
    public void WithoutAFormToShowTheStepDoesNotEndAndSaysWhy()
    {
        // No Presenter is set, so a form is required but cannot be shown; the step stays open and
        // the ads are not started.
        Gdpr.Platform = new LocalConsentPlatform(new ConsentSettings { Requirement = ConsentRequirement.Always }, new PrefsConsentStore(), new FakeTimeProvider(DateTimeOffset.UnixEpoch));
        using var log = Log.Capture();

        Gdpr.UpdateConsentInfo();

        Assert.False(Gdpr.IsEndGDPR);
        Assert.Null(GlobalManagerTable.AdsManager!.AdsInitRoutine);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Can not show Consent Form Cause : ", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePrivacyOptionsFormChangesTheStoredAnswer()
    {
        UsePlatform(ConsentRequirement.Always, "US");
        Gdpr.UpdateConsentInfo();
        AdsWorld.Click(Form.acceptButton);
        Assert.True(new PrefsConsentStore().Load()!.PersonalizedAds);

        // The same view is reused under another kind and title, and its answer replaces the stored
        // one, here true by false.
        Gdpr.OpenPrivacyOptionForm();
        Assert.Equal(ConsentFormKind.PrivacyOptions, Form.Kind);
        Assert.Equal(ConsentFormView.PrivacyTitle, Form.titleText!.Value);
        AdsWorld.Click(Form.declineButton);

        Assert.False(new PrefsConsentStore().Load()!.PersonalizedAds);
    }

    [Fact]
    public void ThePrivacyOptionsFormWhereNoneIsRequiredLogsWhy()
    {
        UsePlatform(ConsentRequirement.Never, "US");
        Gdpr.UpdateConsentInfo();
        using var log = Log.Capture();

        Gdpr.OpenPrivacyOptionForm();

        Assert.False(Form.IsShowing);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Privacy Option Form Can not open cause : ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The region is what follows the underscore or hyphen, without the encoding suffix:
    /// de_DE.UTF-8 gives DE. A locale with no such part gives null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "DE")]
    [InlineData("en_GB", "GB")]
    [InlineData("pt-BR", "BR")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    public void TheRegionComesFromTheLocale(string locale, string? region) => Assert.Equal(region, ConsentRegion.FromLocale(locale));
}
