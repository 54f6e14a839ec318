using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Services;

namespace Gribbet.Game.Tests.Ads;

/// <summary>
/// A menu world with the local ad service set up for tests: loads never fail unless told, the reward
/// arrives on the world's thread unless told otherwise. Consent is answered by clicking the form.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public GameTestWorld G { get; }
    public LocalAdService Service { get; }

    private AdsWorld(GameTestWorld g, LocalAdService service) { G = g; Service = service; }

    public static AdsWorld Menu(int? storedConsent = null, LocalAdOptions? options = null, Func<World, LocalAdService, IAdService>? wrap = null,
        Action<World>? configure = null, int souls = 1600, bool named = true)
    {
        LocalAdService? service = null;
        var g = GameTestWorld.Menu(p =>
        {
            if (named) p.SetString("Name", "Tester");
            p.SetInt("Souls", souls);
            if (storedConsent is { } c) p.SetInt("HouseAds.Consent", c);
        }, w =>
        {
            service = new LocalAdService(w, HouseAds.Creatives(), options ?? new LocalAdOptions { FailureRate = 0, RewardOnWorkerThread = false, Seed = 7 });
            w.Module<PlatformServices>().Ads = wrap?.Invoke(w, service) ?? service;
            configure?.Invoke(w);
        });
        g.FrameTime = 0.05f;
        g.Step(2);
        return new AdsWorld(g, service!);
    }

    public AdsManager Manager => AdsManager.Instance!;

    /// <summary>Answers the consent form and lets the service start and its first ads load.</summary>
    public void Answer(bool agree)
    {
        G.Click(agree ? "ConsentAcceptButton" : "ConsentDeclineButton");
        G.StepSeconds(AdsManager.FirstBannerDelay + 1.5f);
    }

    public void Announce(GameScreenState.ScreenState s, int index = 0) => GameScreenState.Announce(s, index);

    public UnitRecord? Unit(AdFormat format) => Service.Units.FirstOrDefault(u => u.Format == format);

    /// <summary>What is on the service's canvas: the named view is up and visible.</summary>
    public bool Showing(string viewName) => G.Ui.IsShown(viewName);

    public bool InterstitialUp => Showing("InterstitialAd");

    /// <summary>Waits out the interstitial's countdown and closes it as a player would.</summary>
    public void CloseInterstitial()
    {
        G.StepSeconds(Service.Options.InterstitialCloseSeconds + 0.2f);
        G.Click("AdCloseButton");
        G.Step(2);
    }

    /// <summary>The window loses the focus for a while, then gets it back, as the desktop host reports it.</summary>
    public void AwayFor(float seconds)
    {
        G.World.ReportFocus(false);
        G.StepSeconds(seconds);
        G.World.ReportFocus(true);
        G.Step(1);
    }

    public void Dispose() => G.Dispose();
}
