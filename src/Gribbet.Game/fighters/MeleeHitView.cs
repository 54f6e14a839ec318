using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The last hit (a blow or a blast) a fighter took, carried on its state stream so that every peer shows it. The victim's owner
/// applies a hit (and its kit shows it there); it also notes it here under the next number of a wrapping sequence,
/// and every state it sends repeats that last record: the contact point (near the fighter, in centimetres), the
/// blow's direction, whether it was heavy or killed, the freeze of the blow and the attacker's view id. Each other
/// peer's copy shows the hit once per new number: a lost state is made good by the next one, a jump of several
/// numbers (states lost between quick hits) shows the newest once, a number that is not newer (a late state) shows
/// nothing, and a copy's first state only tells it where the count stands. A copy draws its fighter some way
/// behind the owner's clock, so it holds each new hit until it draws the moment the owner first sent it (the
/// record says how long ago that was), and then shows it where the fighter is drawn. Showing a hit here is only the
/// picture and sound: the damage and the push come from the owner, with its health and pose streams.
/// </summary>
public sealed class MeleeHitView : Component, INetObservable, IPooledReset
{
    private const int SeqMask = 0xFF;
    private const int HeavyBit = 1 << 8, KillingBit = 1 << 9;
    private const int StopShift = 10, StopMask = 0x3F;
    /// <summary>The freeze travels in steps of this many seconds (up to 63 of them).</summary>
    private const float StopStep = 0.004f;
    private const int YawShift = 16, YawSteps = 1024, PitchShift = 26, PitchHalfSteps = 31;
    /// <summary>The contact point travels as centimetres from the fighter, each axis in 10 signed bits.</summary>
    private const float OffsetStep = 0.01f;
    private const int OffsetLimit = 511;
    /// <summary>The attacker's view id takes the low bits of its field; the rest say how old the hit is, in freeze steps.</summary>
    private const int AttackerMask = 0xFFFFFF, AgeShift = 24, AgeMask = 0xFF;
    /// <summary>Hits a copy can hold until it draws them; a burst longer than this shows its oldest early.</summary>
    private const int PendingCapacity = 8;

    private struct PendingHit
    {
        public int Header, Offset, Attacker;
        public double At;
    }

    private HitFeedback? _feedback;
    private Fighter? _fighter;
    private NetView? _view;
    private FighterStateView? _stateView;

    // The last hit, packed as it travels. The owner writes it; a copy keeps what it last took, so a copy that
    // becomes the owner (a bot under a new master) carries the count on where the old owner left it.
    private int _header, _offset, _attacker;
    private bool _counting;
    private double _newestStateAt = double.NegativeInfinity;
    // Owner: the send time of the first state that carried the last hit (NaN until it is sent).
    private double _hitSentAt = double.NaN;
    // Copy: new hits waiting for the drawn time to reach them, oldest first.
    private readonly PendingHit[] _pending = new PendingHit[PendingCapacity];
    private int _pendingHead, _pendingCount;

    /// <summary>Hits this copy showed from its owner's record.</summary>
    public int HitsEchoed { get; private set; }
    /// <summary>Number of the last hit recorded (owner) or taken in (copy), 0 to 255.</summary>
    public int Sequence => _header & SeqMask;
    /// <summary>
    /// The owner's send time of the first state that carried the last hit: on the owner once it is sent, on a copy
    /// as worked out from the last record taken in. NaN before any.
    /// </summary>
    public double LastHitAt { get; private set; } = double.NaN;
    /// <summary>New hits this copy took in and has not shown yet.</summary>
    public int PendingHits => _pendingCount;

    protected override void Awake()
    {
        _feedback = GetComponent<HitFeedback>();
        _fighter = GetComponent<Fighter>();
        _view = GetComponent<NetView>();
        _stateView = GetComponent<FighterStateView>();
    }

    /// <summary>A kept fighter's next life counts its hits from the start, as a new view does.</summary>
    void IPooledReset.ResetForReuse()
    {
        _feedback = null;
        _fighter = null;
        _view = null;
        _stateView = null;
        _header = _offset = _attacker = 0;
        _counting = false;
        _newestStateAt = double.NegativeInfinity;
        _hitSentAt = double.NaN;
        LastHitAt = double.NaN;
        Array.Clear(_pending);
        _pendingHead = _pendingCount = 0;
        HitsEchoed = 0;
    }

    /// <summary>Owner: a melee hit on this fighter was applied here; the next states tell the others.</summary>
    public void Record(Damage damage, MeleeManager? attacker, bool killing)
    {
        float stop = attacker?.CurrentAttack is { } a ? a.HitStop : HitFeedback.DefaultHitStop(damage.Heavy);
        int seq = (Sequence + 1) & SeqMask;
        _header = Pack(seq, damage.Heavy, killing, stop, damage.Direction);
        _offset = PackOffset(damage.HitPosition - Transform.Position);
        _attacker = PackAttacker(attacker?.GetComponent<NetView>()?.ViewID ?? 0, 0);
        _counting = true;
        _hitSentAt = double.NaN;
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // Every state repeats the hit with its age, so a copy that lost the first one still times it right.
            if (_counting && double.IsNaN(_hitSentAt)) LastHitAt = _hitSentAt = info.Timestamp;
            stream.SendNext(_header);
            stream.SendNext(_offset);
            stream.SendNext(PackAttacker(_attacker, double.IsNaN(_hitSentAt) ? 0 : info.Timestamp - _hitSentAt));
            return;
        }
        int header = stream.ReceiveInt();
        int offset = stream.ReceiveInt();
        int attacker = stream.ReceiveInt();
        if (stream.Failed || _view == null || _view.IsMine) return;
        // A state that overtook this one was newer: this one's record is old news.
        if (info.Timestamp <= _newestStateAt) return;
        _newestStateAt = info.Timestamp;
        bool first = !_counting;
        _counting = true;
        int ahead = ((header & SeqMask) - Sequence) & SeqMask;
        double hitAt = info.Timestamp - UnpackAge(attacker);
        attacker &= AttackerMask;
        if (first) { Keep(header, offset, attacker, hitAt); return; }
        // Up to half the sequence ahead is newer; the other half is older.
        if (ahead == 0 || ahead > SeqMask / 2) return;
        Keep(header, offset, attacker, hitAt);
        // Drawn as it arrives (no state stream to trail): shown at once.
        if (_stateView == null) { Show(header, offset, attacker); return; }
        if (_pendingCount == PendingCapacity) ShowOldest();
        _pending[(_pendingHead + _pendingCount) % PendingCapacity] = new PendingHit { Header = header, Offset = offset, Attacker = attacker, At = hitAt };
        _pendingCount++;
    }

    // After every update, so the fighter already stands where it is drawn this frame.
    protected override void LateUpdate()
    {
        if (_pendingCount == 0) return;
        // A copy that became the owner draws itself as it is: whatever it still held is due.
        double drawnAt = _view == null || _view.IsMine || _stateView == null ? double.PositiveInfinity : _stateView.DrawnTime;
        while (_pendingCount > 0 && _pending[_pendingHead].At <= drawnAt) ShowOldest();
    }

    private void ShowOldest()
    {
        ref var hit = ref _pending[_pendingHead];
        _pendingHead = (_pendingHead + 1) % PendingCapacity;
        _pendingCount--;
        Show(hit.Header, hit.Offset, hit.Attacker);
    }

    private void Keep(int header, int offset, int attacker, double hitAt)
    {
        _header = header;
        _offset = offset;
        _attacker = attacker;
        // Should this copy become the owner, its states go on telling the hit's age from the same moment.
        LastHitAt = _hitSentAt = hitAt;
    }

    private void Show(int header, int offset, int attackerId)
    {
        if (_feedback == null) return;
        HitsEchoed++;
        bool heavy = (header & HeavyBit) != 0, killing = (header & KillingBit) != 0;
        float stop = UnpackStop(header);
        var point = Transform.Position + UnpackOffset(offset);
        var attacker = attackerId != 0 ? Net.FindView(attackerId)?.GetComponent<HitFeedback>() : null;
        _feedback.ShowHit(point, UnpackDirection(header), heavy, killing, stop, attacker);
        if (!killing && _fighter is { IsDead: false, Animator: { } animator }) animator.SetTrigger(FighterAnimation.HitTrigger);
    }

    // ---- packing -----------------------------------------------------------------------------------

    public static int Pack(int seq, bool heavy, bool killing, float stop, Vector3 direction)
    {
        int steps = float.IsFinite(stop) ? Math.Clamp((int)MathF.Round(stop / StopStep), 0, StopMask) : 0;
        int h = (seq & SeqMask) | (heavy ? HeavyBit : 0) | (killing ? KillingBit : 0) | (steps << StopShift);
        float len = direction.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) direction = Vector3.UnitZ;
        else direction /= len;
        float yaw = MathF.Atan2(direction.X, direction.Z);
        int y = (int)MathF.Round(yaw / (2 * MathF.PI) * YawSteps) & (YawSteps - 1);
        float pitch = MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        int p = (int)MathF.Round(pitch / (MathF.PI / 2) * PitchHalfSteps) + PitchHalfSteps;
        return h | (y << YawShift) | (p << PitchShift);
    }

    public static Vector3 UnpackDirection(int header)
    {
        float yaw = ((header >> YawShift) & (YawSteps - 1)) * (2 * MathF.PI / YawSteps);
        float pitch = ((int)(((uint)header >> PitchShift) & 0x3F) - PitchHalfSteps) * (MathF.PI / 2 / PitchHalfSteps);
        float c = MathF.Cos(pitch);
        return new Vector3(c * MathF.Sin(yaw), MathF.Sin(pitch), c * MathF.Cos(yaw));
    }

    public static int PackOffset(Vector3 offset) =>
        Axis(offset.X) | (Axis(offset.Y) << 10) | (Axis(offset.Z) << 20);

    private static int Axis(float v)
    {
        int cm = float.IsFinite(v) ? (int)MathF.Round(Math.Clamp(v / OffsetStep, -OffsetLimit, OffsetLimit)) : 0;
        return cm & 0x3FF;
    }

    public static Vector3 UnpackOffset(int packed) =>
        new(Signed(packed) * OffsetStep, Signed(packed >> 10) * OffsetStep, Signed(packed >> 20) * OffsetStep);

    /// <summary>The attacker's view id (0 when none or out of range) with the hit's age in seconds (up to about one).</summary>
    public static int PackAttacker(int viewId, double age)
    {
        int steps = double.IsFinite(age) ? (int)Math.Clamp(Math.Round(age / StopStep), 0, AgeMask) : 0;
        return (viewId is > 0 and <= AttackerMask ? viewId : 0) | (steps << AgeShift);
    }

    public static double UnpackAge(int packed) => (int)((uint)packed >> AgeShift) * StopStep;

    // Sign-extends the low 10 bits.
    private static int Signed(int bits) => ((bits & 0x3FF) << 22) >> 22;

    /// <summary>The freeze a record carries, as it arrives.</summary>
    public static float UnpackStop(int header) => ((header >> StopShift) & StopMask) * StopStep;
}
