using System.Collections;
using System.Globalization;
using Gribbet.Engine;
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>
/// The one owner of every advertisement, kept across scene loads: the small banners, the adaptive
/// banner, the big banners, the interstitials, the app-open ad and the rewarded video, by ad unit
/// index. The advertising service starts only after the player has answered the consent form; ads
/// that need consent never load after a refusal.
/// </summary>
public sealed class AdsManager : Component
{
    public const float InterstitialPause = 30f;
    public const float AppOpenReturnDelay = 30f;
    public const float AppOpenWait = 6f;
    public const float FirstBannerDelay = 3f;
    public const float ReloadDelay = 2f;

    private static readonly WorldSlot<AdsManager> TheInstance = new();
    private static readonly WorldSlot<GameScreenState> TheScreenState = new();
    // Unset (-1), false (0: starting), true (1: started): shared by all managers of a world.
    private static readonly WorldValue<int> Initialised = new(-1);

    public static AdsManager? Instance
    {
        get => TheInstance.Value;
        private set => TheInstance.Value = value;
    }

    public static GameScreenState? screenState
    {
        get => TheScreenState.Value;
        private set => TheScreenState.Value = value;
    }

    /// <summary>Devices that always get test ads; none on the desktop.</summary>
    public static readonly IReadOnlyList<string> TestDeviceIds = Array.Empty<string>();

    public BannerAd[] Banner = Array.Empty<BannerAd>();
    public InterstitialAdController[] Interstitial = Array.Empty<InterstitialAdController>();
    public BigBanner[] BigBanner = Array.Empty<BigBanner>();
    public AdaptiveBanner? AdaptiveBanner;
    public AppOpenAdController? AppOpen;
    public RewardedAdObject? CASRewarded;
    public ConsentController? _consentController;

    public bool AppOpenState = true;
    public bool TestMode;
    public bool Banner1Active = true;

    [NonSerialized] public bool StopInterstitial;
    [NonSerialized] public bool BigBanner1Active;

    public IAdService Service => PlatformServices.Current.Ads;

    /// <summary>True once the service has started with the player's agreement: banners and interstitials may load.</summary>
    public bool AdsAllowed => Initialised.Value == 1 && Service.Consent.CanRequestAds;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        StartAnalytics();
        Instance = this;
        screenState = new GameScreenState(this);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        screenState = null;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        var service = Service;
        service.InspectorContext = () => "Screen: " + GameScreenState.CurrentScreenState;
        service.Consent.StatusChanged += OnConsentChanged;
        service.SetTestDevices(TestDeviceIds);
        RunConsentStep();
        StartCoroutine(AppOpenStart());
    }

    // ---- analytics -------------------------------------------------------------------------------

    private static void StartAnalytics()
    {
        if (PlatformServices.Current.Analytics is not AnalyticsStore store) return;
        if (store.Status == "available") Log.Info("Analytics available; events are kept once the player agrees.");
        else Log.Error("Could not resolve all analytics dependencies: " + store.Status);
    }

    private void ApplyAnalyticsConsent()
    {
        if (PlatformServices.Current.Analytics is AnalyticsStore store)
            store.SetCollectionEnabled(Service.Consent.CanRequestAds);
    }

    // ---- consent and start -----------------------------------------------------------------------

    private void RunConsentStep()
    {
        if (_consentController == null) return;
        Log.Info("Gathering consent.");
        _consentController.GatherConsent(error =>
        {
            if (error != null)
            {
                Log.Error("Failed to gather consent with error: " + error);
                return;
            }
            Log.Info("Consent updated.");
            ApplyAnalyticsConsent();
            // The service starts now, whatever the answer: the rewarded video is only ever shown when
            // the player asks for it; banners and interstitials wait for an agreement.
            if (Service.Consent.CanRequestAds) InitializeAds();
            else StartService();
        });
    }

    private void StartService()
    {
        Service.Initialize(adapters =>
        {
            if (adapters == null) { Log.Error("The advertising service did not start."); return; }
            LogAdapters(adapters);
            if (CASRewarded != null && !CASRewarded.HasAd) CASRewarded.LoadAd();
        });
    }

    /// <summary>Runs once: starts the service, then loads and shows the first banner.</summary>
    public void InitializeAds()
    {
        if (Initialised.Value != -1) return;
        Initialised.Value = 0;
        Log.Info("Initializing ads.");
        Service.Initialize(adapters =>
        {
            if (adapters == null)
            {
                Log.Error("Ads initialization failed.");
                Initialised.Value = -1;
                return;
            }
            LogAdapters(adapters);
            Log.Info("Ads initialization complete.");
            Initialised.Value = 1;
            LoadConsentAds();
            if (CASRewarded != null && !CASRewarded.HasAd) CASRewarded.LoadAd();
        });
    }

    private static void LogAdapters(IReadOnlyList<AdapterStatus> adapters)
    {
        foreach (var a in adapters)
        {
            Log.Info("Adapter: " + a.Name + (a.Ready ? " is initialized." : " not ready."));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Adapter {0} is {1}", a.Name, a.Ready ? "Ready" : "NotReady"));
        }
    }

    /// <summary>Loads what the player agreed to, and puts the current screen's banners up a moment later.</summary>
    private void LoadConsentAds()
    {
        if (!AdsAllowed) return;
        LoadBannerAd(0);
        for (int i = 0; i < Interstitial.Length; i++) LoadInterstitialAd(i);
        for (int i = 0; i < BigBanner.Length; i++) LoadBigBanner(i);
        AdaptiveBanner?.RequestBanner(1);
        if (AppOpen != null && AppOpen.IsActiveAndEnabled && !AppOpen.IsReady) AppOpen.LoadAd();
        Invoke(nameof(ShowBannerAdFirstTime), FirstBannerDelay);
    }

    /// <summary>The first banners follow the screen the player is on (none on a loading screen).</summary>
    private void ShowBannerAdFirstTime() => screenState?.ApplyBanners();

    private void OnConsentChanged(ConsentStatus status)
    {
        ApplyAnalyticsConsent();
        if (Service.Consent.CanRequestAds)
        {
            if (Initialised.Value == 1) LoadConsentAds();
            else InitializeAds();
            return;
        }
        // Withdrawn: everything that needed the agreement goes.
        foreach (var b in Banner) if (b != null) b.DestroyAd();
        foreach (var b in BigBanner) if (b != null) b.DestroyAd();
        foreach (var i in Interstitial) if (i != null) i.DestroyAd();
        AdaptiveBanner?.DestroyAll();
        AppOpen?.DestroyAd();
        CancelInvoke(nameof(ShowBannerAdFirstTime));
        if (!Service.IsInitialized) StartService();
    }

    private IEnumerator AppOpenStart()
    {
        yield return new WaitForSecondsRealtime(AppOpenWait);
        if (AppOpen != null) AppOpen.GameObject.SetActive(true);
    }

    // ---- operations by ad unit index ---------------------------------------------------------------

    private bool Fits<T>(T[] units, int index, string kind) where T : class
    {
        if (index >= 0 && index < units.Length && units[index] != null) return true;
        Log.Warning($"No {kind} ad unit with index {index.ToString(CultureInfo.InvariantCulture)} (there are {units.Length.ToString(CultureInfo.InvariantCulture)}).");
        return false;
    }

    public void ShowBanner(int index)
    {
        if (!Banner1Active || !AdsAllowed || !Fits(Banner, index, "banner")) return;
        Log.Info("Show Banner 1");
        Banner[index].ShowAd();
    }

    public void HideBanner(int index)
    {
        if (Fits(Banner, index, "banner")) Banner[index].HideAd();
        AdaptiveBanner?.HideAd();
    }

    public void ShowBigBanner(int index)
    {
        if (AdsAllowed && Fits(BigBanner, index, "big banner")) BigBanner[index].ShowAd();
    }

    public void HideBigBanner(int index)
    {
        if (Fits(BigBanner, index, "big banner")) BigBanner[index].HideAd();
    }

    public void ShowInterstitial(int index)
    {
        if (!AdsAllowed || !Fits(Interstitial, index, "interstitial")) return;
        if (Interstitial[index].ShowAd()) AppOpenState = false;
    }

    public void ShowInterstitialStar(int index)
    {
        if (StopInterstitial) return;
        ShowInterstitial(index);
        StopInterstitialAd();
    }

    /// <summary>
    /// The screen placement's interstitial: at most one per break between matches (none on a pause,
    /// which belongs to the match, nor on the loading screen, which ends in play), and never within
    /// 30 s of the last one.
    /// </summary>
    public void ShowBreakInterstitial(GameScreenState.ScreenState screen, int index)
    {
        if (screen == GameScreenState.ScreenState.Pause || GameScreenState.InterstitialThisBreak || StopInterstitial) return;
        // The loading screen leads straight into an arena: the match would start under the ad.
        if (screen == GameScreenState.ScreenState.Loading) return;
        if (!AdsAllowed || !Fits(Interstitial, index, "interstitial")) return;
        if (!Interstitial[index].ShowAd()) return;
        AppOpenState = false;
        GameScreenState.InterstitialThisBreak = true;
        StopInterstitialAd();
    }

    public void StopInterstitialAd() => StartCoroutine(InterstitialPauseRoutine());

    private IEnumerator InterstitialPauseRoutine()
    {
        StopInterstitial = true;
        yield return new WaitForSecondsRealtime(InterstitialPause);
        StopInterstitial = false;
    }

    public void ShowAdaptive()
    {
        if (AdsAllowed) AdaptiveBanner?.ShowAd();
    }

    public void ShowAppOpen()
    {
        if (AdsAllowed) AppOpen?.ShowAd();
    }

    public void ChangeAppOpenState(bool state) => StartCoroutine(AppOpenStateAfter(state));

    private IEnumerator AppOpenStateAfter(bool state)
    {
        yield return new WaitForSecondsRealtime(AppOpenReturnDelay);
        AppOpenState = state;
    }

    public void LoadBannerAd(int index)
    {
        if (AdsAllowed && Fits(Banner, index, "banner")) Banner[index].LoadAd();
    }

    public void ShowBannerAd(int index)
    {
        if (AdsAllowed && Fits(Banner, index, "banner")) Banner[index].ShowAd();
    }

    public void LoadBigBanner(int index)
    {
        if (AdsAllowed && Fits(BigBanner, index, "big banner")) BigBanner[index].LoadAd();
    }

    public void LoadInterstitialAd(int index)
    {
        if (AdsAllowed && Fits(Interstitial, index, "interstitial")) Interstitial[index].LoadAd();
    }

    /// <summary>Destroys the banner's ad and loads that same unit again 2 s later.</summary>
    public void RemoveBannerAd(int index)
    {
        if (!Fits(Banner, index, "banner")) return;
        Banner[index].DestroyAd();
        StartCoroutine(After(ReloadDelay, () => LoadBannerAd(index)));
    }

    /// <summary>Destroys the interstitial and loads that same unit again 2 s later.</summary>
    public void RemoveInterstitialAd(int index)
    {
        if (!Fits(Interstitial, index, "interstitial")) return;
        Interstitial[index].DestroyAd();
        StartCoroutine(After(ReloadDelay, () => LoadInterstitialAd(index)));
    }

    private static IEnumerator After(float seconds, Action work)
    {
        yield return new WaitForSecondsRealtime(seconds);
        work();
    }

    public void OpenAdInspector() => Service.OpenAdInspector();

    public void OpenPrivacyOptions() => _consentController?.ShowPrivacyOptionsForm();

    public void ShowLoadingBanner() { }
    public void HideLoadingBanner() { }
    public void ShowBanner1() { }
    public void ShowBigBanner1() { }
    public void ShowRewarded() { }

    /// <summary>Whether the ads of this world have started (the service is up with the player's agreement).</summary>
    public static bool AdsStarted => Initialised.Value == 1;
}
