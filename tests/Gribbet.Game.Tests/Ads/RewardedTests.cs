/*
 * Checks what a watched rewarded video pays into the "Souls" preference: 150 on top of the 1600
 * the menu world holds, once per video. Each test builds that world with AdsWorld.Menu, steps its
 * clock so a load can finish or is still under way, clicks RewardedVideoBtn, then reads prefs, UI
 * and log. The two callback tests wrap the local ad service in ScriptedRewards, whose FakeVideo
 * pays only when the test calls Earn; the others let the local service run the video.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Services;

namespace Gribbet.Game.Tests.Ads;

public class RewardedTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_watched_video_pays_150_Souls_once_whatever_the_service_reports(bool rewardFromWorkerThread)
    {
        // The service reports 10 coins while the test expects 1600 + 150 = 1750, so a payout taken
        // from the reported amount would fail.
        var options = new LocalAdOptions { FailureRate = 0, RewardOnWorkerThread = rewardFromWorkerThread, Reward = new AdReward("coins", 10), Seed = 3 };
        using var a = AdsWorld.Menu(storedConsent: 1, options: options);
        a.G.StepSeconds(2);
        Assert.True(a.Manager.CASRewarded!.IsReady);
        Assert.True(a.G.Ui.IsShown("RewardedReadyMark"));

        a.G.Click("RewardedVideoBtn");
        Assert.False(a.G.Ui.IsShown("RewardedVideoBtn"));
        Assert.True(a.G.Ui.IsShown("RewardedAd"));
        Assert.StartsWith("Reward in 15", a.G.Ui.TextOf("RewardedCountdownText"));
        // One second short of the full length nothing may be paid yet; the 1.5 seconds stepped
        // next end half a second past it.
        a.G.StepSeconds(options.RewardedSeconds - 1);
        Assert.Equal(1600, a.G.Prefs.GetInt("Souls"));

        a.G.StepSeconds(1.5f);
        // A reward from the service's own thread is paid on the world's thread, on a following frame.
        var main = a.G.World.Module<MainThread>();
        // The worker runs in real time, not in stepped frames, so wait until its reward is queued
        // or already paid. After ten seconds the wait gives up and the balance check below fails
        // instead of hanging.
        if (rewardFromWorkerThread) SpinWait.SpinUntil(() => main.Pending > 0 || a.G.Prefs.GetInt("Souls") != 1600, TimeSpan.FromSeconds(10));
        a.G.Step(2);
        Assert.Equal(1750, a.G.Prefs.GetInt("Souls"));
        Assert.Equal("1750", a.G.Ui.TextOf("PlayerGoldText"));
        Assert.True(a.G.Log.Contains("Reward received: 10 coins"));

        a.G.Click("AdCloseButton");
        a.G.StepSeconds(3);
        // Closing the ad must not pay a second time, and three seconds are enough for the next
        // video to be ready.
        Assert.Equal(1750, a.G.Prefs.GetInt("Souls"));
        Assert.True(a.Manager.CASRewarded.IsReady);
    }

    [Fact]
    public void A_skipped_video_pays_nothing()
    {
        using var a = AdsWorld.Menu(storedConsent: 1);
        a.G.StepSeconds(2);
        a.G.Click("RewardedVideoBtn");
        a.G.StepSeconds(5);
        a.G.Click("AdSkipButton");
        // These 20 seconds outlast what was left of the video, so a countdown still running after
        // the skip would show up as a payment.
        a.G.StepSeconds(20);
        Assert.False(a.G.Ui.IsShown("RewardedAd"));
        Assert.Equal(1600, a.G.Prefs.GetInt("Souls"));
        Assert.True(a.G.Log.Contains("Rewarded ad full screen content closed."));
    }

    [Fact]
    public void Pressing_before_any_video_loaded_pays_nothing_starts_a_load_and_keeps_the_button()
    {
        // Minimum and maximum are equal, so a load takes exactly 5 seconds and the click after 1
        // second finds no video.
        using var a = AdsWorld.Menu(storedConsent: 1, options: new LocalAdOptions { FailureRate = 0, RewardOnWorkerThread = false, MinLoadSeconds = 5, MaxLoadSeconds = 5 });
        a.G.StepSeconds(1);
        a.G.Click("RewardedVideoBtn");
        Assert.True(a.G.Log.Contains("Rewarded ad is not ready yet."));
        Assert.True(a.G.Ui.IsShown("RewardedVideoBtn"));
        Assert.Equal(1600, a.G.Prefs.GetInt("Souls"));
        Assert.Equal(AdUnitState.Loading, a.Unit(AdFormat.Rewarded)!.State);
    }

    [Fact]
    public void A_doubled_reward_callback_pays_once()
    {
        var fake = new ScriptedRewards();
        using var a = AdsWorld.Menu(storedConsent: 1, wrap: (_, inner) => fake.Around(inner));
        a.G.StepSeconds(2);
        a.G.Click("RewardedVideoBtn");
        // Both reports arrive before the next frame, so the second cannot rely on a step in
        // between to be recognised as a duplicate.
        fake.Last!.Earn();
        fake.Last.Earn();
        a.G.Step(2);
        Assert.Equal(1750, a.G.Prefs.GetInt("Souls"));
        Assert.Equal(1, a.G.Log.Lines.Count(l => l.StartsWith("Reward received", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reward_reported_from_another_thread_is_paid_on_the_main_thread()
    {
        var fake = new ScriptedRewards();
        using var a = AdsWorld.Menu(storedConsent: 1, wrap: (_, inner) => fake.Around(inner));
        a.G.StepSeconds(2);
        a.G.Click("RewardedVideoBtn");
        int testThread = Environment.CurrentManagedThreadId;
        var t = new Thread(() => { fake.Last!.Earn(); fake.Last.Earn(); });
        t.Start();
        // Join ends both reports before the balance is read, so an unchanged 1600 shows that
        // payment waits for a step.
        t.Join();
        // Nothing changed behind the world's back.
        Assert.Equal(1600, a.G.Prefs.GetInt("Souls"));

        // Stays -1 if no reward line is written, which matches no thread id and fails the check.
        int paidOn = -1;
        a.G.Log.LineWritten += l => { if (l.StartsWith("Reward received", StringComparison.Ordinal)) paidOn = Environment.CurrentManagedThreadId; };
        a.G.Step(1);
        Assert.Equal(testThread, paidOn);
        Assert.Equal(1750, a.G.Prefs.GetInt("Souls"));
        // Two more frames give the second report its chance to pay wrongly.
        a.G.Step(2);
        Assert.Equal(1750, a.G.Prefs.GetInt("Souls"));
    }

    /// <summary>The local service with a rewarded video whose reward the test reports itself.</summary>
    private sealed class ScriptedRewards
    {
        /// <summary>
        /// The most recently loaded video, replaced by each load and null before the first, so
        /// tests step the world before using it.
        /// </summary>
        public FakeVideo? Last;

        public IAdService Around(LocalAdService inner) => new Service(inner, this);

        public sealed class FakeVideo : IRewardedAd
        {
            private Action<AdReward>? _earned;
            private bool _shown;
            public string UnitId => "scripted";
            public string ResponseInfo => "scripted video";
            public bool CanShowAd() => !_shown;
            /// <summary>
            /// Nothing plays here: the callback is only kept for Earn, and the video counts as used
            /// from now on.
            /// </summary>
            public void Show(Action<AdReward> rewardEarned) { _shown = true; _earned = rewardEarned; }
            /// <summary>
            /// Runs the callback on the caller's thread, as often as it is called; Show must have
            /// come first, or there is no callback to run.
            /// </summary>
            public void Earn() => _earned!(new AdReward("coins", 1));
            public void Destroy() { }
            /// <summary>
            /// The empty accessors accept subscribers and drop them, so this video never reports a
            /// failure, an opening or a close.
            /// </summary>
            public event Action<AdError>? FullScreenContentFailed { add { } remove { } }
            public event Action<AdValue>? Paid { add { } remove { } }
            public event Action? ImpressionRecorded { add { } remove { } }
            public event Action? Clicked { add { } remove { } }
            public event Action? FullScreenContentOpened { add { } remove { } }
            public event Action? FullScreenContentClosed { add { } remove { } }
        }

        private sealed class Service : IAdService
        {
            private readonly LocalAdService _inner;
            private readonly ScriptedRewards _owner;
            public Service(LocalAdService inner, ScriptedRewards owner) { _inner = inner; _owner = owner; }
            public IConsentForm Consent => _inner.Consent;
            public bool IsInitialized => _inner.IsInitialized;
            public void Initialize(Action<IReadOnlyList<AdapterStatus>?> completed) => _inner.Initialize(completed);
            public void SetTestDevices(IReadOnlyList<string> deviceIds) => _inner.SetTestDevices(deviceIds);
            public string TestUnitId(AdFormat format) => _inner.TestUnitId(format);
            public bool NeedsConsent(AdFormat format) => _inner.NeedsConsent(format);
            public IBannerView CreateBanner(string unitId, AdFormat format, AdPosition position) => _inner.CreateBanner(unitId, format, position);
            public void LoadInterstitial(string unitId, Action<IInterstitialAd?, AdError?> completed) => _inner.LoadInterstitial(unitId, completed);
            public void LoadAppOpen(string unitId, Action<IAppOpenAd?, AdError?> completed) => _inner.LoadAppOpen(unitId, completed);
            /// <summary>
            /// The one call not forwarded: it succeeds at once, inside the call, and Last is set
            /// before the callback runs.
            /// </summary>
            public void LoadRewarded(string unitId, Action<IRewardedAd?, AdError?> completed) => completed(_owner.Last = new FakeVideo(), null);
            public Func<string>? InspectorContext { get => _inner.InspectorContext; set => _inner.InspectorContext = value; }
            public bool IsInspectorOpen => _inner.IsInspectorOpen;
            public void OpenAdInspector(Action<AdError?>? closed = null) => _inner.OpenAdInspector(closed);
        }
    }
}
