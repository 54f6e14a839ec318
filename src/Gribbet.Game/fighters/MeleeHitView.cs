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
/// nothing, and a copy's first state only tells it where the count stands. Showing a hit here is only the picture
/// and sound: the damage and the push come from the owner, with its health and pose streams.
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

    private HitFeedback? _feedback;
    private Fighter? _fighter;
    private NetView? _view;

    // The last hit, packed as it travels. The owner writes it; a copy keeps what it last took, so a copy that
    // becomes the owner (a bot under a new master) carries the count on where the old owner left it.
    private int _header, _offset, _attacker;
    private bool _counting;
    private double _newestStateAt = double.NegativeInfinity;

    /// <summary>Hits this copy showed from its owner's record.</summary>
    public int HitsEchoed { get; private set; }
    /// <summary>Number of the last hit recorded (owner) or taken in (copy), 0 to 255.</summary>
    public int Sequence => _header & SeqMask;

    protected override void Awake()
    {
        _feedback = GetComponent<HitFeedback>();
        _fighter = GetComponent<Fighter>();
        _view = GetComponent<NetView>();
    }

    /// <summary>A kept fighter's next life counts its hits from the start, as a new view does.</summary>
    void IPooledReset.ResetForReuse()
    {
        _feedback = null;
        _fighter = null;
        _view = null;
        _header = _offset = _attacker = 0;
        _counting = false;
        _newestStateAt = double.NegativeInfinity;
        HitsEchoed = 0;
    }

    /// <summary>Owner: a melee hit on this fighter was applied here; the next states tell the others.</summary>
    public void Record(Damage damage, MeleeManager? attacker, bool killing)
    {
        float stop = attacker?.CurrentAttack is { } a ? a.HitStop : HitFeedback.DefaultHitStop(damage.Heavy);
        int seq = (Sequence + 1) & SeqMask;
        _header = Pack(seq, damage.Heavy, killing, stop, damage.Direction);
        _offset = PackOffset(damage.HitPosition - Transform.Position);
        _attacker = attacker?.GetComponent<NetView>()?.ViewID ?? 0;
        _counting = true;
    }

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(_header);
            stream.SendNext(_offset);
            stream.SendNext(_attacker);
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
        if (first) { Keep(header, offset, attacker); return; }
        // Up to half the sequence ahead is newer; the other half is older.
        if (ahead == 0 || ahead > SeqMask / 2) return;
        Keep(header, offset, attacker);
        Show();
    }

    private void Keep(int header, int offset, int attacker)
    {
        _header = header;
        _offset = offset;
        _attacker = attacker;
    }

    private void Show()
    {
        if (_feedback == null) return;
        HitsEchoed++;
        bool heavy = (_header & HeavyBit) != 0, killing = (_header & KillingBit) != 0;
        float stop = UnpackStop(_header);
        var point = Transform.Position + UnpackOffset(_offset);
        var attacker = _attacker != 0 ? Net.FindView(_attacker)?.GetComponent<HitFeedback>() : null;
        _feedback.ShowHit(point, UnpackDirection(_header), heavy, killing, stop, attacker);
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

    // Sign-extends the low 10 bits.
    private static int Signed(int bits) => ((bits & 0x3FF) << 22) >> 22;

    /// <summary>The freeze a record carries, as it arrives.</summary>
    public static float UnpackStop(int header) => ((header >> StopShift) & StopMask) * StopStep;
}
