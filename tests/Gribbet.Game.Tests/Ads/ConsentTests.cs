/*
 * Checks how the player's consent answer controls the ads: whether the service starts, which
 * formats may load and what appears on each screen. AdsWorld.Menu starts the game with or without
 * a stored answer; Answer clicks the form and waits for the first loads, and the tests then
 * announce screens or press buttons and look at the service's units, the visible views and the
 * log. The answer is kept in the HouseAds.Consent preference, 1 for agreed and 2 for refused.
 */
using Gribbet.Game;
using Gribbet.Services;
using static Gribbet.Game.GameScreenState.ScreenState;

namespace Gribbet.Game.Tests.Ads;

public class ConsentTests
{
    [Fact]
    public void Before_the_form_is_answered_the_service_does_not_start_and_no_ad_loads_or_shows()
    {
        using var a = AdsWorld.Menu();
        Assert.True(a.G.Ui.IsShown("ConsentForm"));
        a.G.StepSeconds(10);
        // Walks through screens that would otherwise bring banners or an interstitial, so the
        // empty results below are not just a matter of no screen asking.
        foreach (var s in new[] { CharacterSelection, Menu, Loading, GamePlay, LevelFailed, Settings }) a.Announce(s);
        a.G.StepSeconds(5);

        Assert.False(a.Service.IsInitialized);
        Assert.Empty(a.Service.Units);
        Assert.Null(a.Service.OpenFullScreenAd);
        Assert.False(a.Showing("BannerView"));
        Assert.False(a.Showing("BigBannerView"));
        Assert.True(a.G.Log.Contains("Gathering consent."));
        Assert.False(a.G.Log.Contains("Ads initialization complete."));
        // The video cannot play either: nothing was loaded, so nothing is paid and the button stays.
        a.G.Click("RewardedVideoBtn");
        Assert.True(a.G.Ui.IsShown("RewardedVideoBtn"));
        Assert.Equal(1600, a.G.Prefs.GetInt("Souls"));
    }

    [Fact]
    public void An_unanswered_form_steps_aside_for_a_match_and_its_results_and_comes_back_in_the_menu()
    {
        using var a = AdsWorld.Menu();
        Assert.True(a.G.Ui.IsShown("ConsentForm"));
        a.G.World.Scenes.LoadScene(ArenaScene.NameOf(2));
        a.G.Step(3);
        Assert.Equal(GamePlay, GameScreenState.CurrentScreenState);
        Assert.False(a.G.Ui.IsShown("ConsentForm"));
        // Leaving the menu must not count as an answer, so the service is still waiting.
        Assert.False(a.Service.IsInitialized);
        // Nor does it cover the match's results.
        a.Announce(LevelFailed);
        a.G.Step(3);
        Assert.False(a.G.Ui.IsShown("ConsentForm"));

        a.G.World.Scenes.LoadScene(GameScenes.MainMenu);
        a.G.Step(3);
        Assert.True(a.G.Ui.IsShown("ConsentForm"));
        a.Answer(agree: true);
        Assert.True(a.Service.IsInitialized);
    }

    [Fact]
    public void After_a_refusal_no_ad_that_needs_consent_ever_loads_but_the_video_still_plays()
    {
        using var a = AdsWorld.Menu();
        a.Answer(agree: false);
        Assert.False(a.G.Ui.IsShown("ConsentForm"));
        Assert.Equal(2, a.G.Prefs.GetInt("HouseAds.Consent"));

        foreach (var s in new[] { CharacterSelection, Menu, Loading, GamePlay, LevelFailed, Settings, Menu })
        {
            a.Announce(s);
            a.G.StepSeconds(2);
            Assert.Null(a.Service.OpenFullScreenAd);
            Assert.False(a.Showing("BannerView"));
            Assert.False(a.Showing("BigBannerView"));
            Assert.False(a.Showing("AdaptiveBannerView"));
        }
        // These calls go past the screen rules, so the refusal also has to hold for ads asked for
        // directly.
        a.Manager.ShowAdaptive();
        a.Manager.ShowAppOpen();
        a.Manager.ShowInterstitial(0);
        a.G.StepSeconds(3);
        // Assert.All also passes on an empty list; the IsReady check below is what shows that a
        // rewarded unit was loaded.
        Assert.All(a.Service.Units, u => Assert.Equal(AdFormat.Rewarded, u.Format));

        // The player's own request still plays a video.
        Assert.True(a.Manager.CASRewarded!.IsReady);
        a.G.Click("RewardedVideoBtn");
        Assert.True(a.G.Ui.IsShown("RewardedAd"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_kept_answer_skips_the_form(int stored, bool adsStart)
    {
        using var a = AdsWorld.Menu(storedConsent: stored);
        a.G.StepSeconds(AdsManager.FirstBannerDelay + 1.5f);
        Assert.False(a.G.Ui.IsShown("ConsentForm"));
        // The service starts after either kept answer, whereas AdsStarted and the banner follow
        // what was answered.
        Assert.True(a.Service.IsInitialized);
        Assert.Equal(adsStart, AdsManager.AdsStarted);
        Assert.Equal(adsStart, a.Showing("BannerView"));
    }

    [Fact]
    public void Privacy_options_from_the_menu_change_the_answer_both_ways()
    {
        using var a = AdsWorld.Menu();
        a.Answer(agree: true);
        Assert.True(a.Showing("BannerView"));

        a.G.Click("PrivacyButton");
        Assert.True(a.G.Ui.IsShown("PrivacyOptionsForm"));
        Assert.Contains("allowed", a.G.Ui.TextOf("PrivacyCurrentText"));
        a.G.Click("ConsentDeclineButton");
        // No screen is announced here: the withdrawal itself has to take the banner down.
        a.G.Step(2);
        Assert.False(a.Showing("BannerView"));
        Assert.Equal(ConsentStatus.Declined, a.Service.Consent.Status);
        // Character selection is a break that brings an interstitial when ads are allowed, so it
        // is a fair place to see none.
        a.Announce(CharacterSelection);
        a.G.StepSeconds(2);
        Assert.Null(a.Service.OpenFullScreenAd);

        a.G.Click("PrivacyButton");
        a.G.Click("ConsentAcceptButton");
        // Clicking the button directly skips the wait built into Answer, so the time for the
        // banner to load is given here.
        a.G.StepSeconds(AdsManager.FirstBannerDelay + 1.5f);
        Assert.True(a.Showing("BannerView"));
        Assert.Equal(1, a.G.Prefs.GetInt("HouseAds.Consent"));
    }

    [Fact]
    public void The_ad_inspector_lists_every_unit_with_its_state_and_the_screen()
    {
        // Failing the first adaptive unit puts three states in one list: the small banner Shown,
        // adaptive unit 1 Failed, and unit 2, its fallback, Loaded.
        using var a = AdsWorld.Menu(options: new LocalAdOptions { FailureRate = 0, RewardOnWorkerThread = false, FailingUnits = new HashSet<string> { "house-adaptive-1" } });
        a.Answer(agree: true);
        a.G.Click("AdInspectorButton");
        a.G.Step(2);
        Assert.True(a.G.Ui.IsShown("AdInspector"));
        var list = a.G.Ui.TextOf("AdInspectorList")!;
        Assert.Contains("Banner house-banner-0: Shown", list);
        Assert.Contains("Interstitial house-interstitial-0: Loaded", list);
        Assert.Contains("BigBanner house-bigbanner-0: Loaded", list);
        Assert.Contains("AdaptiveBanner house-adaptive-1: Failed", list);
        Assert.Contains("AdaptiveBanner house-adaptive-2: Loaded", list);
        Assert.Contains("Rewarded house-rewarded-0: Loaded", list);
        Assert.Contains("Screen: Menu", a.G.Ui.TextOf("AdInspectorContext"));
        Assert.Contains("Consent: Obtained", a.G.Ui.TextOf("AdInspectorContext"));

        a.G.Click("AdInspectorCloseButton");
        a.G.Step(1);
        Assert.False(a.G.Ui.IsShown("AdInspector"));
    }
}
