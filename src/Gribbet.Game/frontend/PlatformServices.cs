using Gribbet.Engine;
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>
/// The platform services one world talks to: the local-user sign-in, the analytics logger, the
/// advertising service and the rewarded video. Each world has its own set, so tests and side-by-side
/// peers can swap any of them.
/// </summary>
public sealed class PlatformServices : WorldModule
{
    private ISignInService? _signIn;
    private IAnalytics? _analytics;
    private IRewardedVideo? _rewardedVideo;
    private IAdService? _ads;

    public ISignInService SignIn
    {
        get => _signIn ??= new NoPlatformSignIn();
        set => _signIn = value;
    }

    /// <summary>A world with a stored profile keeps its events in the profile's analytics store; others log them.</summary>
    public IAnalytics Analytics
    {
        get => _analytics ??= new LoggingAnalytics(World.Log.Write);
        set => _analytics = value;
    }

    public IRewardedVideo RewardedVideo
    {
        get => _rewardedVideo ??= new AdsRewardedVideo();
        set => _rewardedVideo = value;
    }

    /// <summary>Gribbet's own house-ad service unless another is set.</summary>
    public IAdService Ads
    {
        get => _ads ??= new LocalAdService(World, HouseAds.Creatives());
        set => _ads = value;
    }

    /// <summary>The services of the world whose frame is running.</summary>
    public static PlatformServices Current => World.Current.Module<PlatformServices>();

    protected override void Detached()
    {
        // The analytics store writes what is still queued before the world goes.
        (_analytics as IDisposable)?.Dispose();
    }
}
