using System.Buffers;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Multiplayer.Client;

/// <summary>
/// Keeps what a client sends inside the relay's rate limit (which the relay announces in its welcome), so an honest
/// burst (a few hundred spawns in one frame) arrives whole, only spread out, instead of being dropped there. Reliable
/// messages over the pace wait in order (in pooled buffers, so a client that keeps to its limit by waiting allocates
/// nothing for it); unreliable ones are skipped while any wait, as the next state replaces them.
/// </summary>
internal sealed class SendPace
{
    private readonly Queue<(byte[] Buffer, int Length)> _waiting = new();
    private bool _limited;
    private double _tokens, _burst, _perMs;
    private long _at;

    /// <summary>Reliable messages waiting for their turn.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Takes the relay's limit. The pace keeps to half its burst and nine tenths of its rate: messages the network bunches up on the way still fit.</summary>
    public void Limit(int burst, int perSecond, long now)
    {
        _limited = burst > 0 && perSecond > 0;
        _burst = Math.Max(1, burst / 2);
        _perMs = perSecond * 0.9 / 1000.0;
        _tokens = _burst;
        _at = now;
    }

    /// <summary>Whether <paramref name="message"/> may go now; a reliable one that may not is kept for <see cref="Release"/>.</summary>
    public bool TryTake(long now, Delivery delivery, ReadOnlySpan<byte> message)
    {
        if (!_limited) return true;
        Refill(now);
        if (_waiting.Count == 0 && _tokens >= 1)
        {
            _tokens -= 1;
            return true;
        }
        if (delivery == Delivery.ReliableOrdered)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, message.Length));
            message.CopyTo(buffer);
            _waiting.Enqueue((buffer, message.Length));
        }
        return false;
    }

    /// <summary>Sends the waiting messages whose turn has come.</summary>
    public void Release(long now, IClientTransport transport)
    {
        if (_waiting.Count == 0) return;
        Refill(now);
        while (_waiting.Count > 0 && _tokens >= 1)
        {
            _tokens -= 1;
            var (buffer, length) = _waiting.Dequeue();
            // The transport copies what it sends before this returns.
            transport.Send(buffer.AsSpan(0, length), Delivery.ReliableOrdered);
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Forgets the limit and what waits (a new connection starts over).</summary>
    public void Clear()
    {
        _waiting.Clear();
        _limited = false;
    }

    private void Refill(long now)
    {
        if (now <= _at) return;
        _tokens = Math.Min(_burst, _tokens + (now - _at) * _perMs);
        _at = now;
    }
}
