using Gribbet.Engine;
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>One interstitial unit: keeps one loaded ad ready and loads the next when it closes.</summary>
public sealed class InterstitialAdController : Component
{
    public string _adUnitId = "house-interstitial-0";
    private IInterstitialAd? _interstitialAd;
    private bool _loading;

    public bool IsReady => _interstitialAd != null && _interstitialAd.CanShowAd();

    public void LoadAd()
    {
        if (_loading) return;
        if (_interstitialAd != null) DestroyAd();
        _loading = true;
        Log.Info("Loading interstitial ad.");
        AdUnit.Service.LoadInterstitial(AdUnit.UnitId(_adUnitId, AdFormat.Interstitial), (ad, error) =>
        {
            _loading = false;
            if (error != null) { Log.Error("Interstitial ad failed to load an ad with error : " + error); return; }
            if (ad == null) { Log.Error("Unexpected error: Interstitial load event fired with null ad and null error."); return; }
            Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
            _interstitialAd = ad;
            ad.ImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
            ad.Clicked += () => Log.Info("Interstitial ad was clicked.");
            ad.FullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
            ad.FullScreenContentFailed += e => Log.Error("Interstitial ad failed to open full screen content with error : " + e);
            ad.FullScreenContentClosed += () =>
            {
                Log.Info("Interstitial ad full screen content closed.");
                _interstitialAd = null;
                // The app-open ad, held back while the interstitial was up, is allowed again later.
                AdUnit.Manager?.ChangeAppOpenState(true);
                if (AdUnit.Manager is { AdsAllowed: true }) LoadAd();
            };
        });
    }

    /// <summary>Shows the loaded ad; false (and a new load) when none is ready.</summary>
    public bool ShowAd()
    {
        if (IsReady)
        {
            Log.Info("Showing interstitial ad.");
            _interstitialAd!.Show();
            return true;
        }
        Log.Error("Interstitial ad is not ready yet.");
        LoadAd();
        return false;
    }

    public void DestroyAd()
    {
        if (_interstitialAd == null) return;
        Log.Info("Destroying interstitial ad.");
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }
}

/// <summary>
/// The app-open ad: when the window comes back to the foreground after a while away, and app-open
/// ads are allowed at the moment, it shows one. Its object is switched on a few seconds after start.
/// </summary>
public sealed class AppOpenAdController : Component
{
    /// <summary>Shorter absences (a glance at another window) bring no ad.</summary>
    public float MinimumAwaySeconds = 10f;
    public string _adUnitId = "house-appopen-0";
    private IAppOpenAd? _appOpenAd;
    private bool _loading;
    private bool _subscribed;

    public bool IsReady => _appOpenAd != null && _appOpenAd.CanShowAd();

    protected override void OnEnable()
    {
        if (!_subscribed) { World.FocusChanged += OnFocusChanged; _subscribed = true; }
        if (AdUnit.Manager is { AdsAllowed: true } && _appOpenAd == null) LoadAd();
    }

    protected override void OnDisable()
    {
        if (_subscribed) { World.FocusChanged -= OnFocusChanged; _subscribed = false; }
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused || !IsActiveAndEnabled) return;
        if (World.FocusLostAt < 0) return;
        double away = World.Time.UnscaledNow - World.FocusLostAt;
        Log.Info("Back in the game after " + away.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s away.");
        if (away < MinimumAwaySeconds) return;
        var m = AdUnit.Manager;
        if (m == null || !m.AppOpenState || !m.AdsAllowed) return;
        // Coming back into a match under way: the fight matters more than the ad.
        if (GameScreenState.CurrentScreenState is GameScreenState.ScreenState.GamePlay or GameScreenState.ScreenState.Pause) return;
        // A new player still at the name prompt has not started playing yet: no ad in front of it.
        if (Prefs.GetString(Profile.NameKey).Length == 0) return;
        ShowAd();
    }

    public void LoadAd()
    {
        if (_loading) return;
        if (_appOpenAd != null) DestroyAd();
        _loading = true;
        Log.Info("Loading app open ad.");
        AdUnit.Service.LoadAppOpen(AdUnit.UnitId(_adUnitId, AdFormat.AppOpen), (ad, error) =>
        {
            _loading = false;
            if (error != null) { Log.Error("App open ad failed to load an ad with error : " + error); return; }
            if (ad == null) return;
            Log.Info("App open ad loaded with response : " + ad.ResponseInfo);
            _appOpenAd = ad;
            ad.FullScreenContentClosed += () =>
            {
                Log.Info("App open ad full screen content closed.");
                _appOpenAd = null;
                if (AdUnit.Manager is { AdsAllowed: true }) LoadAd();
            };
            ad.FullScreenContentFailed += e => Log.Error("App open ad failed to open full screen content with error : " + e);
        });
    }

    public bool ShowAd()
    {
        if (IsReady)
        {
            Log.Info("Showing app open ad.");
            _appOpenAd!.Show();
            return true;
        }
        Log.Info("App open ad is not ready yet.");
        if (AdUnit.Manager is { AdsAllowed: true }) LoadAd();
        return false;
    }

    public void DestroyAd()
    {
        if (_appOpenAd == null) return;
        _appOpenAd.Destroy();
        _appOpenAd = null;
    }
}

/// <summary>The game's side of the advertising service's consent form.</summary>
public sealed class ConsentController : Component
{
    public bool CanRequestAds => AdUnit.Service.Consent.CanRequestAds;

    public void GatherConsent(Action<AdError?> completed) => AdUnit.Service.Consent.Gather(completed);

    public void ShowPrivacyOptionsForm()
    {
        Log.Info("Showing privacy options form.");
        AdUnit.Service.Consent.ShowPrivacyOptions(error =>
        {
            if (error != null) Log.Error("Failed to show privacy options with error: " + error);
        });
    }
}
