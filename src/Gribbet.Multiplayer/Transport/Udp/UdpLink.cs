using System.Buffers;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Transport.Udp;

/// <summary>Receives the messages a <see cref="UdpLink"/> takes out of a datagram.</summary>
internal interface IUdpLinkReceiver
{
    /// <summary>One message, in order for reliable ones. The span is only valid during the call.</summary>
    void OnMessage(ReadOnlySpan<byte> data, Delivery delivery);
}

/// <summary>
/// One end of a connection: a reliable ordered channel (sequence numbers, cumulative plus selective
/// acknowledgements, resends on a timer from measured round trips, messages over a datagram split into fragments) and
/// an unreliable sequenced one (older messages than the last delivered are dropped). It never touches a socket: the
/// owner hands it datagrams and asks it for the next one to send, so both ends and the tests share it.
/// Acknowledgements wait up to <see cref="AckDelayMs"/> for outgoing data to ride with.
/// </summary>
internal sealed class UdpLink
{
    /// <summary>Reliable messages in flight, and out-of-order ones held on receipt.</summary>
    public const int Window = 256;
    /// <summary>Longest an acknowledgement waits for data going the other way.</summary>
    public const int AckDelayMs = 50;
    /// <summary>A datagram goes out at least this often, so the other end sees the link alive.</summary>
    public const int KeepAliveMs = 1000;
    // A resend never comes before the other end's acknowledgement could have: its delay plus some travel.
    private const int MinResendMs = AckDelayMs + 30;
    private const int MaxResendMs = 2000;
    private const int InitialResendMs = 250;
    // After this many reliable messages unacknowledged, acknowledge at once: a bulk transfer should not crawl.
    private const int AckBurst = 16;
    // Reliable messages queued at most (half the sequence space, so old and new never mix up).
    private const int MaxQueued = 32768;
    private const int MaxSequencedBytes = 256 * 1024;
    /// <summary>What one queued or held record costs besides its bytes (its slot and the pooled buffer's rounding), counted in the budgets.</summary>
    public const int RecordCost = 48;
    /// <summary>Reliable datagrams that may leave at one instant; after them the rest follow at the pacing rate.</summary>
    public const int PaceBurstDatagrams = 16;
    // Pacing rate: a window per round trip, but never below this (bytes per millisecond) nor before a sample.
    private const double MinPaceBytesPerMs = UdpWire.MaxDatagram;
    private const double PaceBurstBytes = PaceBurstDatagrams * UdpWire.MaxDatagram;

    private struct SendSlot
    {
        public byte[]? Data;
        public int Length;
        public byte Flags;
        public long SentAt; // -1 until first sent
        public long FirstSentAt;
        public int Sends;
        public bool Acked;
    }

    private struct HeldSlot
    {
        public byte[]? Data;
        public int Length;
        public byte Flags;
    }

    public readonly uint Token;
    private readonly int _maxMessage;
    private readonly long _maxQueuedBytes;
    private readonly int _maxHeldBytes;
    private long _queuedBytes;
    private int _heldBytes;
    private double _paceTokens = PaceBurstBytes;
    private long _paceAt;

    private SendSlot[] _send = new SendSlot[16];
    private ushort _sendBase;
    private int _sendCount;

    private byte[] _sequenced = new byte[2048];
    private int _sequencedLength, _sequencedRead;
    private ushort _sequencedNext;

    private ushort _recvNext;
    private readonly HeldSlot[] _held = new HeldSlot[Window];
    private byte[] _assembly = [];
    private int _assemblyLength;
    private bool _hasSequencedIn;
    private ushort _lastSequencedIn;

    private bool _ackPending;
    private long _ackDue;
    private int _unackedIn;

    private double _srtt, _rttVar;
    private bool _hasRtt;
    private int _resendMs = InitialResendMs;

    /// <summary>Creates a link; <paramref name="maxMessage"/> bounds a reassembled reliable message from the other end.</summary>
    /// <param name="maxQueuedBytes">Budget of reliable data queued or unacknowledged (with <see cref="RecordCost"/> per record); <see cref="Queue"/> refuses beyond it.</param>
    /// <param name="maxHeldBytes">Budget of out-of-order records held on receipt; beyond it they are not kept, and the other end resends them.</param>
    public UdpLink(uint token, long now, int maxMessage, long maxQueuedBytes = long.MaxValue, int maxHeldBytes = int.MaxValue)
    {
        Token = token;
        _maxMessage = maxMessage;
        _maxQueuedBytes = maxQueuedBytes;
        _maxHeldBytes = maxHeldBytes;
        LastReceived = now;
        LastSent = now;
        _paceAt = now;
    }

    /// <summary>When a datagram last arrived.</summary>
    public long LastReceived { get; private set; }
    /// <summary>When a datagram last left.</summary>
    public long LastSent { get; private set; }
    /// <summary>Current resend delay in milliseconds.</summary>
    public int ResendMs => _resendMs;
    /// <summary>Smoothed round trip in milliseconds (including the other end's acknowledgement delay), -1 before a sample.</summary>
    public int RoundTripMs => _hasRtt ? (int)_srtt : -1;
    /// <summary>Reliable records queued or in flight.</summary>
    public int ReliablePending => _sendCount;
    /// <summary>Bytes of reliable data queued or unacknowledged, as counted against the budget.</summary>
    public long QueuedBytes => _queuedBytes;
    /// <summary>Bytes of out-of-order records held on receipt, as counted against the budget.</summary>
    public int HeldBytes => _heldBytes;

    /// <summary>How long the oldest unacknowledged reliable record has waited since it first left; 0 when none waits.</summary>
    public long UnackedForMs(long now)
    {
        if (_sendCount == 0) return 0;
        ref var oldest = ref _send[_sendBase & (_send.Length - 1)];
        return oldest.SentAt < 0 || oldest.Acked ? 0 : now - oldest.FirstSentAt;
    }
    /// <summary>Set once the owner has closed the link; it then delivers nothing more.</summary>
    public bool Closed { get; private set; }

    /// <summary>Stops delivery (the rest of a datagram being read is skipped) and gives buffers back.</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        for (int i = 0; i < _send.Length; i++) Return(ref _send[i].Data);
        for (int i = 0; i < _held.Length; i++) Return(ref _held[i].Data);
        _queuedBytes = _heldBytes = 0;
    }

    private void Release(ref SendSlot slot)
    {
        if (slot.Data == null) return;
        _queuedBytes -= slot.Length + RecordCost;
        Return(ref slot.Data);
    }

    private static void Return(ref byte[]? data)
    {
        if (data != null) ArrayPool<byte>.Shared.Return(data);
        data = null;
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Queues one message. False when the reliable queue is full (the other end stopped reading).</summary>
    public bool Queue(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (Closed) return false;
        if (delivery == Delivery.ReliableOrdered) return QueueReliable(data);
        if (data.Length > UdpWire.MaxRecordPayload)
            throw new ArgumentException($"An unreliable message holds at most {UdpWire.MaxRecordPayload} bytes, not {data.Length}", nameof(data));
        int need = UdpWire.RecordHeader + data.Length;
        // Nobody is flushing: unreliable data is only worth its latest value, so the oldest goes.
        if (_sequencedLength - _sequencedRead + need > MaxSequencedBytes) _sequencedLength = _sequencedRead = 0;
        if (_sequencedLength + need > _sequenced.Length) Array.Resize(ref _sequenced, Math.Max(_sequenced.Length * 2, _sequencedLength + need));
        var s = _sequenced.AsSpan(_sequencedLength);
        s[0] = UdpWire.Sequenced;
        UdpWire.WriteU16(s, 1, (ushort)data.Length);
        UdpWire.WriteU16(s, 3, _sequencedNext++);
        data.CopyTo(s[UdpWire.RecordHeader..]);
        _sequencedLength += need;
        return true;
    }

    private bool QueueReliable(ReadOnlySpan<byte> data)
    {
        int pieces = Math.Max(1, (data.Length + UdpWire.MaxRecordPayload - 1) / UdpWire.MaxRecordPayload);
        if (_sendCount + pieces > MaxQueued) return false;
        long cost = data.Length + (long)pieces * RecordCost;
        if (_queuedBytes + cost > _maxQueuedBytes) return false;
        _queuedBytes += cost;
        while (_sendCount + pieces > _send.Length) Grow();
        for (int i = 0; i < pieces; i++)
        {
            var piece = data.Slice(i * UdpWire.MaxRecordPayload, Math.Min(UdpWire.MaxRecordPayload, data.Length - i * UdpWire.MaxRecordPayload));
            ref var slot = ref _send[(ushort)(_sendBase + _sendCount) & (_send.Length - 1)];
            slot.Data = ArrayPool<byte>.Shared.Rent(Math.Max(1, piece.Length));
            piece.CopyTo(slot.Data);
            slot.Length = piece.Length;
            slot.Flags = i == pieces - 1 ? UdpWire.ReliableFinal : UdpWire.ReliableFragment;
            slot.SentAt = -1;
            slot.Sends = 0;
            slot.Acked = false;
            _sendCount++;
        }
        return true;
    }

    private void Grow()
    {
        var bigger = new SendSlot[_send.Length * 2];
        for (int i = 0; i < _sendCount; i++)
        {
            ushort seq = (ushort)(_sendBase + i);
            bigger[seq & (bigger.Length - 1)] = _send[seq & (_send.Length - 1)];
        }
        _send = bigger;
    }

    /// <summary>Whether <see cref="WriteDatagram"/> has something to send now: new data, a resend, a due acknowledgement or a keep-alive.</summary>
    public bool WantsToSend(long now)
    {
        if (Closed) return false;
        if (_sequencedLength > _sequencedRead || AckDue(now) || KeepAliveDue(now)) return true;
        if (!Paced(now)) return false;
        int inFlight = Math.Min(_sendCount, Window);
        for (int i = 0; i < inFlight; i++)
            if (Due(ref _send[(ushort)(_sendBase + i) & (_send.Length - 1)], now)) return true;
        return false;
    }

    private bool AckDue(long now) => _ackPending && now >= _ackDue;

    // Reliable data leaves at a rate the path can take: a burst of PaceBurstDatagrams, then a window per round trip,
    // so a big transfer (a room for a joiner) does not land as one burst that the nearest queue drops.
    private bool Paced(long now)
    {
        if (now > _paceAt)
        {
            double rate = _hasRtt ? Math.Max(MinPaceBytesPerMs, Window * (double)UdpWire.MaxDatagram / Math.Max(1, _srtt)) : MinPaceBytesPerMs;
            _paceTokens = Math.Min(PaceBurstBytes, _paceTokens + (now - _paceAt) * rate);
            _paceAt = now;
        }
        return _paceTokens > 0;
    }
    private bool KeepAliveDue(long now) => now - LastSent >= KeepAliveMs;

    // Not yet sent, or unacknowledged for longer than its resend delay (doubling with each resend).
    private bool Due(ref SendSlot slot, long now) =>
        !slot.Acked && (slot.SentAt < 0 || now - slot.SentAt >= Math.Min(MaxResendMs, _resendMs << Math.Min(4, Math.Max(0, slot.Sends - 1))));

    /// <summary>
    /// Writes the next datagram into <paramref name="into"/> (at least <see cref="UdpWire.MaxDatagram"/> bytes) and
    /// returns its length, or 0 when nothing needs sending. Call until it returns 0 to send everything due.
    /// </summary>
    public int WriteDatagram(Span<byte> into, long now)
    {
        if (Closed) return 0;
        into[0] = UdpWire.Data;
        UdpWire.WriteU32(into, 1, Token);
        UdpWire.WriteU16(into, 5, _recvNext);
        UdpWire.WriteU32(into, 7, HeldBits());
        int at = UdpWire.DataHeader;
        bool any = false, full = false;

        int inFlight = Paced(now) ? Math.Min(_sendCount, Window) : 0;
        int reliableStart = at;
        for (int i = 0; i < inFlight; i++)
        {
            ref var slot = ref _send[(ushort)(_sendBase + i) & (_send.Length - 1)];
            if (!Due(ref slot, now)) continue;
            if (at + UdpWire.RecordHeader + slot.Length > UdpWire.MaxDatagram) { full = true; break; }
            if (slot.SentAt < 0) slot.FirstSentAt = now;
            into[at] = slot.Flags;
            UdpWire.WriteU16(into, at + 1, (ushort)slot.Length);
            UdpWire.WriteU16(into, at + 3, (ushort)(_sendBase + i));
            slot.Data.AsSpan(0, slot.Length).CopyTo(into[(at + UdpWire.RecordHeader)..]);
            at += UdpWire.RecordHeader + slot.Length;
            slot.SentAt = now;
            slot.Sends++;
            any = true;
        }
        _paceTokens -= at - reliableStart;

        while (!full && _sequencedRead < _sequencedLength)
        {
            int length = UdpWire.RecordHeader + UdpWire.ReadU16(_sequenced, _sequencedRead + 1);
            if (at + length > UdpWire.MaxDatagram) break;
            _sequenced.AsSpan(_sequencedRead, length).CopyTo(into[at..]);
            at += length;
            _sequencedRead += length;
            any = true;
        }
        if (_sequencedRead == _sequencedLength) _sequencedRead = _sequencedLength = 0;

        if (!any && !AckDue(now) && !KeepAliveDue(now)) return 0;
        _ackPending = false;
        _unackedIn = 0;
        LastSent = now;
        return at;
    }

    private uint HeldBits()
    {
        uint bits = 0;
        for (int i = 0; i < 32; i++)
            if (_held[(ushort)(_recvNext + 1 + i) & (Window - 1)].Data != null) bits |= 1u << i;
        return bits;
    }

    // ---------------------------------------------------------------- receiving

    /// <summary>
    /// Reads a data datagram (whole, from its kind byte; the owner has checked the token) and hands its messages to
    /// <paramref name="receiver"/>. False when it is malformed; what came before the fault is delivered.
    /// </summary>
    public bool Receive(ReadOnlySpan<byte> datagram, long now, IUdpLinkReceiver receiver)
    {
        if (Closed) return true;
        if (datagram.Length < UdpWire.DataHeader) return false;
        LastReceived = now;
        TakeAcks(UdpWire.ReadU16(datagram, 5), UdpWire.ReadU32(datagram, 7), now);
        int at = UdpWire.DataHeader;
        while (at < datagram.Length && !Closed)
        {
            if (datagram.Length - at < UdpWire.RecordHeader) return false;
            byte flags = datagram[at];
            int length = UdpWire.ReadU16(datagram, at + 1);
            ushort seq = UdpWire.ReadU16(datagram, at + 3);
            at += UdpWire.RecordHeader;
            if (length > datagram.Length - at) return false;
            var payload = datagram.Slice(at, length);
            at += length;
            switch (flags)
            {
                case UdpWire.Sequenced:
                    if (_hasSequencedIn && !UdpWire.Newer(seq, _lastSequencedIn)) break;
                    _hasSequencedIn = true;
                    _lastSequencedIn = seq;
                    receiver.OnMessage(payload, Delivery.Sequenced);
                    break;
                case UdpWire.ReliableFinal:
                case UdpWire.ReliableFragment:
                    if (!TakeReliable(seq, flags, payload, now, receiver)) return false;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private bool TakeReliable(ushort seq, byte flags, ReadOnlySpan<byte> payload, long now, IUdpLinkReceiver receiver)
    {
        int ahead = (short)(seq - _recvNext);
        if (!_ackPending) { _ackPending = true; _ackDue = now + AckDelayMs; }
        // A repeat means our acknowledgement was lost; so does a burst: answer at once.
        if (ahead < 0 || ++_unackedIn >= AckBurst) _ackDue = now;
        if (ahead < 0 || ahead >= Window) return true;
        if (ahead > 0)
        {
            ref var held = ref _held[seq & (Window - 1)];
            int need = payload.Length + RecordCost;
            // Over the budget, what lies farthest ahead gives way to what is nearer (it is needed sooner), as long
            // as it was never reported held; what still does not fit is not kept, and the other end resends it.
            while (held.Data == null && _heldBytes + need > _maxHeldBytes && EvictFarthest(ahead)) { }
            if (held.Data == null && _heldBytes + need <= _maxHeldBytes)
            {
                _heldBytes += payload.Length + RecordCost;
                held.Data = ArrayPool<byte>.Shared.Rent(Math.Max(1, payload.Length));
                payload.CopyTo(held.Data);
                held.Length = payload.Length;
                held.Flags = flags;
            }
            return true;
        }
        if (!Deliver(flags, payload, receiver)) return false;
        _recvNext++;
        while (!Closed)
        {
            ref var next = ref _held[_recvNext & (Window - 1)];
            if (next.Data == null) break;
            var data = next.Data;
            next.Data = null;
            _heldBytes -= next.Length + RecordCost;
            bool ok = Deliver(next.Flags, data.AsSpan(0, next.Length), receiver);
            ArrayPool<byte>.Shared.Return(data);
            if (!ok) return false;
            _recvNext++;
        }
        return true;
    }

    // Drops the held record farthest ahead, beyond `ahead` and beyond the 32 the acknowledgement bits report (one
    // reported held must stay: the other end no longer resends it).
    private bool EvictFarthest(int ahead)
    {
        for (int k = Window - 1; k > Math.Max(ahead, 32); k--)
        {
            ref var h = ref _held[(ushort)(_recvNext + k) & (Window - 1)];
            if (h.Data == null) continue;
            _heldBytes -= h.Length + RecordCost;
            Return(ref h.Data);
            return true;
        }
        return false;
    }

    private bool Deliver(byte flags, ReadOnlySpan<byte> payload, IUdpLinkReceiver receiver)
    {
        // Checked first so a message in a single record is bounded too.
        if (_assemblyLength + payload.Length > _maxMessage) return false;
        if (flags == UdpWire.ReliableFinal && _assemblyLength == 0)
        {
            receiver.OnMessage(payload, Delivery.ReliableOrdered);
            return true;
        }
        if (_assemblyLength + payload.Length > _assembly.Length)
            Array.Resize(ref _assembly, Math.Min(_maxMessage, Math.Max(_assembly.Length * 2, _assemblyLength + payload.Length)));
        payload.CopyTo(_assembly.AsSpan(_assemblyLength));
        _assemblyLength += payload.Length;
        if (flags == UdpWire.ReliableFragment) return true;
        int length = _assemblyLength;
        _assemblyLength = 0;
        receiver.OnMessage(_assembly.AsSpan(0, length), Delivery.ReliableOrdered);
        return true;
    }

    private void TakeAcks(ushort next, uint bits, long now)
    {
        int advance = (ushort)(next - _sendBase);
        // An acknowledgement of messages never queued is stale or forged: ignore it.
        if (advance > _sendCount) return;
        for (int i = 0; i < advance; i++)
        {
            ref var slot = ref _send[(ushort)(_sendBase + i) & (_send.Length - 1)];
            if (slot.SentAt < 0)
            {
                // Acknowledged before it was ever sent: not from our peer. Keep everything.
                return;
            }
        }
        for (int i = 0; i < advance; i++)
        {
            ref var slot = ref _send[_sendBase & (_send.Length - 1)];
            if (!slot.Acked) Acked(ref slot, now);
            Release(ref slot);
            _sendBase++;
            _sendCount--;
        }
        for (int i = 0; bits != 0 && i < 32; i++, bits >>= 1)
        {
            if ((bits & 1) == 0) continue;
            int offset = i + 1;
            if (offset >= Math.Min(_sendCount, Window)) break;
            ref var slot = ref _send[(ushort)(_sendBase + offset) & (_send.Length - 1)];
            if (slot.Acked || slot.SentAt < 0) continue;
            Acked(ref slot, now);
            Release(ref slot);
        }
    }

    private void Acked(ref SendSlot slot, long now)
    {
        slot.Acked = true;
        // Only first sends give a clean sample: a resent message's acknowledgement may answer either copy.
        if (slot.Sends != 1) return;
        double sample = Math.Max(0, now - slot.SentAt);
        if (!_hasRtt)
        {
            _hasRtt = true;
            _srtt = sample;
            _rttVar = sample / 2;
        }
        else
        {
            _rttVar = 0.75 * _rttVar + 0.25 * Math.Abs(_srtt - sample);
            _srtt = 0.875 * _srtt + 0.125 * sample;
        }
        _resendMs = (int)Math.Clamp(_srtt + Math.Max(10, 4 * _rttVar), MinResendMs, MaxResendMs);
    }
}
