using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gribbet.Engine;

/// <summary>Which sides of a character controller's capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Something between the capsule's two cap centres: a wall.</summary>
    Sides = 1,
    /// <summary>Something above the upper cap's centre: a ceiling.</summary>
    Above = 2,
    /// <summary>Something below the lower cap's centre: the ground or a step's edge.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved by game code rather than by forces: <see cref="Move"/> sweeps it through the
/// world, stopping at and sliding along static colliders, kinematic bodies and other controllers,
/// climbing steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>.
/// Standing on a kinematic body (or a static collider moved by its transform), it rides along at its
/// next move. Dynamic bodies are not in its way: a move shoves those it runs into ahead at its own speed (and
/// wakes them), and bodies thrown at it meet the capsule as a static collider.
/// <para>
/// The capsule stands along world up through <see cref="Collider.Center"/> (its radius scales with the
/// larger of X and Z, its height with Y). Keep the object turned about the up axis only. A controller
/// needs no rigidbody and should not sit under one. Triggers see it like a moving body.
/// </para>
/// </summary>
public sealed class CharacterController : CapsuleColliderBase
{
    private float _slopeLimit = 45f;

    /// <summary>Tallest ledge the controller walks up without jumping, in metres.</summary>
    public float StepOffset = 0.3f;

    /// <summary>
    /// Gap kept between the capsule and what it touches, so the next sweep starts clear of it.
    /// Small against the radius: a tenth of it at most.
    /// </summary>
    public float SkinWidth = 0.01f;

    /// <summary>Moves shorter than this are not made (the capsule stays put and keeps its state).</summary>
    public float MinMoveDistance;

    /// <summary>When false, bodies, queries and other controllers pass through the capsule, and it shoves nothing; its own moves still collide.</summary>
    public bool DetectCollisions = true;

    /// <summary>When true, each move first pushes the capsule out of what moved into it (a door, a platform).</summary>
    public bool EnableOverlapRecovery = true;

    /// <summary>Steepest walkable slope in degrees; steeper ground is a wall that the controller slides down.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>True after a move that ended standing on walkable ground.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Surface normal of the ground under the capsule (world up while airborne).</summary>
    public Vector3 GroundNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>Where the capsule touches the ground, valid while <see cref="IsGrounded"/>.</summary>
    public Vector3 GroundPoint { get; internal set; }

    /// <summary>The collider stood on, or null while airborne.</summary>
    public Collider? GroundCollider { get; internal set; }

    /// <summary>The distance travelled in the last move divided by the frame (or fixed step) time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (metres, world space), sliding along what is in the way.
    /// Gravity is the caller's: add it to the motion. Does nothing while the controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vector3 motion) =>
        IsActiveAndEnabled ? World.Module<PhysicsWorld>().MoveController(this, motion) : CollisionFlags.None;

    /// <summary>
    /// Places the controller's object at <paramref name="position"/> without sweeping (a respawn or a
    /// portal); the ground state is cleared until the next move.
    /// </summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        IsGrounded = false;
        GroundCollider = null;
        GroundNormal = Vector3.UnitY;
        Velocity = Vector3.Zero;
        CollisionFlags = CollisionFlags.None;
        CheckedScenery = -1;
        RiddenBody = null;
        if (Registered && Body != null) Sim!.Teleport(Body);
    }

    /// <summary>The same as <see cref="Teleport"/>.</summary>
    public void SetPosition(Vector3 position) => Teleport(position);

    /// <summary>Cosine of the slope limit: ground whose normal's up part is at least this is walkable.</summary>
    internal float MinGroundUp => MathF.Cos(_slopeLimit * (MathF.PI / 180f)) - 1e-4f;

    // The body stood on at the last move and where the capsule's centre was in its frame (riding platforms).
    [NonSerialized] internal PhysicsBody? RiddenBody;
    [NonSerialized] internal Vector3 RiddenLocal;

    // The scenery count of the last move (see PhysicsWorld); a teleport forgets it.
    [NonSerialized] internal int CheckedScenery = -1;

    // The capsule as it moves, for exact overlap tests (recovery, touching at a sweep start, shoving bodies).
    [NonSerialized] internal CapsuleShape? MoveShape;

    [NonSerialized] private (float slope, float step, float skin, float minMove, bool detect, bool recover) _builtSettings;

    private protected override void RememberSettings() =>
        _builtSettings = (_slopeLimit, StepOffset, SkinWidth, MinMoveDistance, DetectCollisions, EnableOverlapRecovery);

    private protected override void RestoreSettings() =>
        (_slopeLimit, StepOffset, SkinWidth, MinMoveDistance, DetectCollisions, EnableOverlapRecovery) = _builtSettings;

    private protected override void ResetPlay()
    {
        IsGrounded = false;
        GroundNormal = Vector3.UnitY;
        GroundPoint = default;
        GroundCollider = null;
        Velocity = default;
        CollisionFlags = CollisionFlags.None;
        RiddenBody = null;
        RiddenLocal = default;
        CheckedScenery = -1;
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        MoveShape = new CapsuleShape(ScaledRadius(absScale), 2f * HalfSegment(absScale));
        return base.CreateShape(absScale);
    }
}
