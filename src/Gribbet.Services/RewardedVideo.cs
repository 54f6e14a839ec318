namespace Gribbet.Services;

/// <summary>Shows a rewarded video; the advertising layer grants the reward when the video was watched.</summary>
public interface IRewardedVideo
{
    void Show();
}

/// <summary>Stands in while no advertising service is attached: it only notes the request.</summary>
public sealed class LoggingRewardedVideo : IRewardedVideo
{
    public const string Line = "Rewarded video requested; no advertising service is attached";
    private readonly Action<string> _write;

    public LoggingRewardedVideo(Action<string> write) => _write = write;

    public void Show() => _write(Line);
}
