using Gribbet.Multiplayer.Transport.Udp;

namespace Gribbet.Multiplayer.Server;

/// <summary>
/// Refused connection attempts, written at most once a second with a count of the ones left out since: anybody can
/// send attempts, and a line each would let them fill the log.
/// </summary>
internal sealed class RefusalLog(Action<string>? log)
{
    private const int EveryMs = 1000;
    private long _lastLineMs = long.MinValue / 2;
    private int _leftOut;

    public void Add(ulong from, string reason, long now)
    {
        if (log == null) return;
        if (now - _lastLineMs < EveryMs)
        {
            _leftOut++;
            return;
        }
        string more = _leftOut > 0 ? $" ({_leftOut} more refused since last report)" : "";
        _leftOut = 0;
        _lastLineMs = now;
        log($"Refused connection from {DatagramBatch.EndPoint(from)}: {reason}{more}");
    }
}
