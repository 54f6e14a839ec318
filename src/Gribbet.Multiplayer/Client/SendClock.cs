namespace Gribbet.Multiplayer.Client;

/// <summary>
/// When state streams go out: at most once per interval, at the first moment on or after each due time. It keeps its
/// phase, so the average rate is the one asked for whatever the frame rate (a frame loop that checks every 6.9 ms
/// still sends 20 times a second, not every eighth frame); after a stall longer than one interval it starts afresh
/// instead of sending a burst to catch up.
/// </summary>
public sealed class SendClock
{
    private int _rate;
    private double _intervalMs;
    private double _nextMs = double.NegativeInfinity;

    /// <summary>A clock of <paramref name="rate"/> sends per second.</summary>
    public SendClock(int rate) => Rate = rate;

    /// <summary>Sends per second (at least one).</summary>
    public int Rate
    {
        get => _rate;
        set
        {
            _rate = Math.Max(1, value);
            _intervalMs = 1000.0 / _rate;
        }
    }

    /// <summary>True when a send is due at <paramref name="nowMs"/>; nothing changes until <see cref="Take"/>.</summary>
    public bool IsDue(double nowMs) => nowMs >= _nextMs;

    /// <summary>Records a send at <paramref name="nowMs"/> and sets the next due time one interval after the last one.</summary>
    public void Take(double nowMs)
    {
        _nextMs += _intervalMs;
        if (_nextMs <= nowMs) _nextMs = nowMs + _intervalMs;
    }

    /// <summary>Due at once again (a new room or connection).</summary>
    public void Reset() => _nextMs = double.NegativeInfinity;
}
