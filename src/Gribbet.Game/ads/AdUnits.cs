using Gribbet.Engine;
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>Settings shared by the ad unit controllers.</summary>
internal static class AdUnit
{
    public static IAdService Service => PlatformServices.Current.Ads;

    public static AdsManager? Manager => AdsManager.Instance.IsAlive() ? AdsManager.Instance : null;

    public static string UnitId(string configured, AdFormat format) =>
        Manager is { TestMode: true } ? Service.TestUnitId(format) : configured;
}

/// <summary>One small banner at the bottom of the screen.</summary>
public sealed class BannerAd : Component
{
    public string _adUnitId = "house-banner-0";
    private IBannerView? _bannerView;
    private bool _loading;

    public bool IsLoaded => _bannerView is { IsLoaded: true };
    public bool IsShown => _bannerView is { IsShown: true };

    public void LoadAd()
    {
        if (_loading) return;
        if (_bannerView == null)
        {
            _bannerView = AdUnit.Service.CreateBanner(AdUnit.UnitId(_adUnitId, AdFormat.Banner), AdFormat.Banner, AdPosition.Bottom);
            _bannerView.Loaded += () =>
            {
                _loading = false;
                Log.Info("Banner view loaded an ad with response : " + _bannerView?.ResponseInfo);
            };
            _bannerView.LoadFailed += e =>
            {
                _loading = false;
                Log.Error("Banner view failed to load an ad with error : " + e);
                // The adaptive banner, with its own fallbacks, takes the place of a banner that found nothing.
                if (_wanted) AdUnit.Manager?.ShowAdaptive();
            };
        }
        _loading = true;
        Log.Info("Loading banner ad.");
        _bannerView.LoadAd();
    }

    private bool _wanted;

    public void ShowAd()
    {
        _wanted = true;
        if (_bannerView == null || (!_bannerView.IsLoaded && !_loading)) LoadAd();
        Log.Info("Showing banner view.");
        _bannerView!.Show();
    }

    public void HideAd()
    {
        _wanted = false;
        if (_bannerView == null) return;
        Log.Info("Hiding banner view.");
        _bannerView.Hide();
    }

    public void DestroyAd()
    {
        _wanted = false;
        _loading = false;
        if (_bannerView == null) return;
        Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }
}

/// <summary>One big banner (a medium rectangle) at the bottom left.</summary>
public sealed class BigBanner : Component
{
    public GameObject? AdLoadedStatus;
    public string _adUnitId = "house-bigbanner-0";
    private IBannerView? _bannerView;
    private bool _loading;

    public bool IsShown => _bannerView is { IsShown: true };

    protected override void Start()
    {
        if (AdUnit.Manager is { TestMode: true }) _adUnitId = AdUnit.Service.TestUnitId(AdFormat.BigBanner);
        // Loading waits for the service, which starts after the consent step.
        if (AdUnit.Manager is { AdsAllowed: true }) LoadAd();
    }

    public void LoadAd()
    {
        if (_loading) return;
        if (_bannerView == null) CreateBannerView();
        Log.Info("Loading banner ad.");
        _loading = true;
        _bannerView!.LoadAd();
        _bannerView.Hide();
    }

    private void CreateBannerView()
    {
        Log.Info("Creating banner view.");
        DestroyAd();
        _bannerView = AdUnit.Service.CreateBanner(_adUnitId, AdFormat.BigBanner, AdPosition.BottomLeft);
        var view = _bannerView;
        view.Loaded += () =>
        {
            _loading = false;
            Log.Info("Banner view loaded an ad with response : " + view.ResponseInfo);
            if (AdUnit.Manager is { } m) m.BigBanner1Active = true;
            if (AdLoadedStatus.IsAlive()) AdLoadedStatus!.SetActive(true);
        };
        view.LoadFailed += e =>
        {
            _loading = false;
            Log.Error("Banner view failed to load an ad with error : " + e);
        };
        view.Paid += v => Log.Info($"Banner view paid {v.ValueMicros} {v.CurrencyCode}.");
        view.ImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        view.Clicked += () => Log.Info("Banner view was clicked.");
        view.FullScreenContentOpened += () => Log.Info("Banner view full screen content opened.");
        view.FullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
        Log.Info("Banner view created.");
    }

    public void ShowAd()
    {
        if (_bannerView == null || (!_bannerView.IsLoaded && !_loading)) LoadAd();
        _bannerView!.Hide();
        Log.Info("Showing banner view.");
        _bannerView.Show();
    }

    public void HideAd()
    {
        if (_bannerView == null) return;
        Log.Info("Hiding banner view.");
        _bannerView.Hide();
    }

    public void DestroyAd()
    {
        _loading = false;
        if (_bannerView != null)
        {
            Log.Info("Destroying banner view.");
            _bannerView.Destroy();
            _bannerView = null;
        }
        if (AdLoadedStatus.IsAlive()) AdLoadedStatus!.SetActive(false);
    }
}

/// <summary>The adaptive banner across the top, with two fallback units tried in turn when one finds nothing.</summary>
public sealed class AdaptiveBanner : Component
{
    public string BannerID1 = "house-adaptive-1";
    public string BannerID2 = "house-adaptive-2";
    public string BannerID3 = "house-adaptive-3";
    private readonly IBannerView?[] _views = new IBannerView?[3];
    private bool _wanted;
    // From the first unit's request until one of the three fills or the last fails.
    private bool _requesting;

    public IBannerView? View(int slot) => _views[slot - 1];

    protected override void Start()
    {
        // The service starts after the consent step; the manager asks for a banner then.
        if (AdUnit.Manager is { AdsAllowed: true }) RequestBanner(1);
    }

    private string IdOf(int slot) => AdUnit.UnitId(slot switch { 1 => BannerID1, 2 => BannerID2, _ => BannerID3 }, AdFormat.AdaptiveBanner);

    public void RequestBanner(int slot)
    {
        if (slot < 1 || slot > 3) return;
        _requesting = true;
        _views[slot - 1]?.Destroy();
        // It stands in for the small banner, so it takes the small banner's corner: a strip across the
        // top would cover the player's name, Souls and the sound and quit buttons.
        var view = AdUnit.Service.CreateBanner(IdOf(slot), AdFormat.AdaptiveBanner, AdPosition.Bottom);
        _views[slot - 1] = view;
        view.Loaded += () =>
        {
            _requesting = false;
            Log.Info("Banner view loaded an ad with response : " + view.ResponseInfo);
            if (_wanted) ShowAd();
        };
        view.LoadFailed += e =>
        {
            Log.Error("Banner view failed to load an ad with error : " + e);
            if (slot < 3) RequestBanner(slot + 1);
            else _requesting = false;
        };
        view.LoadAd();
        view.Hide();
    }

    /// <summary>Shows the first slot that holds an ad; with none loaded, starts over from the first unit.</summary>
    public void ShowAd()
    {
        _wanted = true;
        foreach (var v in _views)
        {
            if (v is not { IsLoaded: true }) continue;
            v.Hide();
            v.Show();
            return;
        }
        // A load under way shows itself when it lands.
        if (!_requesting) RequestBanner(1);
    }

    /// <summary>Hides every slot, not only the first.</summary>
    public void HideAd()
    {
        _wanted = false;
        for (int i = 0; i < _views.Length; i++)
        {
            if (_views[i] is not { } v) continue;
            if (i == 0) Log.Info("Hiding banner view.");
            v.Hide();
        }
    }

    public void DestroyAll()
    {
        _wanted = false;
        _requesting = false;
        for (int i = 0; i < _views.Length; i++)
        {
            _views[i]?.Destroy();
            _views[i] = null;
        }
    }
}
