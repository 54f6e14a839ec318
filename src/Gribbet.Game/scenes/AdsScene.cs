using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

// The ads layer's objects. Built by the first scene that runs and kept across loads:
//
//   AdsManager (AdsManager, DDOL): Banner0 (BannerAd), Interstitial0 (InterstitialAdController),
//     BigBanner0 (BigBanner), AdaptiveBanner, AppOpen (AppOpenAdController; off for the first seconds),
//     RewardedVideo (RewardedAdObject), Consent (ConsentController)
//
// and, per scene, the screen each scene stands for:
//
//   menu: MenuCanvas (GameScreenHandler Menu; the level panel announces CharacterSelection through it), LoadingScreen (GameScreenHandler Loading, BigBannerHandler),
//     PrivacyButton, AdInspectorButton, RewardedVideoBtn/RewardedReadyMark
//   arena: ArenaCanvas (GameScreenHandler GamePlay), PausePanel (Pause, back to GamePlay when closed),
//     GameOverPanel (LevelFailed), LeavingPanel (Loading, BigBannerHandler)
//
// The service itself draws on its own canvas "AdService" (banners, full-screen ads, the consent and
// privacy forms, the ad inspector).
public static class AdsScene
{
    /// <summary>The ads manager and its units, unless a manager already runs.</summary>
    public static AdsManager EnsureManager(World world)
    {
        if (AdsManager.Instance.IsAlive()) return AdsManager.Instance!;
        var root = new GameObject("AdsManager");
        var m = root.AddComponent<AdsManager>();
        T Unit<T>(string name) where T : Component, new() => new GameObject(name, root.Transform).AddComponent<T>();
        m.Banner = new[] { Unit<BannerAd>("Banner0") };
        m.Interstitial = new[] { Unit<InterstitialAdController>("Interstitial0") };
        m.BigBanner = new[] { Unit<BigBanner>("BigBanner0") };
        m.AdaptiveBanner = Unit<AdaptiveBanner>("AdaptiveBanner");
        var appOpen = new GameObject("AppOpen", root.Transform);
        appOpen.SetActive(false);
        m.AppOpen = appOpen.AddComponent<AppOpenAdController>();
        m.CASRewarded = Unit<RewardedAdObject>("RewardedVideo");
        m._consentController = Unit<ConsentController>("Consent");
        return m;
    }

    /// <summary>The menu's screens, its rewarded-video marker and the way to the privacy options and the ad inspector.</summary>
    public static void AddToMenu(World world, Canvas canvas, MainMenu menu)
    {
        var manager = EnsureManager(world);
        var screens = canvas.AddComponent<GameScreenHandler>();
        screens.currentScreenState = GameScreenState.ScreenState.Menu;

        var loading = menu.LoadingScreen;
        var loadingScreen = loading.AddComponent<GameScreenHandler>();
        loadingScreen.currentScreenState = GameScreenState.ScreenState.Loading;
        loading.AddComponent<BigBannerHandler>();

        void On(string button, GameScreenState.ScreenState state)
        {
            var b = world.FindIncludingInactive(button)?.GetComponent<Button>();
            b?.OnClick.AddListener(() => screens.SetScreenState((int)state));
        }
        On("OpenLevelsButton", GameScreenState.ScreenState.CharacterSelection);
        On("LevelChooseButton", GameScreenState.ScreenState.Menu);
        On("LevelBackButton", GameScreenState.ScreenState.Menu);
        // The character offer is left alone: an ad between the player and a purchase helps nobody.

        var sounds = menu.SoundManger;
        UiBuilder.Button(canvas.Transform, "PrivacyButton", "Privacy", UiBuilder.TopRight, new Vector2(-20, 170), new Vector2(160, 40), () =>
        {
            sounds.PlayAudioClip("buttonClick");
            AdsManager.Instance?.OpenPrivacyOptions();
        }, new Color(0.30f, 0.35f, 0.45f));
        UiBuilder.Button(canvas.Transform, "AdInspectorButton", "Ad inspector", UiBuilder.TopLeft, new Vector2(20, 100), new Vector2(160, 36), () =>
        {
            sounds.PlayAudioClip("buttonClick");
            AdsManager.Instance?.OpenAdInspector();
        }, new Color(0.30f, 0.35f, 0.45f), fontSize: 18);

        var mark = UiBuilder.Image(menu.RewardedVideoBtn.Transform, "RewardedReadyMark", UiBuilder.Right, new Vector2(-10, 0), new Vector2(14, 14),
            new Color(0.3f, 1f, 0.4f));
        manager.CASRewarded?.SetStatusObject(mark.GameObject);

        // The room list, the lobby, the loading screen and the sign-in panels stay above these buttons.
        var above = world.FindIncludingInactive("LobbyGO");
        int at = (above != null && above.Transform.Parent == canvas.Transform ? above : loading).Transform.GetSiblingIndex();
        foreach (var name in new[] { "PrivacyButton", "AdInspectorButton" })
            world.FindIncludingInactive(name)?.Transform.SetSiblingIndex(at);
    }

    /// <summary>The arena is play: the small banner may stay, nothing covers the screen.</summary>
    public static void AddToArena(World world, Canvas canvas)
    {
        EnsureManager(world);
        canvas.AddComponent<GameScreenHandler>().currentScreenState = GameScreenState.ScreenState.GamePlay;
        // The match's own screens: a pause goes back to play when it closes; game over is the break.
        Screen(world, "PausePanel", GameScreenState.ScreenState.Pause, backToPlay: true);
        Screen(world, "GameOverPanel", GameScreenState.ScreenState.LevelFailed, backToPlay: false);
        var leaving = world.FindIncludingInactive("LeavingPanel");
        if (leaving != null)
        {
            Screen(world, "LeavingPanel", GameScreenState.ScreenState.Loading, backToPlay: false);
            leaving.AddComponent<BigBannerHandler>();
        }
    }

    private static void Screen(World world, string objectName, GameScreenState.ScreenState state, bool backToPlay)
    {
        var go = world.FindIncludingInactive(objectName);
        if (go == null) return;
        var handler = go.AddComponent<GameScreenHandler>();
        handler.currentScreenState = state;
        handler.eventOnly = backToPlay;
    }
}
