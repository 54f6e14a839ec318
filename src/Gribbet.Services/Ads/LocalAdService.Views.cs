/*
 * Implements the two kinds of ad the service hands out, banners and full-screen ads. A banner is
 * created empty, loads through the service as often as asked, and can be shown and hidden
 * repeatedly. A full-screen ad is created with its content already loaded, opens at most once, and
 * is driven by the service's frame tick until it closes. Both write their state to a UnitRecord
 * that the service shares between ads of the same format and unit id, so an older ad can find the
 * record changed by a newer load.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Services;

/// <summary>A banner drawn in its place: a small banner at the bottom right, the adaptive one across the top, the big one at the bottom left.</summary>
internal sealed class LocalBannerView : IBannerView
{
    private static readonly Color BannerColor = new(0.12f, 0.14f, 0.24f, 0.97f);

    private readonly LocalAdService _service;
    private readonly UnitRecord _unit;
    private readonly AdPosition _position;
    private GameObject? _view;
    private HouseAd? _ad;
    /// <summary>
    /// Remembers a Show call made before an ad is there, so the finished load can carry it out;
    /// Hide and Destroy withdraw it.
    /// </summary>
    private bool _wanted;
    private bool _impressionCounted;
    private bool _destroyed;

    public LocalBannerView(LocalAdService service, UnitRecord unit, AdPosition position)
    {
        _service = service;
        _unit = unit;
        _position = position;
        // Tracking lets the service hide this banner when consent is withdrawn; Destroy ends it.
        service.Track(this);
    }

    public string UnitId => _unit.UnitId;
    public AdFormat Format => _unit.Format;
    public string ResponseInfo => _ad == null ? "" : $"{LocalAdService.AdapterName} ad \"{_ad.Title}\" for {UnitId}";
    public bool IsLoaded => _ad != null && !_destroyed;
    public bool IsShown => _view.IsAlive() && _view!.ActiveSelf;

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    // A banner never opens full-screen content.
    public event Action? FullScreenContentOpened { add { } remove { } }
    public event Action? FullScreenContentClosed { add { } remove { } }
    public event Action? Loaded;
    public event Action<AdError>? LoadFailed;

    public void LoadAd()
    {
        if (_destroyed) return;
        // A load started while another is pending makes the service drop the older one, and
        // neither of its callbacks runs. A banner already on screen stays there until the new ad
        // is built.
        _service.Load(_unit, ad =>
        {
            _ad = ad;
            // Each loaded ad counts one impression, however often it is hidden and shown again.
            _impressionCounted = false;
            // Built before Loaded is raised, so a handler can call Show directly. The Show below
            // then repeats that harmlessly, as the impression is already counted.
            Build();
            Loaded?.Invoke();
            if (_wanted) Show();
        }, e =>
        {
            LoadFailed?.Invoke(e);
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        _wanted = true;
        // Nothing is built yet: the wish is recorded and the load's completion calls Show again.
        if (_ad == null || _view == null) return;
        // Consent may have changed since the load. Hide also clears _wanted, so a later agreement
        // does not bring the banner back by itself; Show must be called again.
        if (_service.NeedsConsent(Format) && !_service.Consent.CanRequestAds) { Hide(); return; }
        _view.SetActive(true);
        _unit.State = AdUnitState.Shown;
        if (_impressionCounted) return;
        _impressionCounted = true;
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(new AdValue(0, ""));
    }

    public void Hide()
    {
        _wanted = false;
        if (_view.IsAlive()) _view!.SetActive(false);
        // Only Shown becomes Hidden, so hiding during a reload leaves the record at Loading.
        if (_ad != null && _unit.State == AdUnitState.Shown) _unit.State = AdUnitState.Hidden;
    }

    public void Destroy()
    {
        if (_view.IsAlive()) GameObject.Destroy(_view);
        _view = null;
        _ad = null;
        _wanted = false;
        // The state change, the generation step and the untracking happen once, however often
        // Destroy is called.
        if (_destroyed) return;
        _destroyed = true;
        _unit.State = AdUnitState.Destroyed;
        // Makes a pending load stale: one started as generation 2 finds 3 when it completes, and
        // returns without calling back.
        _unit.Generation++;
        _service.Untrack(this);
    }

    private const float SmallBannerWidth = 276;

    /// <summary>
    /// Runs only from a successful load, so _ad is set. It replaces the previous ad's view and
    /// leaves the new one inactive, because Show decides on consent, state and impression.
    /// </summary>
    private void Build()
    {
        if (_view.IsAlive()) GameObject.Destroy(_view);
        var ad = _ad!;
        using var _ = _service.World.Enter();
        string name = Format + "View";
        Widget frame;
        switch (_position)
        {
            case AdPosition.Top:
                // The width of 0 is not the final one: the anchors set below run from 0 to 1
                // horizontally, so the strip spans its parent at a height of 56.
                var top = UiBuilder.Panel(_service.Root, name, UiBuilder.Top, Vector2.Zero, new Vector2(0, 56), BannerColor);
                top.AnchorMin = new Vector2(0, 0);
                top.AnchorMax = new Vector2(1, 0);
                top.Pivot = new Vector2(0.5f, 0);
                frame = top;
                break;
            case AdPosition.BottomLeft:
                frame = UiBuilder.Panel(_service.Root, name, UiBuilder.BottomLeft, new Vector2(8, -8), new Vector2(300, 250), BannerColor);
                break;
            default:
                // Narrow enough to sit in the corner beside a bottom-centred panel 700 wide.
                frame = UiBuilder.Panel(_service.Root, name, UiBuilder.BottomRight, new Vector2(-8, -8), new Vector2(SmallBannerWidth, 64), BannerColor);
                break;
        }
        var t = frame.Transform;
        // The whole banner is the link; what it leads to is the game's business.
        var link = UiBuilder.Button(t, name + "Link", "", UiBuilder.Center, Vector2.Zero, Vector2.Zero, () => Clicked?.Invoke(), BannerColor);
        // The button is created with no size of its own and gets the frame's here.
        link.Stretch();
        if (_position == AdPosition.BottomLeft)
        {
            LocalAdService.DrawCreative(t, name, ad, new Vector2(260, 130), new Vector2(0, 28), 22);
        }
        else
        {
            float h = _position == AdPosition.Top ? 56 : 64;
            // For the small banner the picture is 64 * 1.4 = 89.6 wide, which leaves 276 - 89.6 -
            // 40 = 146.4 for the text. It starts at 101.6 and so ends at 248, short of the right
            // edge.
            float w = _position == AdPosition.Top ? 900 : SmallBannerWidth - h * 1.4f - 40;
            bool wide = _position == AdPosition.Top;
            UiBuilder.Image(t, name + "Picture", UiBuilder.Left, new Vector2(4, 0), new Vector2(h * 1.4f, h - 8), Color.White, ad.Picture);
            UiBuilder.Text(t, name + "Title", ad.Title, UiBuilder.TopLeft, new Vector2(h * 1.4f + 12, 4), new Vector2(w, 22), fontSize: wide ? 18 : 16,
                color: LocalAdService.Accent, alignment: TextAnchor.MiddleLeft);
            UiBuilder.Text(t, name + "Line", ad.Line, UiBuilder.TopLeft, new Vector2(h * 1.4f + 12, 26), new Vector2(w, wide ? 24 : 34), fontSize: wide ? 16 : 11,
                alignment: TextAnchor.UpperLeft);
            UiBuilder.Text(t, name + "Tag", "Ad", UiBuilder.TopRight, new Vector2(-4, 2), new Vector2(30, 18), fontSize: 14, color: LocalAdService.Accent);
        }
        _view = frame.GameObject;
        _view.SetActive(false);
    }
}

/// <summary>
/// An interstitial, app-open ad or rewarded video: covers the screen and can be closed after a
/// countdown; the video counts down its length and can be skipped, which earns nothing.
/// </summary>
internal sealed class LocalFullScreenAd : IInterstitialAd, IAppOpenAd, IRewardedAd
{
    private readonly LocalAdService _service;
    private readonly UnitRecord _unit;
    private readonly HouseAd _ad;
    private GameObject? _view;
    private Button? _close;
    private Button? _skip;
    private Text? _countdown;
    private double _openedAt;
    /// <summary>
    /// The whole second last written to the label; -1 matches no countdown value, so the first tick
    /// writes one.
    /// </summary>
    private int _shownSecond = -1;
    /// <summary>
    /// Never reset, which is what limits the ad to one showing.
    /// </summary>
    private bool _shown;
    private bool _rewarded;
    private Action<AdReward>? _rewardEarned;

    public LocalFullScreenAd(LocalAdService service, UnitRecord unit, HouseAd ad)
    {
        _service = service;
        _unit = unit;
        _ad = ad;
    }

    public AdFormat Format => _unit.Format;
    public string UnitId => _unit.UnitId;
    public string ResponseInfo => $"{LocalAdService.AdapterName} ad \"{_ad.Title}\" for {UnitId}";

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    // A full-screen house ad has nothing to click through to.
    public event Action? Clicked { add { } remove { } }
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    /// <summary>
    /// Consent is checked again here because it can be withdrawn between load and show. The state
    /// comes from the shared record, so a new load of the same unit blocks this ad while it is
    /// pending.
    /// </summary>
    public bool CanShowAd() => !_shown && _unit.State == AdUnitState.Loaded
        && (!_service.NeedsConsent(Format) || _service.Consent.CanRequestAds);

    public void Show() => Open(null);

    public void Show(Action<AdReward> rewardEarned) => Open(rewardEarned);

    /// <summary>
    /// Seconds the countdown runs: until the reward for a video, until the close button works for
    /// the others.
    /// </summary>
    private float Length => Format switch
    {
        AdFormat.Rewarded => _service.Options.RewardedSeconds,
        AdFormat.AppOpen => _service.Options.AppOpenCloseSeconds,
        _ => _service.Options.InterstitialCloseSeconds,
    };

    private void Open(Action<AdReward>? rewardEarned)
    {
        if (!CanShowAd())
        {
            FullScreenContentFailed?.Invoke(new AdError(_shown ? "The ad was already shown." : "The ad cannot be shown now."));
            return;
        }
        // Claims the single full-screen slot. It comes before _shown is set, so an ad refused
        // because another is on screen can be tried again later.
        if (!_service.TryOpen(this))
        {
            FullScreenContentFailed?.Invoke(new AdError("Another full-screen ad is on screen."));
            return;
        }
        _shown = true;
        _rewardEarned = rewardEarned;
        _openedAt = _service.Now;
        _unit.State = AdUnitState.Shown;
        Build();
        FullScreenContentOpened?.Invoke();
        ImpressionRecorded?.Invoke();
        Paid?.Invoke(new AdValue(0, ""));
        // Sets the countdown text and button state at once instead of on the next frame. If a
        // handler above closed the ad, _view is null and the tick does nothing.
        Tick();
    }

    internal void Tick()
    {
        if (_view == null) return;
        // Zero or less once the time is up; the clock is unscaled, so it does not follow game time
        // scaling.
        double left = Length - (_service.Now - _openedAt);
        if (Format == AdFormat.Rewarded)
        {
            if (_countdown == null) return;
            if (left > 0)
            {
                // The label changes once a second; so does its text.
                int second = (int)Math.Ceiling(left - 1e-6);
                // Rounds up, so 14.2 s left reads 15. The small subtraction absorbs rounding
                // noise: 14.0000001 reads 14, not 15.
                if (second != _shownSecond) { _shownSecond = second; _countdown.Value = "Reward in " + LocalAdService.Seconds(left) + " s"; }
                return;
            }
            if (!_rewarded)
            {
                // Set before the callback runs, since later ticks come back here until the player
                // closes the ad; the reward is reported once.
                _rewarded = true;
                _countdown.Value = "Reward earned!";
                if (_skip != null) _skip.GameObject.SetActive(false);
                if (_close != null) _close.GameObject.SetActive(true);
                Reward();
            }
            return;
        }
        if (_close == null) return;
        string label = Format == AdFormat.AppOpen ? "Continue" : "Close";
        if (left > 0)
        {
            _close.Interactable = false;
            int second = (int)Math.Ceiling(left - 1e-6);
            if (second != _shownSecond) { _shownSecond = second; SetLabel(_close, label + " in " + LocalAdService.Seconds(left)); }
        }
        else if (!_close.Interactable)
        {
            // The disabled button doubles as the sign that the countdown was running, so this
            // branch runs once when it ends.
            _close.Interactable = true;
            SetLabel(_close, label);
        }
    }

    private static void SetLabel(Button b, string text)
    {
        var l = b.Label;
        if (l != null && l.Value != text) l.Value = text;
    }

    private void Reward()
    {
        // Null when the ad was opened through the Show without a callback; the countdown then ends
        // with nothing to report.
        var callback = _rewardEarned;
        if (callback == null) return;
        var reward = _service.Options.Reward;
        if (_service.Options.RewardOnWorkerThread) ThreadPool.QueueUserWorkItem(_ => callback(reward));
        else callback(reward);
    }

    /// <summary>Skipping stops the video before its end: nothing is earned.</summary>
    public void Skip() => Close();

    /// <summary>
    /// Does not look at the countdown: the disabled or hidden button holds the player back, while
    /// Skip, Destroy and a withdrawn consent close the ad at any moment. Later calls return at the
    /// null check, so the closed event is raised once.
    /// </summary>
    public void Close()
    {
        if (_view == null) return;
        if (_view.IsAlive()) GameObject.Destroy(_view);
        _view = null;
        _countdown = null;
        _unit.State = AdUnitState.Closed;
        // Frees the full-screen slot before the event, so a handler can show another ad straight
        // away.
        _service.Closed(this);
        FullScreenContentClosed?.Invoke();
    }

    public void Destroy()
    {
        // Closing first frees the slot and raises the closed event; the state it leaves, Closed,
        // then becomes Destroyed below.
        if (_view != null) Close();
        // The unit's record may already carry a newer load of the same unit.
        if (_unit.State is AdUnitState.Loaded or AdUnitState.Closed) _unit.State = AdUnitState.Destroyed;
    }

    private const float SmallBannerWidth = 276;

    private void Build()
    {
        using var _ = _service.World.Enter();
        string name = Format switch { AdFormat.Rewarded => "RewardedAd", AdFormat.AppOpen => "AppOpenAd", _ => "InterstitialAd" };
        var shade = LocalAdService.Card(_service.Root, name, new Vector2(760, 500), out var card);
        LocalAdService.DrawCreative(card, name, _ad, new Vector2(560, 250), new Vector2(0, 40), 32);
        _close = UiBuilder.Button(card, "AdCloseButton", "Close", UiBuilder.Bottom, new Vector2(0, -24), new Vector2(220, 52), Close,
            new Color(0.55f, 0.20f, 0.20f));
        // A video starts with Skip in the spot where Close sits, and Close stays hidden until Tick
        // swaps them when the reward is earned.
        if (Format == AdFormat.Rewarded)
        {
            _countdown = UiBuilder.Text(card, "RewardedCountdownText", "", UiBuilder.TopRight, new Vector2(-16, 8), new Vector2(260, 32),
                fontSize: 24, color: LocalAdService.Accent, alignment: TextAnchor.MiddleRight);
            _skip = UiBuilder.Button(card, "AdSkipButton", "Skip (no reward)", UiBuilder.Bottom, new Vector2(0, -24), new Vector2(220, 52), Skip,
                new Color(0.40f, 0.40f, 0.45f));
            _close.GameObject.SetActive(false);
        }
        _view = shade.GameObject;
    }
}
