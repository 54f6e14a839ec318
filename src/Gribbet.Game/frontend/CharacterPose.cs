using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Procedural animation of a character model: reads the animator's "IdleVariation" (0..3) and
/// "ShowOffVariation" (0..4) and moves the model's parts around their rest pose. The idle motion runs
/// all the time; the show-off plays for a moment every few seconds.
/// </summary>
public sealed class CharacterPose : Component, IPooledReset
{
    public const string IdleVariation = "IdleVariation";
    public const string ShowOffVariation = "ShowOffVariation";
    /// <summary>Seconds between two show-offs, and how long one lasts.</summary>
    public float ShowOffEvery = 4f, ShowOffLength = 1.2f;

    private Animator? _animator;
    private Transform[] _parts = Array.Empty<Transform>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    private Vector3[] _restScale = Array.Empty<Vector3>();
    private float _clock;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        int n = Transform.ChildCount;
        // A kept model (the fighter's next life) has the same parts: its arrays serve again.
        if (_parts.Length != n)
        {
            _parts = new Transform[n];
            _restPosition = new Vector3[n];
            _restRotation = new Quaternion[n];
            _restScale = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            var t = Transform.GetChild(i);
            _parts[i] = t;
            _restPosition[i] = t.LocalPosition;
            _restRotation[i] = t.LocalRotation;
            _restScale[i] = t.LocalScale;
        }
    }

    protected override void OnDisable() => Apply(Pose.Rest, 0);

    // Put at rest by OnDisable; the next Start reads the rest pose again into the same arrays.
    void IPooledReset.ResetForReuse()
    {
        _animator = null;
        _clock = 0f;
    }

    protected override void LateUpdate()
    {
        if (_animator == null) return;
        _clock += Time.DeltaTime;
        var pose = Idle(_animator.GetInteger(IdleVariation), _clock);
        float into = _clock % ShowOffEvery;
        if (_clock >= ShowOffEvery && into < ShowOffLength)
            pose = pose.Then(ShowOff(_animator.GetInteger(ShowOffVariation), into / ShowOffLength));
        Apply(pose, _clock);
    }

    /// <summary>The whole body's offset, turn and size, plus a leg lift and a glance of the pupils.</summary>
    public readonly record struct Pose(Vector3 Offset, float Yaw, float Pitch, float Puff, float LegLift, float Glance)
    {
        public static readonly Pose Rest = new(Vector3.Zero, 0, 0, 1, 0, 0);

        public Pose Then(Pose o) => new(Offset + o.Offset, Yaw + o.Yaw, Pitch + o.Pitch, Puff * o.Puff, LegLift + o.LegLift, Glance + o.Glance);
    }

    public static Pose Idle(int variation, float t) => variation switch
    {
        0 => Pose.Rest with { Puff = 1f + 0.04f * MathF.Sin(t * 2.5f) },                 // breathing
        1 => Pose.Rest with { Yaw = 12f * MathF.Sin(t * 1.6f) },                          // swaying
        2 => Pose.Rest with { Offset = new Vector3(0, 0.08f * MathF.Abs(MathF.Sin(t * 3f)), 0) }, // bobbing
        _ => Pose.Rest with { Glance = 0.06f * MathF.Sin(t * 1.2f) },                     // looking around
    };

    /// <summary>A show-off at progress <paramref name="p"/> (0..1).</summary>
    public static Pose ShowOff(int variation, float p)
    {
        float arc = MathF.Sin(p * MathF.PI);
        return variation switch
        {
            0 => Pose.Rest with { Yaw = 360f * p },                                   // spin
            1 => Pose.Rest with { Offset = new Vector3(0, 0.9f * arc, 0), LegLift = 0.15f * arc }, // jump
            2 => Pose.Rest with { Pitch = -25f * arc },                               // lean back
            3 => Pose.Rest with { LegLift = 0.2f * MathF.Abs(MathF.Sin(p * MathF.PI * 4)) },   // leg wiggle
            _ => Pose.Rest with { Puff = 1f + 0.3f * arc },                           // puff up
        };
    }

    private void Apply(Pose pose, float t)
    {
        var turn = MathUtil.Euler(pose.Pitch, pose.Yaw, 0);
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (!part.IsAlive()) continue;
            var local = _restPosition[i];
            string name = part.Name;
            if (name.EndsWith("Leg", StringComparison.Ordinal))
                local.Y += name.StartsWith("Left", StringComparison.Ordinal) ? pose.LegLift : pose.LegLift * 0.5f;
            else if (name.EndsWith("Pupil", StringComparison.Ordinal))
                local.X += pose.Glance;
            part.LocalPosition = Vector3.Transform(local * pose.Puff, turn) + pose.Offset;
            part.LocalRotation = turn * _restRotation[i];
            part.LocalScale = _restScale[i] * pose.Puff;
        }
    }
}
