using System.Globalization;
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Services;

/// <summary>How the local advertising service behaves: load times, how often a load finds nothing, the countdowns.</summary>
public sealed record LocalAdOptions
{
    public float MinLoadSeconds { get; init; } = 0.3f;
    public float MaxLoadSeconds { get; init; } = 1.2f;
    /// <summary>Share of loads that find no ad, so the game's load-failure paths run now and then.</summary>
    public double FailureRate { get; init; } = 0.1;
    /// <summary>Unit ids that never fill (a unit that is switched off on the network side).</summary>
    public IReadOnlySet<string> FailingUnits { get; init; } = new HashSet<string>();
    public float InterstitialCloseSeconds { get; init; } = 5f;
    public float AppOpenCloseSeconds { get; init; } = 3f;
    public float RewardedSeconds { get; init; } = 15f;
    /// <summary>What the service reports for a watched video; the game pays its own amount.</summary>
    public AdReward Reward { get; init; } = new("Souls", 10);
    /// <summary>Ad networks often report the reward from a thread of their own; so does this one unless told not to.</summary>
    public bool RewardOnWorkerThread { get; init; } = true;
    /// <summary>Seed of the load delays, failures and the choice of ads; the world's seed when null.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// Gribbet's own advertising service: house ads made from the game's content (characters and arenas
/// to unlock, modes to try), drawn with the engine's widgets in the game's window, on a canvas above
/// everything else. Nothing is fetched or sent anywhere. Loads take a short, seeded time and fail now
/// and then; full-screen ads close after a countdown; the rewarded video counts down and can be skipped.
/// Everything runs on the world's thread except the reward callback, which comes from a pool thread
/// unless <see cref="LocalAdOptions.RewardOnWorkerThread"/> is off.
/// </summary>
public sealed partial class LocalAdService : IAdService
{
    public const string AdapterName = "GribbetHouseAds";
    public const string NotInitializedError = "The advertising service has not been started.";
    public const string NeedsConsentError = "The player has not agreed to this kind of ad.";
    public const string NoFillError = "No fill: no house ad is available for this unit right now.";

    private static readonly Color CardColor = new(0.10f, 0.12f, 0.20f, 0.98f);
    private static readonly Color ShadeColor = new(0f, 0f, 0f, 0.88f);
    private static readonly Color AccentColor = new(0.95f, 0.70f, 0.15f);
    private static readonly Color TagColor = new(1f, 0.85f, 0.3f);

    private readonly World _world;
    private readonly LocalAdOptions _options;
    private readonly Random _rng;
    private readonly IReadOnlyList<HouseAd> _creatives;
    private readonly LocalConsentForm _consent;
    private readonly List<(double Due, Action Work)> _timers = new();
    private readonly List<(double Due, Action Work)> _dueNow = new();
    private readonly List<UnitRecord> _units = new();
    private GameObject? _root;
    private LocalFullScreenAd? _openAd;
    private bool _initializing;
    private readonly List<Action<IReadOnlyList<AdapterStatus>?>> _initWaiters = new();
    private int _nextCreative;

    public LocalAdService(World world, IReadOnlyList<HouseAd> creatives, LocalAdOptions? options = null)
    {
        if (creatives.Count == 0) throw new ArgumentException("The house ads need at least one creative.", nameof(creatives));
        _world = world;
        _options = options ?? new LocalAdOptions();
        _rng = new Random(_options.Seed ?? world.Random.Seed ^ 0x5AD5);
        _creatives = creatives;
        _nextCreative = _rng.Next(creatives.Count);
        _consent = new LocalConsentForm(this, world.Prefs);
    }

    public IConsentForm Consent => _consent;
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<string> TestDevices { get; private set; } = Array.Empty<string>();
    public Func<string>? InspectorContext { get; set; }
    internal World World => _world;
    public LocalAdOptions Options => _options;

    /// <summary>Every unit created so far, in creation order, with its state (what the inspector lists).</summary>
    public IReadOnlyList<UnitRecord> Units => _units;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public IFullScreenAd? OpenFullScreenAd => _openAd;

    public void SetTestDevices(IReadOnlyList<string> deviceIds) => TestDevices = deviceIds.ToArray();

    public string TestUnitId(AdFormat format) => "test-" + format.ToString().ToLowerInvariant();

    private bool IsTestUnit(string unitId) => unitId.StartsWith("test-", StringComparison.Ordinal);

    public bool NeedsConsent(AdFormat format) => format != AdFormat.Rewarded;

    public void Initialize(Action<IReadOnlyList<AdapterStatus>?> completed)
    {
        if (IsInitialized)
        {
            completed(new[] { new AdapterStatus(AdapterName, true) });
            return;
        }
        // Nothing starts before the player has answered the consent form.
        if (_consent.Status is ConsentStatus.Unknown or ConsentStatus.Required)
        {
            completed(null);
            return;
        }
        // A second call while starting waits for the same start.
        _initWaiters.Add(completed);
        if (_initializing) return;
        _initializing = true;
        After(LoadDelay(), () =>
        {
            _initializing = false;
            IsInitialized = true;
            var waiters = _initWaiters.ToArray();
            _initWaiters.Clear();
            var adapters = new[] { new AdapterStatus(AdapterName, true) };
            foreach (var w in waiters) w(adapters);
        });
    }

    // ---- the clock -----------------------------------------------------------------------------

    internal double Now => _world.Time.UnscaledNow;

    internal void After(float seconds, Action work)
    {
        EnsureRunning();
        _timers.Add((Now + seconds, work));
    }

    private float LoadDelay() => _options.MinLoadSeconds + (float)_rng.NextDouble() * Math.Max(0f, _options.MaxLoadSeconds - _options.MinLoadSeconds);

    /// <summary>Runs what is due; the service's own component calls it every frame.</summary>
    internal void Tick()
    {
        if (_timers.Count > 0)
        {
            double now = Now;
            _dueNow.Clear();
            for (int i = 0; i < _timers.Count; i++) if (_timers[i].Due <= now + 1e-6) _dueNow.Add(_timers[i]);
            if (_dueNow.Count > 0)
            {
                _timers.RemoveAll(t => t.Due <= now + 1e-6);
                foreach (var (_, work) in _dueNow)
                {
                    try { work(); }
                    catch (Exception e) { _world.ReportFault("the advertising service", e); }
                }
                _dueNow.Clear();
            }
        }
        _openAd?.Tick();
        TickInspector();
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>Why a unit cannot fill now, or null when it can.</summary>
    internal string? RefusalFor(AdFormat format, string unitId)
    {
        if (!IsInitialized) return NotInitializedError;
        if (NeedsConsent(format) && !_consent.CanRequestAds) return NeedsConsentError;
        if (IsTestUnit(unitId)) return null;
        if (_options.FailingUnits.Contains(unitId)) return NoFillError;
        if (_rng.NextDouble() < _options.FailureRate) return NoFillError;
        return null;
    }

    /// <summary>Loads after the seeded delay: the refusal is decided when the load completes.</summary>
    internal void Load(UnitRecord unit, Action<HouseAd> loaded, Action<AdError> failed)
    {
        unit.State = AdUnitState.Loading;
        unit.Error = "";
        int load = ++unit.Generation;
        After(LoadDelay(), () =>
        {
            // A newer load or a destroy since then makes this one moot.
            if (unit.Generation != load) return;
            var refusal = RefusalFor(unit.Format, unit.UnitId);
            if (refusal != null)
            {
                unit.State = AdUnitState.Failed;
                unit.Error = refusal;
                failed(new AdError(refusal));
                return;
            }
            var ad = NextCreative();
            unit.State = AdUnitState.Loaded;
            unit.Creative = ad.Title;
            loaded(ad);
        });
    }

    private HouseAd NextCreative()
    {
        var ad = _creatives[_nextCreative % _creatives.Count];
        _nextCreative = (_nextCreative + 1) % _creatives.Count;
        return ad;
    }

    /// <summary>One record per unit: each new load of a unit shows on the same line of the inspector.</summary>
    internal UnitRecord Register(AdFormat format, string unitId)
    {
        foreach (var u in _units) if (u.Format == format && u.UnitId == unitId) return u;
        var unit = new UnitRecord(format, unitId);
        _units.Add(unit);
        return unit;
    }

    public IBannerView CreateBanner(string unitId, AdFormat format, AdPosition position)
    {
        if (format is not (AdFormat.Banner or AdFormat.AdaptiveBanner or AdFormat.BigBanner))
            throw new ArgumentException($"{format} is not a banner format.", nameof(format));
        var unit = Register(format, unitId);
        unit.State = AdUnitState.Created;
        unit.Error = "";
        unit.Generation++;
        return new LocalBannerView(this, unit, position);
    }

    public void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> completed) =>
        LoadFullScreen(AdFormat.Interstitial, unitId, ad => completed(ad, null), e => completed(null, e));

    public void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> completed) =>
        LoadFullScreen(AdFormat.AppOpen, unitId, ad => completed(ad, null), e => completed(null, e));

    public void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> completed) =>
        LoadFullScreen(AdFormat.Rewarded, unitId, ad => completed(ad, null), e => completed(null, e));

    private void LoadFullScreen(AdFormat format, string unitId, Action<LocalFullScreenAd> loaded, Action<AdError> failed)
    {
        var unit = Register(format, unitId);
        Load(unit, creative => loaded(new LocalFullScreenAd(this, unit, creative)), failed);
    }

    // ---- consent changes -----------------------------------------------------------------------

    /// <summary>A withdrawn consent takes every ad that needs it off the screen at once.</summary>
    internal void ConsentChanged(ConsentStatus status)
    {
        if (_consent.CanRequestAds) return;
        foreach (var view in _views) if (NeedsConsent(view.Format)) view.Hide();
        if (_openAd != null && NeedsConsent(_openAd.Format)) _openAd.Close();
    }

    private readonly List<LocalBannerView> _views = new();
    internal void Track(LocalBannerView view) => _views.Add(view);
    internal void Untrack(LocalBannerView view) => _views.Remove(view);

    internal bool TryOpen(LocalFullScreenAd ad)
    {
        if (_openAd != null) return false;
        _openAd = ad;
        return true;
    }

    internal void Closed(LocalFullScreenAd ad)
    {
        if (_openAd == ad) _openAd = null;
    }

    // ---- drawing -------------------------------------------------------------------------------

    /// <summary>The service's canvas, above the game's own, kept across scene loads.</summary>
    internal Transform Root
    {
        get
        {
            if (_root.IsAlive()) return _root!.Transform;
            using var _ = _world.Enter();
            _root = new GameObject(_world, "AdService");
            GameObject.DontDestroyOnLoad(_root);
            var canvas = _root.AddComponent<Canvas>();
            canvas.SortingOrder = 1000;
            _root.AddComponent<AdServiceDriver>().Service = this;
            return _root.Transform;
        }
    }

    /// <summary>Makes sure the service's clock runs even before anything is drawn.</summary>
    internal void EnsureRunning() => _ = Root;

    internal static Panel Card(Transform parent, string name, Vector2 size, out Transform card)
    {
        var shade = UiBuilder.Fill(parent, name, ShadeColor);
        var panel = UiBuilder.Panel(shade.Transform, name + "Card", UiBuilder.Center, Vector2.Zero, size, CardColor);
        card = panel.Transform;
        return shade;
    }

    internal static void DrawCreative(Transform parent, string prefix, HouseAd ad, Vector2 pictureSize, Vector2 pictureAt, int titleSize)
    {
        UiBuilder.Image(parent, prefix + "Picture", UiBuilder.Top, pictureAt, pictureSize, Color.White, ad.Picture);
        UiBuilder.Text(parent, prefix + "Title", ad.Title, UiBuilder.Top, pictureAt + new Vector2(0, pictureSize.Y + 8), new Vector2(pictureSize.X + 40, titleSize + 14),
            fontSize: titleSize, color: AccentColor);
        UiBuilder.Text(parent, prefix + "Line", ad.Line, UiBuilder.Top, pictureAt + new Vector2(0, pictureSize.Y + titleSize + 24), new Vector2(pictureSize.X + 40, 60),
            fontSize: Math.Max(16, titleSize * 2 / 3));
        UiBuilder.Text(parent, prefix + "Tag", "Ad", UiBuilder.TopLeft, new Vector2(10, 8), new Vector2(40, 24), fontSize: 18, color: TagColor);
    }

    internal static Color Accent => AccentColor;

    internal static string Seconds(double s) => Math.Max(0, (int)Math.Ceiling(s - 1e-6)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>One ad unit as the inspector lists it.</summary>
public sealed class UnitRecord
{
    public AdFormat Format { get; }
    public string UnitId { get; }
    public AdUnitState State { get; internal set; } = AdUnitState.Created;
    public string Error { get; internal set; } = "";
    public string Creative { get; internal set; } = "";
    /// <summary>Counts loads and destroys, so a late load completion of an older one is dropped.</summary>
    internal int Generation;

    internal UnitRecord(AdFormat format, string unitId) { Format = format; UnitId = unitId; }

    public override string ToString()
    {
        var line = $"{Format} {UnitId}: {State}";
        if (State == AdUnitState.Failed && Error.Length > 0) line += " (" + Error + ")";
        else if (Creative.Length > 0 && State is AdUnitState.Loaded or AdUnitState.Shown) line += " - " + Creative;
        return line;
    }
}

/// <summary>Runs the local service's clock on the world's thread.</summary>
internal sealed class AdServiceDriver : Component
{
    public LocalAdService? Service;
    protected override void Update() => Service?.Tick();
}
