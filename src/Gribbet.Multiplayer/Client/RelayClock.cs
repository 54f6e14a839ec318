namespace Gribbet.Multiplayer.Client;

/// <summary>
/// The relay's clock as one client reckons it from ping round trips. Each answer gives the relay's time when it
/// answered; assuming the two legs took equally long, that time fell at the round trip's midpoint. Of the recent
/// answers the one with the shortest round trip says the most (the least room for unequal legs or queueing), so the
/// offset comes from it; the error is at most half that round trip.
/// </summary>
internal sealed class RelayClock
{
    /// <summary>Answers asked for in quick succession after connecting.</summary>
    public const int QuickSamples = 5;
    /// <summary>Spacing of those first pings.</summary>
    public const int QuickIntervalMs = 100;
    private const int Window = 8;
    private readonly long[] _rtt = new long[Window];
    private readonly double[] _offset = new double[Window];
    private int _next;

    /// <summary>Answers received since the connection began.</summary>
    public int Samples { get; private set; }
    public bool Known => Samples > 0;
    /// <summary>Relay clock minus the local one, in whole milliseconds.</summary>
    public long OffsetMs { get; private set; }
    /// <summary>Round trip of the answer the offset comes from.</summary>
    public long BestRoundTripMs { get; private set; } = -1;

    /// <summary>An answer: the ping left at <paramref name="sentMs"/> and came back at <paramref name="receivedMs"/> (local clock) with the relay's <paramref name="relayMs"/>.</summary>
    public void Add(long sentMs, long relayMs, long receivedMs)
    {
        int slot = _next;
        _next = (_next + 1) % Window;
        _rtt[slot] = receivedMs - sentMs;
        _offset[slot] = relayMs - (sentMs + receivedMs) / 2.0;
        Samples++;
        int best = 0, filled = Math.Min(Samples, Window);
        for (int i = 1; i < filled; i++)
            if (_rtt[i] < _rtt[best]) best = i;
        BestRoundTripMs = _rtt[best];
        OffsetMs = (long)Math.Round(_offset[best]);
    }

    public void Reset()
    {
        Samples = 0;
        _next = 0;
        OffsetMs = 0;
        BestRoundTripMs = -1;
    }
}
