namespace Gribbet.Services;

/// <summary>The kinds of advertisement the game places.</summary>
public enum AdFormat { Banner, AdaptiveBanner, BigBanner, Interstitial, AppOpen, Rewarded }

public enum AdPosition { Top, Bottom, BottomLeft }

/// <summary>Where one ad unit stands, as the ad inspector lists it.</summary>
public enum AdUnitState { Created, Loading, Loaded, Failed, Shown, Hidden, Closed, Destroyed }

/// <summary>
/// The player's answer about advertising and analytics. <see cref="Required"/>: no answer yet and the
/// form must be shown; <see cref="NotRequired"/>: nothing needs asking where the game runs.
/// </summary>
public enum ConsentStatus { Unknown, Required, NotRequired, Obtained, Declined }

public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>What an impression earned (house ads earn nothing, in no currency).</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>What the service says a watched rewarded video is worth; the game decides what it pays.</summary>
public sealed record AdReward(string Type, double Amount);

public sealed record AdapterStatus(string Name, bool Ready);

/// <summary>One house advertisement: a headline, a line under it and the name of its picture.</summary>
public sealed record HouseAd(string Title, string Line, string Picture);

/// <summary>Events every ad offers. A service raises them on the game's main thread.</summary>
public interface IAdEvents
{
    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenContentOpened;
    event Action? FullScreenContentClosed;
}

/// <summary>A banner view in a fixed place: loads an ad into itself and shows or hides it.</summary>
public interface IBannerView : IAdEvents
{
    string UnitId { get; }
    AdFormat Format { get; }
    string ResponseInfo { get; }
    bool IsLoaded { get; }
    bool IsShown { get; }
    event Action? Loaded;
    event Action<AdError>? LoadFailed;
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A loaded full-screen ad, shown at most once.</summary>
public interface IFullScreenAd : IAdEvents
{
    string UnitId { get; }
    string ResponseInfo { get; }
    bool CanShowAd();
    event Action<AdError>? FullScreenContentFailed;
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>
    /// Plays the video. <paramref name="rewardEarned"/> is called when the player watched it to the end;
    /// a service may call it on any thread.
    /// </summary>
    void Show(Action<AdReward> rewardEarned);
}

/// <summary>The consent form and the privacy options form.</summary>
public interface IConsentForm
{
    ConsentStatus Status { get; }
    /// <summary>True once the player agreed (or nothing needs asking): ads that need consent may load.</summary>
    bool CanRequestAds { get; }
    bool IsFormShown { get; }
    /// <summary>Raised whenever the kept answer changes.</summary>
    event Action<ConsentStatus>? StatusChanged;
    /// <summary>Shows the form when no answer is kept; completes once an answer is there.</summary>
    void Gather(Action<AdError?> completed);
    /// <summary>Shows the form again so the player can change the answer.</summary>
    void ShowPrivacyOptions(Action<AdError?>? completed = null);
    /// <summary>Keeps an open form out of sight (during play) and brings it back; the question stays open.</summary>
    void SetFormVisible(bool visible);
}

/// <summary>
/// An advertising service. It starts only when <see cref="Initialize"/> is called (after the consent
/// step); its completions and ad events come on the game's main thread, except where noted.
/// </summary>
public interface IAdService
{
    IConsentForm Consent { get; }
    bool IsInitialized { get; }
    void Initialize(Action<IReadOnlyList<AdapterStatus>?> completed);
    void SetTestDevices(IReadOnlyList<string> deviceIds);
    /// <summary>The unit id that always serves test ads of a format.</summary>
    string TestUnitId(AdFormat format);
    /// <summary>Formats the player must agree to; the others are only ever shown when the player asks.</summary>
    bool NeedsConsent(AdFormat format);

    IBannerView CreateBanner(string unitId, AdFormat format, AdPosition position);
    void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> completed);
    void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> completed);
    void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> completed);

    /// <summary>A line the ad inspector shows above its list (the game's current screen).</summary>
    Func<string>? InspectorContext { get; set; }
    bool IsInspectorOpen { get; }
    void OpenAdInspector(Action<AdError?>? closed = null);
}
