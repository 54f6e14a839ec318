using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// A procedural rig: poses the named parts of a fighter's model (body, head, arms, legs) from the
/// animator's playing states, blending the states' poses by their weights and easing towards the result
/// over time. Parts it is not given are skipped, so any model built from shapes can be posed.
/// </summary>
public class FighterRig : Component, IPooledReset
{
    public const int Body = 0, Head = 1, ArmL = 2, ArmR = 3, LegL = 4, LegR = 5, PartCount = 6;

    /// <summary>The part names searched under <see cref="Model"/>, by role; several spellings each.</summary>
    public static readonly string[][] DefaultPartNames =
    {
        new[] { "Body" }, new[] { "Head" }, new[] { "ArmL", "LeftArm" }, new[] { "ArmR", "RightArm" },
        new[] { "LegL", "LeftLeg" }, new[] { "LegR", "RightLeg" },
    };

    /// <summary>Root of the shapes the rig moves (a child of the fighter, so going limp does not turn the capsule).</summary>
    public Transform? Model;
    /// <summary>How fast the parts follow the blended pose (per second).</summary>
    public float Follow = 25f;

    private readonly Transform?[] _parts = new Transform?[PartCount];
    private readonly Vector3[] _restPos = new Vector3[PartCount];
    private readonly Quaternion[] _restRot = new Quaternion[PartCount];
    private readonly Vector3[] _off = new Vector3[PartCount], _rot = new Vector3[PartCount];
    private readonly Vector3[] _curOff = new Vector3[PartCount], _curRot = new Vector3[PartCount];
    private readonly Dictionary<string, MeleeAttack> _attacks = new();
    private Animator? _animator;
    private HitFeedback? _feedback;
    private Quaternion _modelRest = Quaternion.Identity;
    private bool _limp;
    private float _limpAngle, _limpSpeed;
    private Vector3 _limpAxis = Vector3.UnitX;

    public bool IsLimp => _limp;
    public Transform? Part(int role) => _parts[role];

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _feedback = GetComponent<HitFeedback>();
    }

    protected override void Start()
    {
        Model ??= Transform;
        _modelRest = Model.LocalRotation;
        for (int role = 0; role < PartCount; role++)
        {
            if (_parts[role] != null) continue;
            foreach (var name in DefaultPartNames[role])
            {
                var t = Model.FindDeep(name);
                if (t != null) { SetPart(role, t); break; }
            }
        }
        var melee = GetComponent<MeleeManager>();
        if (melee != null)
        {
            foreach (var a in melee.LightChain) _attacks[a.State] = a;
            _attacks[melee.Heavy.State] = melee.Heavy;
        }
    }

    /// <summary>Gives the rig a part for a role, keeping its current local pose as the rest pose.</summary>
    public void SetPart(int role, Transform part)
    {
        _parts[role] = part;
        _restPos[role] = part.LocalPosition;
        _restRot[role] = part.LocalRotation;
    }

    /// <summary>Stops posing and lets the model topple, away from <paramref name="push"/> when given.</summary>
    public void GoLimp(Vector3 push)
    {
        if (_limp) return;
        _limp = true;
        var dir = new Vector3(push.X, 0, push.Z);
        if (dir.LengthSquared() < 1e-4f) dir = -Transform.Forward with { Y = 0 };
        if (dir.LengthSquared() < 1e-4f) dir = -Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        _limpAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        _limpAngle = 0f;
        _limpSpeed = 1f + push.Length() * 0.2f;
    }

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Back to how it stood when built, for the fighter's next use: every part at its rest pose, the model upright,
    /// nothing limp. The parts found stay found. A subclass with state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        for (int r = 0; r < PartCount; r++)
        {
            var p = _parts[r];
            if (p == null) continue;
            p.LocalPosition = _restPos[r];
            p.LocalRotation = _restRot[r];
        }
        Array.Clear(_off);
        Array.Clear(_rot);
        Array.Clear(_curOff);
        Array.Clear(_curRot);
        Revive();
        _limpSpeed = 0f;
        _limpAxis = Vector3.UnitX;
    }

    public void Revive()
    {
        _limp = false;
        _limpAngle = 0f;
        if (Model != null) Model.LocalRotation = _modelRest;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (_feedback != null && _feedback.Frozen) return;
        if (_limp) { Topple(dt); return; }
        Array.Clear(_off);
        Array.Clear(_rot);
        float now = Time.Now;
        if (_animator != null && _animator.Controller != null && _animator.PlayingCount > 0)
        {
            for (int i = 0; i < _animator.PlayingCount; i++)
            {
                var s = _animator.GetPlaying(i);
                AddPose(s.Name, s.Phase, s.Time, now, s.Weight);
            }
        }
        else AddPose(FighterAnimation.Idle, 0f, now, now, 1f);

        float k = 1f - MathF.Exp(-Follow * dt);
        for (int r = 0; r < PartCount; r++)
        {
            var p = _parts[r];
            if (p == null) continue;
            _curOff[r] += (_off[r] - _curOff[r]) * k;
            _curRot[r] += (_rot[r] - _curRot[r]) * k;
            p.LocalPosition = _restPos[r] + _curOff[r];
            p.LocalRotation = _restRot[r] * MathUtil.Euler(_curRot[r]);
        }
    }

    private void Topple(float dt)
    {
        if (Model == null) return;
        _limpSpeed += 9f * dt;
        _limpAngle = MathF.Min(MathF.PI / 2f, _limpAngle + _limpSpeed * dt);
        Model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Transform(_limpAxis, Quaternion.Inverse(Transform.Rotation)), _limpAngle) * _modelRest;
    }

    private void Add(int role, float w, Vector3 offset, Vector3 euler)
    {
        _off[role] += offset * w;
        _rot[role] += euler * w;
    }

    /// <summary>Adds the pose of <paramref name="state"/> at <paramref name="phase"/> (0..1 of its pass) with weight <paramref name="w"/>.</summary>
    private void AddPose(string state, float phase, float time, float now, float w)
    {
        float cycle = MathF.Sin(phase * MathF.Tau);
        switch (state)
        {
            case FighterAnimation.Idle:
                Add(Body, w, new(0, 0.02f * MathF.Sin(now * 2.5f), 0), Vector3.Zero);
                Add(ArmL, w, Vector3.Zero, new(0, 0, 8f + 3f * MathF.Sin(now * 2.5f)));
                Add(ArmR, w, Vector3.Zero, new(0, 0, -8f - 3f * MathF.Sin(now * 2.5f)));
                break;
            case FighterAnimation.Run:
            case FighterAnimation.Sprint:
            {
                bool sprint = state == FighterAnimation.Sprint;
                float legs = sprint ? 50f : 35f, arms = sprint ? 45f : 30f, lean = sprint ? 18f : 8f;
                Add(Body, w, new(0, 0.05f * MathF.Abs(cycle), 0), new(lean, 0, 0));
                Add(LegL, w, Vector3.Zero, new(legs * cycle, 0, 0));
                Add(LegR, w, Vector3.Zero, new(-legs * cycle, 0, 0));
                Add(ArmL, w, Vector3.Zero, new(-arms * cycle, 0, 0));
                Add(ArmR, w, Vector3.Zero, new(arms * cycle, 0, 0));
                break;
            }
            case FighterAnimation.Jump:
                Add(Body, w, new(0, 0.05f, 0), new(-5f, 0, 0));
                Add(LegL, w, new(0, 0.08f, 0), new(-30f, 0, 0));
                Add(LegR, w, new(0, 0.08f, 0), new(-30f, 0, 0));
                Add(ArmL, w, Vector3.Zero, new(0, 0, 60f));
                Add(ArmR, w, Vector3.Zero, new(0, 0, -60f));
                break;
            case FighterAnimation.Hit:
            {
                float s = MathF.Sin(MathF.Min(1f, phase * 2f) * MathF.PI);
                Add(Body, w, new(0, 0, -0.08f * s), new(-20f * s, 0, 0));
                Add(Head, w, Vector3.Zero, new(-25f * s, 0, 0));
                Add(ArmL, w, Vector3.Zero, new(-30f * s, 0, 40f * s));
                Add(ArmR, w, Vector3.Zero, new(-30f * s, 0, -40f * s));
                break;
            }
            case FighterAnimation.Dash:
                Add(Body, w, new(0, -0.05f, 0), new(30f, 0, 0));
                Add(ArmL, w, Vector3.Zero, new(50f, 0, 20f));
                Add(ArmR, w, Vector3.Zero, new(50f, 0, -20f));
                Add(LegL, w, Vector3.Zero, new(20f, 0, 0));
                Add(LegR, w, Vector3.Zero, new(-30f, 0, 0));
                break;
            case FighterAnimation.Death:
            {
                float e = 1f - (1f - phase) * (1f - phase);
                Add(Body, w, new(0, -0.25f * e, 0), new(-75f * e, 0, 0));
                Add(Head, w, Vector3.Zero, new(-20f * e, 0, 0));
                Add(ArmL, w, Vector3.Zero, new(-60f * e, 0, 70f * e));
                Add(ArmR, w, Vector3.Zero, new(-60f * e, 0, -70f * e));
                Add(LegL, w, Vector3.Zero, new(-40f * e, 0, 10f * e));
                Add(LegR, w, Vector3.Zero, new(-40f * e, 0, -10f * e));
                break;
            }
            default:
                if (_attacks.TryGetValue(state, out var a)) AddAttackPose(a, phase, w);
                break;
        }
    }

    private void AddAttackPose(MeleeAttack a, float phase, float w)
    {
        float t = phase * a.Length;
        // 0 at rest, -1 drawn back at the end of the wind-up, +1 at full reach at the end of the active window.
        float swing = t < a.WindUp ? -t / MathF.Max(a.WindUp, 1e-4f)
            : t < a.WindUp + a.Active ? -1f + 2f * (t - a.WindUp) / MathF.Max(a.Active, 1e-4f)
            : 1f - (t - a.WindUp - a.Active) / MathF.Max(a.Recovery, 1e-4f);
        int limb = a.Limb switch { "ArmL" => ArmL, "LegR" => LegR, "LegL" => LegL, _ => ArmR };
        float twist = limb == ArmL ? -1f : 1f;
        if (a.Heavy)
        {
            float raise = swing < 0 ? -swing : 0f, slam = MathF.Max(0f, swing);
            Add(ArmL, w, new(0, 0.15f * raise, 0), new(-150f * raise - 70f * slam, 0, 0));
            Add(ArmR, w, new(0, 0.15f * raise, 0), new(-150f * raise - 70f * slam, 0, 0));
            Add(Body, w, new(0, 0.05f * raise, 0), new(-15f * raise + 25f * slam, 0, 0));
            return;
        }
        Add(limb, w, new(0, 0, 0.35f * MathF.Max(0f, swing)), new(40f * MathF.Min(0f, swing) * -1f - 90f * MathF.Max(0f, swing), 0, 0));
        Add(Body, w, Vector3.Zero, new(8f * MathF.Max(0f, swing), -25f * twist * swing, 0));
    }
}
