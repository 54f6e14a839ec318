using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A fighter's state stream. The owner writes its pose, the animator's movement values, the attack it last
/// started and a snap counter; every other peer shows the pose as it was <see cref="InterpolationDelay"/> ago on
/// the relay's clock, blended between the two states around that moment (so the copy moves at the owner's
/// pace whatever the frame rate or the packet timing), and replays each new attack on its copy, where the
/// victim's own peer judges it. A spawn, a respawn and a teleport snap instead of sliding.
/// </summary>
public sealed class FighterStateView : Component, INetObservable, ISnapOnTeleport, IPooledReset
{
    /// <summary>
    /// How far behind the owner a copy is shown beyond the states' measured travel time, in state intervals: with
    /// more than one there is nearly always a later state to blend towards, even when one is late or lost.
    /// </summary>
    public float BufferIntervals = 1.6f;
    /// <summary>A gap longer than this between two states is not blended across (the copy jumps).</summary>
    public float MaxBlendGap = 1f;

    private struct State
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    private const int Capacity = 16;
    private readonly State[] _states = new State[Capacity];
    private int _count;
    private int _head; // index of the oldest state

    private Fighter? _fighter;
    private NetView? _view;
    private int _attackSerial;
    private int _attackIndex = -1;
    private int _snapSerial;
    private int _seenAttackSerial = -1;
    private int _seenSnapSerial = -1;

    /// <summary>States a copy has taken in (tests, diagnostics).</summary>
    public int Received { get; private set; }

    /// <summary>How long states take to arrive (seconds): rises at once with a slower state, eases down with faster ones.</summary>
    public double TravelTime { get; private set; } = -1;
    /// <summary>The mean time between two states (seconds).</summary>
    public double StateInterval { get; private set; }

    /// <summary>How far behind its owner's clock this copy is shown.</summary>
    public double Delay => Math.Max(0, TravelTime) + BufferIntervals * Math.Clamp(StateInterval, 1.0 / 60, 0.25);

    /// <summary>The moment of its owner's clock this copy is drawn at now (its states are timed on that clock).</summary>
    public double DrawnTime => Net.Time - Delay;

    /// <summary>Times this copy jumped to its owner's pose rather than blending.</summary>
    public int Snaps { get; private set; }

    // Its handler on its own fighter is added once: the tree is kept whole, so it stands for every life.
    [NonSerialized] private bool _wired;

    protected override void Awake()
    {
        _view = GetComponent<NetView>();
        _fighter = GetComponent<Fighter>();
        if (_fighter == null || _wired) return;
        _wired = true;
        _fighter.Melee.AttackStarted += OnAttackStarted;
    }

    /// <summary>A kept fighter's next life starts its stream afresh: no states, its first one snaps, no attack counted.</summary>
    void IPooledReset.ResetForReuse()
    {
        _fighter = null;
        _view = null;
        Array.Clear(_states);
        _count = 0;
        _head = 0;
        _attackSerial = 0;
        _attackIndex = -1;
        _snapSerial = 0;
        _seenAttackSerial = -1;
        _seenSnapSerial = -1;
        Received = 0;
        TravelTime = -1;
        StateInterval = 0;
        Snaps = 0;
    }

    private bool Owned => _view != null && _view.IsMine;

    private void OnAttackStarted(MeleeAttack attack)
    {
        if (!Owned || _fighter == null) return;
        _attackSerial++;
        _attackIndex = AttackIndex(_fighter.Melee, attack);
    }

    /// <summary>Owner: the next state tells copies to jump (a portal, a placement) instead of blending.</summary>
    public void Snap() => _snapSerial++;

    private static int AttackIndex(MeleeManager melee, MeleeAttack attack)
    {
        for (int i = 0; i < melee.LightChain.Length; i++) if (melee.LightChain[i] == attack) return i;
        return melee.Heavy == attack ? melee.LightChain.Length : -1;
    }

    private static MeleeAttack? AttackAt(MeleeManager melee, int index) =>
        index >= 0 && index < melee.LightChain.Length ? melee.LightChain[index]
        : index == melee.LightChain.Length ? melee.Heavy : null;

    public void OnSerializeView(NetStream stream, NetMessageInfo info)
    {
        var f = _fighter;
        if (stream.IsWriting)
        {
            stream.SendNext(Transform.Position);
            stream.SendNext(Transform.Rotation);
            var v = f?.Motor.PlanarVelocity ?? Vector3.Zero;
            stream.SendNext(new Vector2(v.X, v.Z).Length());
            stream.SendNext(f?.Motor.IsGrounded ?? true);
            stream.SendNext(f?.Motor.IsSprinting ?? false);
            stream.SendNext(_attackSerial);
            stream.SendNext(_attackIndex);
            stream.SendNext(_snapSerial);
            return;
        }
        var pos = stream.ReceiveVector3();
        var rot = stream.ReceiveQuaternion();
        float speed = stream.ReceiveFloat();
        bool grounded = stream.ReceiveBool();
        bool sprint = stream.ReceiveBool();
        int attackSerial = stream.ReceiveInt();
        int attackIndex = stream.ReceiveInt();
        int snapSerial = stream.ReceiveInt();
        if (!IsFinite(pos) || !IsFinite(rot)) return;
        Received++;

        bool first = _seenSnapSerial < 0;
        if (first || snapSerial != _seenSnapSerial)
        {
            _seenSnapSerial = snapSerial;
            _count = 0;
            _head = 0;
            Place(pos, rot);
            Snaps++;
        }
        Measure(Net.Time - info.Timestamp, info.Timestamp);
        Push(new State { Time = info.Timestamp, Position = pos, Rotation = rot });

        if (f != null)
        {
            var a = f.Animator;
            if (a != null)
            {
                a.SetFloat(FighterAnimation.SpeedParam, speed);
                a.SetBool(FighterAnimation.GroundedParam, grounded);
                a.SetBool(FighterAnimation.SprintParam, sprint);
            }
            // An attack started before this copy existed is not replayed; every later one is, once.
            if (first) _seenAttackSerial = attackSerial;
            else if (attackSerial != _seenAttackSerial)
            {
                _seenAttackSerial = attackSerial;
                if (!f.IsDead && AttackAt(f.Melee, attackIndex) is { } attack) f.Melee.PlayAttack(attack.State);
            }
        }
    }

    private void Measure(double age, double sentAt)
    {
        if (TravelTime < 0 || age > TravelTime) TravelTime = age;
        else TravelTime += (age - TravelTime) * 0.05;
        if (_count > 0)
        {
            double gap = sentAt - _states[(_head + _count - 1) % Capacity].Time;
            if (gap > 0 && gap < MaxBlendGap) StateInterval = StateInterval <= 0 ? gap : StateInterval + (gap - StateInterval) * 0.1;
        }
    }

    private void Push(State s)
    {
        // States arrive in order from one sender; one that is not newer than the last is dropped.
        if (_count > 0 && s.Time <= _states[(_head + _count - 1) % Capacity].Time) return;
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        _states[(_head + _count) % Capacity] = s;
        _count++;
    }

    protected override void Update()
    {
        if (Owned || _count == 0) return;
        // After the game over each peer poses the winners on its own result stage.
        if (GameSetup.GS is { MatchEnded: true }) return;
        double renderAt = DrawnTime;
        ref var newest = ref _states[(_head + _count - 1) % Capacity];
        if (renderAt >= newest.Time || _count == 1) { Place(newest.Position, newest.Rotation); return; }
        ref var oldest = ref _states[_head];
        if (renderAt <= oldest.Time) { Place(oldest.Position, oldest.Rotation); return; }
        for (int i = 0; i < _count - 1; i++)
        {
            ref var a = ref _states[(_head + i) % Capacity];
            ref var b = ref _states[(_head + i + 1) % Capacity];
            if (renderAt > b.Time) continue;
            double gap = b.Time - a.Time;
            if (gap <= 0 || gap > MaxBlendGap) { Place(b.Position, b.Rotation); return; }
            float t = (float)((renderAt - a.Time) / gap);
            Place(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
            return;
        }
    }

    private void Place(Vector3 position, Quaternion rotation)
    {
        if (_fighter != null) _fighter.Motor.Controller.Teleport(position);
        else Transform.Position = position;
        Transform.Rotation = rotation;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
