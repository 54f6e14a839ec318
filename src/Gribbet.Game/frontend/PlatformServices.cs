using Gribbet.Engine;
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>
/// The platform services one world talks to: the local-user sign-in, the analytics logger and the
/// rewarded video. Each world has its own set, so tests and side-by-side peers can swap any of them.
/// </summary>
public sealed class PlatformServices : WorldModule
{
    private ISignInService? _signIn;
    private IAnalytics? _analytics;
    private IRewardedVideo? _rewardedVideo;

    public ISignInService SignIn
    {
        get => _signIn ??= new NoPlatformSignIn();
        set => _signIn = value;
    }

    public IAnalytics Analytics
    {
        get => _analytics ??= new LoggingAnalytics(World.Log.Write);
        set => _analytics = value;
    }

    public IRewardedVideo RewardedVideo
    {
        get => _rewardedVideo ??= new LoggingRewardedVideo(World.Log.Write);
        set => _rewardedVideo = value;
    }

    /// <summary>The services of the world whose frame is running.</summary>
    public static PlatformServices Current => World.Current.Module<PlatformServices>();
}
