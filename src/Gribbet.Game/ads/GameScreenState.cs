using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Which screen the player is looking at, and the ad placement that follows from it: the small
/// banner, the big banner and, once per break between matches, an interstitial. Created by the ads
/// manager and kept in <see cref="AdsManager.screenState"/>.
/// </summary>
public sealed class GameScreenState
{
    public enum ScreenState
    {
        Menu = 0,
        CharacterSelection = 1,
        Pause = 2,
        LevelFailed = 3,
        GamePlay = 4,
        Settings = 5,
        Loading = 6,
    }

    private static readonly WorldValue<ScreenState> Current = new(ScreenState.Menu);
    // Indices announced before the manager existed, adopted when it creates its record.
    private static readonly WorldSlot<Dictionary<ScreenState, int>> Early = new();
    private static readonly WorldValue<bool> InterstitialShownThisBreak = new();

    /// <summary>The current screen; <see cref="ScreenState.Menu"/> when the application starts.</summary>
    public static ScreenState CurrentScreenState
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public Action<ScreenState> onScreenStateChanged;
    public AdsManager adsManager;

    public ScreenState[] allowedScreensForBanners =
    {
        ScreenState.CharacterSelection, ScreenState.Pause, ScreenState.LevelFailed, ScreenState.Menu, ScreenState.Settings, ScreenState.GamePlay,
    };

    public ScreenState[] allowedScreensForInterstitials =
    {
        ScreenState.CharacterSelection, ScreenState.Pause, ScreenState.LevelFailed, ScreenState.Menu, ScreenState.Loading,
    };

    public ScreenState[] allowedBigBannerScreens = { ScreenState.Loading, ScreenState.Settings };

    public readonly Dictionary<ScreenState, int> adIndex = new();

    public GameScreenState(AdsManager manager)
    {
        adsManager = manager;
        onScreenStateChanged = OnScreenStateChanged;
        foreach (var s in Enum.GetValues<ScreenState>()) adIndex[s] = 0;
        if (Early.Value is { } early)
        {
            foreach (var (s, i) in early) adIndex[s] = i;
            Early.Value = null;
        }
    }

    /// <summary>Whether an interstitial was shown since play last started (at most one per break).</summary>
    public static bool InterstitialThisBreak
    {
        get => InterstitialShownThisBreak.Value;
        internal set => InterstitialShownThisBreak.Value = value;
    }

    public void SetGameState(ScreenState newState, int index)
    {
        if (newState == CurrentScreenState) return;
        CurrentScreenState = newState;
        adIndex[newState] = index;
        onScreenStateChanged(newState);
    }

    public void OnScreenStateChanged(ScreenState newState)
    {
        int i = adIndex[newState];
        // A first run that goes straight into a match (practice from the command line) asks about
        // consent back in the menu: not over the fight, nor over the match's results.
        AdUnit.Service.Consent.SetFormVisible(newState is ScreenState.Menu or ScreenState.CharacterSelection or ScreenState.Settings);
        if (Array.IndexOf(allowedScreensForBanners, newState) >= 0) adsManager.ShowBanner(i);
        else adsManager.HideBanner(i);
        // Play starting (again) opens the next break.
        if (newState == ScreenState.GamePlay) InterstitialThisBreak = false;
        if (Array.IndexOf(allowedScreensForInterstitials, newState) >= 0) adsManager.ShowBreakInterstitial(newState, i);
        if (Array.IndexOf(allowedBigBannerScreens, newState) >= 0) adsManager.ShowBigBanner(i);
        else adsManager.HideBigBanner(i);
    }

    /// <summary>The banners of the current screen without an interstitial: once the ads have started, or consent came back.</summary>
    public void ApplyBanners()
    {
        var s = CurrentScreenState;
        int i = adIndex[s];
        if (Array.IndexOf(allowedScreensForBanners, s) >= 0) adsManager.ShowBanner(i);
        else adsManager.HideBanner(i);
        if (Array.IndexOf(allowedBigBannerScreens, s) >= 0) adsManager.ShowBigBanner(i);
        else adsManager.HideBigBanner(i);
    }

    /// <summary>
    /// Announces a screen, with or without a manager: a screen announced before the manager exists
    /// is remembered (it becomes the current screen, its index is kept) instead of failing.
    /// </summary>
    public static void Announce(ScreenState newState, int index)
    {
        if (AdsManager.screenState is { } record)
        {
            record.SetGameState(newState, index);
            return;
        }
        if (newState == CurrentScreenState) return;
        CurrentScreenState = newState;
        var early = Early.Value ??= new Dictionary<ScreenState, int>();
        early[newState] = index;
        if (newState == ScreenState.GamePlay) InterstitialThisBreak = false;
    }
}

/// <summary>Announces the screen its object stands for when it starts; buttons may announce others through it.</summary>
public sealed class GameScreenHandler : Component
{
    public GameScreenState.ScreenState currentScreenState;
    public int useIndex;
    /// <summary>When set, hiding the object announces <see cref="GameScreenState.ScreenState.GamePlay"/>.</summary>
    public bool eventOnly;

    private bool _started;

    // First in Start, once the scene has set the fields; then each time the object shows again,
    // since a pause panel opens many times in a match.
    protected override void Start()
    {
        _started = true;
        GameScreenState.Announce(currentScreenState, useIndex);
    }

    protected override void OnEnable()
    {
        if (_started) GameScreenState.Announce(currentScreenState, useIndex);
    }

    public void SetScreenState(int newState)
    {
        if (!Enum.IsDefined(typeof(GameScreenState.ScreenState), newState))
        {
            Log.Warning("No screen state " + newState + ".");
            return;
        }
        GameScreenState.Announce((GameScreenState.ScreenState)newState, useIndex);
    }

    protected override void OnDisable()
    {
        if (eventOnly) GameScreenState.Announce(GameScreenState.ScreenState.GamePlay, useIndex);
    }
}

/// <summary>Carries the big banner instead of the small one while its object is visible.</summary>
public sealed class BigBannerHandler : Component
{
    protected override void OnEnable()
    {
        var m = AdsManager.Instance;
        if (!m.IsAlive()) return;
        m!.ShowBigBanner(0);
        m.HideBanner(0);
        m.ShowLoadingBanner();
    }

    protected override void OnDisable()
    {
        var m = AdsManager.Instance;
        if (!m.IsAlive()) return;
        m!.HideBigBanner(0);
        m.ShowBanner(0);
        m.HideLoadingBanner();
    }
}
