/*
 * Tests the local ad service alone in a bare world, without the game's ad manager. Started stores
 * the consent, builds the service and steps the world until it has reported itself ready; each
 * test then requests an ad, steps past the longest load time and checks the state. The random seed
 * is fixed in every test, so the loads come out the same on each run.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Services;

namespace Gribbet.Game.Tests.Ads;

public class LocalAdServiceTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it; the service lives in that world.
    /// </summary>
    private static (GameTestWorld G, LocalAdService S) Started(LocalAdOptions options, int consent = 1)
    {
        var g = GameTestWorld.Bare();
        g.FrameTime = 0.05f;
        g.Prefs.SetInt("HouseAds.Consent", consent);
        var s = new LocalAdService(g.World, HouseAds.Creatives(), options);
        bool started = false;
        s.Initialize(a => started = a != null);
        g.StepSeconds(2);
        Assert.True(started);
        return (g, s);
    }

    /// <summary>Loads the unit <paramref name="count"/> times in a row and notes which loads failed.</summary>
    private static string Outcomes(int seed, int count)
    {
        // The failure rate keeps its default here, while the other tests set it to 0, so that some
        // loads fail.
        var (g, s) = Started(new LocalAdOptions { Seed = seed, RewardOnWorkerThread = false });
        using (g)
        {
            var outcome = new System.Text.StringBuilder();
            for (int i = 0; i < count; i++)
            {
                s.LoadInterstitial("house-interstitial-0", (ad, e) => outcome.Append(ad != null ? 'L' : 'F'));
                // Stepping past the longest load lets each result arrive before the next request,
                // so position i in the string is load i.
                g.StepSeconds(s.Options.MaxLoadSeconds + 0.1f);
            }
            return outcome.ToString();
        }
    }

    [Fact]
    public void Loads_fail_now_and_then_and_the_same_seed_fails_the_same_ones()
    {
        var first = Outcomes(seed: 11, count: 60);
        Assert.Equal(60, first.Length);
        Assert.InRange(first.Count(c => c == 'F'), 1, 20);
        Assert.Equal(first, Outcomes(seed: 11, count: 60));
    }

    [Fact]
    public void A_banner_asked_to_show_before_it_loaded_shows_once_loaded_and_goes_when_destroyed()
    {
        var (g, s) = Started(new LocalAdOptions { FailureRate = 0, Seed = 1 });
        using (g)
        {
            var view = s.CreateBanner("house-banner-0", AdFormat.Banner, AdPosition.Bottom);
            int impressions = 0;
            view.ImpressionRecorded += () => impressions++;
            view.LoadAd();
            view.Show();
            Assert.False(view.IsShown);
            g.StepSeconds(s.Options.MaxLoadSeconds + 0.1f);
            Assert.True(view.IsShown);
            Assert.True(g.Ui.IsShown("BannerView"));
            // Hiding and showing again is the same impression, so the count stays at 1.
            view.Hide();
            view.Show();
            Assert.Equal(1, impressions);
            view.Destroy();
            g.Step(1);
            Assert.False(g.Ui.IsShown("BannerView"));
            Assert.Equal(AdUnitState.Destroyed, s.Units.Single().State);
        }
    }

    [Fact]
    public void A_full_screen_ad_shows_once_and_one_at_a_time()
    {
        var (g, s) = Started(new LocalAdOptions { FailureRate = 0, Seed = 1 });
        using (g)
        {
            IInterstitialAd? first = null, second = null;
            s.LoadInterstitial("a", (ad, _) => first = ad);
            s.LoadInterstitial("b", (ad, _) => second = ad);
            g.StepSeconds(s.Options.MaxLoadSeconds + 0.1f);
            var failures = new List<string>();
            // Both ads report into one list: the count reaches 1 when the second is refused while
            // the first is open, and 2 when the spent first is shown again.
            second!.FullScreenContentFailed += e => failures.Add(e.Message);
            first!.FullScreenContentFailed += e => failures.Add(e.Message);

            first.Show();
            second.Show();
            Assert.Single(failures);
            Assert.Same(first, s.OpenFullScreenAd);
            // The close button waits for its countdown.
            Assert.False(g.Ui.Click("AdCloseButton"));
            g.StepSeconds(s.Options.InterstitialCloseSeconds + 0.1f);
            Assert.True(g.Ui.Click("AdCloseButton"));
            g.Step(1);
            Assert.Null(s.OpenFullScreenAd);
            Assert.False(first.CanShowAd());
            first.Show();
            Assert.Equal(2, failures.Count);
            // A refused show does not use the ad up.
            Assert.True(second.CanShowAd());
        }
    }
}
