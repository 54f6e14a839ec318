namespace Gribbet.Multiplayer.Client;

/// <summary>
/// When state streams go out: once per interval, at the first check on or after each point of a fixed grid
/// (multiples of the interval, moved by <see cref="PhaseMs"/>). Read on the relay's clock with one phase per room, the
/// grid is the same for every peer of a room, so their states reach the relay together and leave in one batch. The grid
/// keeps the average rate exact whatever the frame rate (a frame loop that checks every 6.9 ms still sends 20 times a
/// second, not every eighth frame), and after a stall the next send is simply the next point, with no burst to catch up.
/// </summary>
public sealed class SendClock
{
    private int _rate;
    private double _intervalMs;
    private double _phaseMs;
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
            _nextMs = double.NegativeInfinity;
        }
    }

    /// <summary>Where the grid's points fall within an interval, in milliseconds.</summary>
    public double PhaseMs
    {
        get => _phaseMs;
        set
        {
            _phaseMs = value;
            _nextMs = double.NegativeInfinity;
        }
    }

    /// <summary>
    /// True when a send is due at <paramref name="nowMs"/>; nothing changes until <see cref="Take"/>. A clock that
    /// jumped back (a better reckoning of the relay's) makes the next send due at once rather than far off.
    /// </summary>
    public bool IsDue(double nowMs) => nowMs >= _nextMs || _nextMs - nowMs > _intervalMs;

    /// <summary>Records a send at <paramref name="nowMs"/>: the next is due at the grid's next point.</summary>
    public void Take(double nowMs)
    {
        _nextMs = _phaseMs + (Math.Floor((nowMs - _phaseMs) / _intervalMs) + 1) * _intervalMs;
        // A quotient rounded just under a whole number would put the next point on now itself.
        if (_nextMs <= nowMs) _nextMs += _intervalMs;
    }

    /// <summary>The phase a room's peers share: the same number from the room's name everywhere, spread over the interval.</summary>
    public static double PhaseFor(string room, int rate)
    {
        // FNV-1a: string.GetHashCode differs between processes.
        uint h = 2166136261;
        foreach (char c in room) h = (h ^ c) * 16777619;
        return h % 1000u * (1000.0 / Math.Max(1, rate)) / 1000.0;
    }
}
