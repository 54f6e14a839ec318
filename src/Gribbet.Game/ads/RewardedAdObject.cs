using System.Globalization;
using Gribbet.Engine;
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>
/// The menu's rewarded video: keeps one video ready, shows it when the player asks and pays 150 Souls
/// for one that was watched to the end, once, on the main thread, whatever the service reports.
/// </summary>
public sealed class RewardedAdObject : Component
{
    public const int RewardSouls = 150;

    /// <summary>Shown while a video is loaded and ready.</summary>
    public GameObject? AdLoadedStatus;
    public string _adUnitId = "house-rewarded-0";
    private IRewardedAd? _rewardedAd;
    private bool _loading;
    private int _mainThread;

    public bool HasAd => _rewardedAd != null;
    public bool IsReady => _rewardedAd != null && _rewardedAd.CanShowAd();

    protected override void Awake() => _mainThread = Environment.CurrentManagedThreadId;

    protected override void Start()
    {
        if (AdUnit.Manager is { TestMode: true }) _adUnitId = AdUnit.Service.TestUnitId(AdFormat.Rewarded);
        // Before the consent step the service is not running; the manager loads the first video then.
        if (AdUnit.Service.IsInitialized && _rewardedAd == null) LoadAd();
    }

    public void LoadAd()
    {
        if (_loading) return;
        if (_rewardedAd != null) DestroyAd();
        _loading = true;
        Log.Info("Loading rewarded ad.");
        AdUnit.Service.LoadRewarded(_adUnitId, (ad, error) =>
        {
            _loading = false;
            if (error != null) { Log.Error("Rewarded ad failed to load with error: " + error); return; }
            if (ad == null) { Log.Error("Unexpected error: Rewarded load event fired with null ad."); return; }
            Log.Info("Rewarded ad loaded successfully: " + ad.ResponseInfo);
            _rewardedAd = ad;
            Register(ad);
            ShowStatus(true);
        });
    }

    private void Register(IRewardedAd ad)
    {
        ad.Paid += v => Log.Info($"Rewarded ad paid {v.ValueMicros} {v.CurrencyCode}");
        ad.ImpressionRecorded += () =>
        {
            Log.Info("Rewarded ad recorded an impression.");
            if (AdUnit.Manager is { } m) m.AppOpenState = false;
        };
        ad.Clicked += () => Log.Info("Rewarded ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
        ad.FullScreenContentClosed += () =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            if (_rewardedAd == ad) _rewardedAd = null;
            LoadAd();
            AdUnit.Manager?.ChangeAppOpenState(true);
        };
        ad.FullScreenContentFailed += e => Log.Error("Rewarded ad failed to open full screen content: " + e);
    }

    /// <summary>Plays the video when one is ready (true); otherwise logs, starts a load and pays nothing (false).</summary>
    public bool ShowAd(Action? onRewardGranted = null)
    {
        bool shown = false;
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            Log.Info("Showing rewarded ad.");
            var ad = _rewardedAd;
            var main = World.Module<MainThread>();
            // One payment per watched video, however often the service reports it.
            bool paid = false;
            ad.Show(reward =>
            {
                void Pay()
                {
                    if (paid) return;
                    paid = true;
                    RewardStep(reward, onRewardGranted);
                }
                if (Environment.CurrentManagedThreadId == _mainThread) Pay();
                else main.Post(Pay);
            });
            shown = true;
        }
        else
        {
            Log.Error("Rewarded ad is not ready yet.");
            LoadAd();
        }
        ShowStatus(false);
        return shown;
    }

    private static void RewardStep(AdReward reward, Action? onRewardGranted)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Reward received: {0} {1}", reward.Amount, reward.Type));
        Profile.Souls += RewardSouls;
        var menu = MainMenu.mainMenu;
        if (menu.IsAlive() && menu!.PlayerGoldText != null)
            menu.PlayerGoldText.Value = Profile.Souls.ToString(CultureInfo.InvariantCulture);
        onRewardGranted?.Invoke();
    }

    public void DestroyAd()
    {
        if (_rewardedAd != null)
        {
            Log.Info("Destroying rewarded ad.");
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        ShowStatus(false);
    }

    /// <summary>The menu hands over its ready marker each time it is built; it shows whether a video is ready.</summary>
    public void SetStatusObject(GameObject? status)
    {
        AdLoadedStatus = status;
        ShowStatus(IsReady);
    }

    private void ShowStatus(bool on)
    {
        if (AdLoadedStatus.IsAlive()) AdLoadedStatus!.SetActive(on);
    }
}

/// <summary>The menu's rewarded video through the ads manager.</summary>
public sealed class AdsRewardedVideo : IRewardedVideo
{
    public const string NoManagerLine = "Rewarded video requested; the ads manager is not there";

    public bool Show()
    {
        var rewarded = AdsManager.Instance.IsAlive() ? AdsManager.Instance!.CASRewarded : null;
        if (rewarded == null)
        {
            Log.Info(NoManagerLine);
            return false;
        }
        return rewarded.ShowAd();
    }
}

/// <summary>The game's one-line way of logging an analytics event.</summary>
public static class Analytics
{
    /// <summary>With both a parameter name and a value, the event carries that one parameter; otherwise none.</summary>
    public static void LogEvent(string eventName, string? parameterName, string? parameterValue)
    {
        var analytics = PlatformServices.Current.Analytics;
        if (!string.IsNullOrEmpty(parameterName) && !string.IsNullOrEmpty(parameterValue)) analytics.LogEvent(eventName, parameterName, parameterValue);
        else analytics.LogEvent(eventName);
    }
}
