namespace Gribbet.Services;

/// <summary>Shows a rewarded video; the advertising layer grants the reward when the video was watched.</summary>
public interface IRewardedVideo
{
    /// <summary>True when a video started; false when none was ready (nothing is paid then).</summary>
    bool Show();
}
