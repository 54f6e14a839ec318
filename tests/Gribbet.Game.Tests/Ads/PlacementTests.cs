/*
 * Checks which ad appears on which screen, and when. Screens reach the ad manager as
 * announcements, made by the tests themselves or by the game's panels and scenes; the manager then
 * shows or hides banners and decides on an interstitial. Many tests begin with Started, which
 * skips the consent form and waits until the ads run. Two rules shape the waits: an interstitial
 * needs a break from play and a gap of InterstitialPause since the last one, and announcing the
 * current screen again does nothing.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Services;
using static Gribbet.Game.GameScreenState.ScreenState;

namespace Gribbet.Game.Tests.Ads;

public class PlacementTests
{
    /// <summary>
    /// Consent is stored as 1, so no form appears; the wait covers service start, the delay before
    /// the first banner and its load.
    /// </summary>
    private static AdsWorld Started(LocalAdOptions? options = null)
    {
        var a = AdsWorld.Menu(storedConsent: 1, options: options);
        a.G.StepSeconds(AdsManager.FirstBannerDelay + 1.5f);
        Assert.True(AdsManager.AdsStarted);
        return a;
    }

    [Theory]
    // from, to, small banner, big banner
    [InlineData(GamePlay, Pause, true, false)]
    [InlineData(GamePlay, Loading, false, true)]
    [InlineData(Menu, Settings, true, true)]
    [InlineData(Loading, GamePlay, true, false)]
    [InlineData(Loading, LevelFailed, true, false)]
    public void Each_screen_gets_its_banners(GameScreenState.ScreenState from, GameScreenState.ScreenState to, bool small, bool big)
    {
        using var a = Started();
        a.Announce(from);
        a.G.StepSeconds(1);
        a.Announce(to);
        a.G.StepSeconds(1.5f);
        Assert.Equal(to, GameScreenState.CurrentScreenState);
        Assert.Equal(small, a.Showing("BannerView"));
        Assert.Equal(big, a.Showing("BigBannerView"));
    }

    [Fact]
    public void The_scenes_announce_their_screens_the_loading_screen_an_arena_and_the_menu_again()
    {
        using var a = Started();
        MainMenu.mainMenu!.LoadingScreen.SetActive(true);
        a.G.Step(2);
        Assert.Equal(Loading, GameScreenState.CurrentScreenState);
        Assert.True(a.Showing("BigBannerView"));
        Assert.False(a.Showing("BannerView"));
        // The loading screen leads into the arena: an interstitial there would still be up when play starts.
        Assert.False(a.InterstitialUp);

        a.G.World.Scenes.LoadScene(ArenaScene.NameOf(2));
        a.G.Step(3);
        Assert.Equal(GamePlay, GameScreenState.CurrentScreenState);
        Assert.True(a.Showing("BannerView"));
        Assert.False(a.Showing("BigBannerView"));
        Assert.False(a.InterstitialUp);

        // Letting the full gap pass means that spacing cannot be what decides whether the menu
        // brings an interstitial.
        a.G.StepSeconds(AdsManager.InterstitialPause);
        a.G.World.Scenes.LoadScene(GameScenes.MainMenu);
        a.G.Step(3);
        Assert.Equal(Menu, GameScreenState.CurrentScreenState);
        Assert.True(a.InterstitialUp);
    }

    [Fact]
    public void The_arena_pause_announces_itself_every_time_and_shows_no_interstitial_and_game_over_opens_the_break()
    {
        using var a = Started();
        a.G.World.Scenes.LoadScene(ArenaScene.NameOf(2));
        a.G.Step(3);
        Assert.Equal(GamePlay, GameScreenState.CurrentScreenState);
        var gs = GameSetup.GS!;
        // Twice, because a panel that announced itself only on its first opening would pass a
        // single round.
        for (int i = 0; i < 2; i++)
        {
            gs.PauseBtnClick();
            a.G.Step(2);
            Assert.Equal(Pause, GameScreenState.CurrentScreenState);
            Assert.False(a.InterstitialUp);
            gs.ResumeBtnClick();
            a.G.Step(2);
            Assert.Equal(GamePlay, GameScreenState.CurrentScreenState);
        }
        a.G.StepSeconds(AdsManager.InterstitialPause);
        a.G.World.FindIncludingInactive("GameOverPanel")!.SetActive(true);
        a.G.Step(2);
        Assert.Equal(LevelFailed, GameScreenState.CurrentScreenState);
        Assert.True(a.InterstitialUp);
    }

    [Fact]
    public void A_panel_with_eventOnly_announces_play_when_it_closes()
    {
        using var a = Started();
        var panel = new GameObject("PausePanel");
        // The panel is switched off before the handler is added, so the handler has its screen and
        // eventOnly set by the time activation makes it announce.
        panel.SetActive(false);
        var handler = panel.AddComponent<GameScreenHandler>();
        handler.currentScreenState = Settings;
        handler.eventOnly = true;
        a.Announce(GamePlay);
        panel.SetActive(true);
        a.G.Step(2);
        Assert.Equal(Settings, GameScreenState.CurrentScreenState);
        Assert.True(a.Showing("BigBannerView"));
        // Nothing else announces play here, so the return to GamePlay comes from the handler
        // reacting to the closing panel.
        panel.SetActive(false);
        a.G.Step(1);
        Assert.Equal(GamePlay, GameScreenState.CurrentScreenState);
        Assert.True(a.Showing("BannerView"));
        Assert.False(a.Showing("BigBannerView"));
    }

    [Fact]
    public void Announcing_the_same_screen_twice_places_once_and_keeps_the_first_index()
    {
        using var a = Started();
        a.Announce(CharacterSelection, 0);
        // Counting after the first announcement gives the baseline; a second placement would raise
        // it, and index 3 would replace the 0 kept for this screen.
        int shows = a.G.Log.Count("Show Banner 1");
        a.Announce(CharacterSelection, 3);
        Assert.Equal(shows, a.G.Log.Count("Show Banner 1"));
        Assert.Equal(0, AdsManager.screenState!.adIndex[CharacterSelection]);
    }

    [Fact]
    public void One_interstitial_per_break_never_in_play_and_30_s_apart()
    {
        using var a = Started();
        // A break: the level panel brings the one interstitial of this break.
        a.G.Click("OpenLevelsButton");
        Assert.Equal(CharacterSelection, GameScreenState.CurrentScreenState);
        Assert.True(a.InterstitialUp);
        a.CloseInterstitial();

        // Play, a pause in it: nothing covers the screen. The match ends within 30 s of the last
        // interstitial, so that break gets none.
        a.Announce(GamePlay);
        a.G.StepSeconds(1);
        a.Announce(Pause);
        a.G.StepSeconds(1);
        Assert.False(a.InterstitialUp);
        a.Announce(GamePlay);
        // Only about 2 s have passed since the last interstitial closed, far less than the gap, so
        // this break goes without.
        a.Announce(LevelFailed);
        a.G.StepSeconds(1);
        Assert.False(a.InterstitialUp);

        // The next break, later than that, gets its one...
        a.Announce(GamePlay);
        // The gap is spent in play, so the next LevelFailed opens a new break with the spacing
        // rule already met.
        a.G.StepSeconds(AdsManager.InterstitialPause);
        a.Announce(LevelFailed);
        // No frame is stepped in between: the announcement shows the interstitial within the call.
        Assert.True(a.InterstitialUp);
        a.CloseInterstitial();

        // ...and only one, however long the break lasts and however many screens it passes.
        a.G.StepSeconds(AdsManager.InterstitialPause + 1);
        // The gap has passed again, so the limit of one per break is what keeps these four screens
        // clear.
        foreach (var s in new[] { Loading, Menu, CharacterSelection, Menu })
        {
            a.Announce(s);
            a.G.StepSeconds(1);
            Assert.False(a.InterstitialUp);
        }
        Assert.Equal(2, a.G.Log.Count("Showing interstitial ad."));
    }

    [Fact]
    public void ShowInterstitialStar_twice_within_30_s_shows_one()
    {
        using var a = Started();
        a.Manager.ShowInterstitialStar(0);
        a.CloseInterstitial();
        a.G.StepSeconds(2);
        // The first ad closed about 2 s ago, well inside the gap, so this second direct call must
        // show nothing.
        a.Manager.ShowInterstitialStar(0);
        a.G.Step(2);
        Assert.False(a.InterstitialUp);
        Assert.Equal(1, a.G.Log.Count("Showing interstitial ad."));
    }

    [Fact]
    public void App_open_ads_are_allowed_again_30_s_after_an_interstitial_closes()
    {
        using var a = Started();
        a.Announce(CharacterSelection);
        Assert.False(a.Manager.AppOpenState);
        a.CloseInterstitial();
        // The two waits straddle the delay: the first ends about 0.9 s before it is over, the
        // second about 0.6 s after.
        a.G.StepSeconds(AdsManager.AppOpenReturnDelay - 1);
        Assert.False(a.Manager.AppOpenState);
        a.G.StepSeconds(1.5f);
        Assert.True(a.Manager.AppOpenState);
    }

    [Fact]
    public void Without_Banner1Active_no_small_banner_shows_while_hiding_still_works()
    {
        using var a = AdsWorld.Menu(storedConsent: 1, configure: _ => AdsManager.Instance!.Banner1Active = false);
        a.G.StepSeconds(AdsManager.FirstBannerDelay + 1.5f);
        a.Announce(CharacterSelection);
        a.G.StepSeconds(1);
        Assert.False(a.Showing("BannerView"));
        // Showing the unit directly bypasses the flag and puts up a banner for the next
        // announcement to hide.
        a.Manager.Banner[0].ShowAd();
        a.G.StepSeconds(1);
        Assert.True(a.Showing("BannerView"));
        a.Announce(Loading);
        Assert.False(a.Showing("BannerView"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(99)]
    public void An_index_outside_the_units_is_logged_and_does_nothing(int index)
    {
        using var a = Started();
        // Play comes first so that LevelFailed opens a new break and the interstitial path is
        // reached with the bad index.
        a.Announce(GamePlay);
        a.Announce(LevelFailed, index);
        a.Manager.ShowBigBanner(index);
        a.Manager.RemoveBannerAd(index);
        a.Manager.LoadInterstitialAd(index);
        a.G.Step(2);
        Assert.Contains(a.G.Log.Lines, l => l.StartsWith("No banner ad unit with index " + index, StringComparison.Ordinal));
        Assert.Contains(a.G.Log.Lines, l => l.StartsWith("No interstitial ad unit with index " + index, StringComparison.Ordinal));
        Assert.DoesNotContain(a.G.Log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_announced_before_the_manager_exists_is_kept_with_its_index()
    {
        using var g = GameTestWorld.Bare();
        Assert.Null(AdsManager.Instance);
        var handler = new GameObject("Early").AddComponent<GameScreenHandler>();
        handler.currentScreenState = Loading;
        handler.useIndex = 0;
        g.Step(1);
        Assert.Equal(Loading, GameScreenState.CurrentScreenState);
        handler.SetScreenState((int)Pause);
        Assert.Equal(Pause, GameScreenState.CurrentScreenState);
        // The manager is created only now, yet it has to find the Pause announced earlier together
        // with its index 0.
        AdsScene.EnsureManager(g.World);
        Assert.Equal(0, AdsManager.screenState!.adIndex[Pause]);
    }

    [Fact]
    public void A_removed_banner_loads_its_own_unit_again_2_s_later()
    {
        using var a = Started();
        a.Manager.RemoveBannerAd(0);
        a.G.Step(1);
        Assert.Equal(AdUnitState.Destroyed, a.Unit(AdFormat.Banner)!.State);
        // The wait covers ReloadDelay and the load itself. The unit ends as Loaded, not Shown:
        // reloading does not put the banner back up.
        a.G.StepSeconds(AdsManager.ReloadDelay + 1.5f);
        Assert.Equal(AdUnitState.Loaded, a.Unit(AdFormat.Banner)!.State);
        Assert.DoesNotContain(a.G.Log.Lines, l => l.Contains("couldn't be called", StringComparison.Ordinal));
    }

    [Fact]
    public void The_adaptive_banner_falls_back_to_the_next_unit_and_hides_whichever_is_up()
    {
        // With units 1 and 2 failing, the chain ends at unit 3, so both failures have to be passed
        // over in turn.
        var failing = new HashSet<string> { "house-adaptive-1", "house-adaptive-2" };
        using var a = Started(new LocalAdOptions { FailureRate = 0, RewardOnWorkerThread = false, FailingUnits = failing });
        a.Manager.ShowAdaptive();
        a.G.StepSeconds(1);
        var adaptive = a.Manager.AdaptiveBanner!;
        Assert.Equal(AdUnitState.Failed, a.Service.Units.Single(u => u.UnitId == "house-adaptive-2").State);
        Assert.True(adaptive.View(3)!.IsShown);
        // Index 0 is not the adaptive unit on display, yet view 3 has to go: hiding covers
        // whichever unit is up.
        a.Manager.HideBanner(0);
        Assert.False(adaptive.View(3)!.IsShown);
        Assert.False(a.Showing("AdaptiveBannerView"));
    }

    [Fact]
    public void A_small_banner_that_finds_nothing_gives_its_place_to_the_adaptive_banner()
    {
        // Just the small banner's unit fails, and the wait in Started is long enough for that
        // failure and for the adaptive ad to load in its place.
        using var a = Started(new LocalAdOptions { FailureRate = 0, RewardOnWorkerThread = false, FailingUnits = new HashSet<string> { "house-banner-0" } });
        Assert.False(a.Showing("BannerView"));
        Assert.True(a.Showing("AdaptiveBannerView"));
        Assert.Contains(a.G.Log.Lines, l => l.StartsWith("Banner view failed to load an ad with error : No fill", StringComparison.Ordinal));
    }
}
