using System.Numerics;
using Jitter2.Dynamics;

namespace Gribbet.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the coming fixed step (divided by mass).</summary>
    Force,
    /// <summary>Metres per second squared, applied over the coming fixed step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, changes the velocity now (divided by mass).</summary>
    Impulse,
    /// <summary>Metres per second, added to the velocity now (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Makes an object (and the colliders on it and its children) a simulated body. A kinematic body is
/// moved by game code only (its transform, <see cref="MovePosition"/>, or the velocity it is given)
/// and pushes dynamic bodies without being pushed back. The body rotates about the object's origin.
/// </summary>
public sealed class Rigidbody : Component, IPooledReset, IRemembersBuilt
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _restitution;
    private float _friction = 0.5f;
    private bool _freezeRotation;
    private bool _continuous;
    private float _drag;
    private float _angularDrag = 0.05f;

    [NonSerialized] internal PhysicsWorld? Sim;
    [NonSerialized] internal PhysicsBody? Body;
    [NonSerialized] internal bool Registered, Pending;
    /// <summary>Its Jitter body while it is disabled, out of the simulation, for the next time it is enabled.</summary>
    [NonSerialized] internal PhysicsBody? KeptBody;
    [NonSerialized] private Vector3 _velocity, _angularVelocity;
    [NonSerialized] private Vector3 _accumulatedForce, _accumulatedAcceleration;
    [NonSerialized] private bool _hasMoveTarget, _hasRotateTarget, _movedKinematically;
    [NonSerialized] private Vector3 _moveTarget;
    [NonSerialized] private Quaternion _rotateTarget;

    /// <summary>Raised after the fixed step in which one of this body's colliders starts touching another collider.</summary>
    public event Action<Collision>? CollisionEnter;
    /// <summary>Raised after each later fixed step in which that contact lasts (not while both sides sleep).</summary>
    public event Action<Collision>? CollisionStay;
    /// <summary>Raised after the fixed step in which that contact ended.</summary>
    public event Action<Collision>? CollisionExit;

    /// <summary>Kilograms; inertia follows the shapes of the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            if (Body != null) Sim!.UpdateMass(Body);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.J.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            // Jitter drops contacts between bodies that no longer move freely without saying so.
            Sim!.DropContacts(Body);
            Body.J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.J.Velocity = Vector3.Zero; Body.J.AngularVelocity = Vector3.Zero; }
        }
    }

    /// <summary>Bounciness in [0, 1]; a contact uses the larger of the two bodies' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); if (Body != null) Body.J.Restitution = _restitution; }
    }

    /// <summary>Friction coefficient (0 slides freely); a contact uses the larger of the two bodies' values.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); if (Body != null) Body.J.Friction = _friction; }
    }

    /// <summary>Keeps the body upright: contacts and forces never turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body != null) ApplyAllowedMotion();
        }
    }

    /// <summary>Sweeps fast bodies (thrown objects) so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.J.EnableCcd = value; }
    }

    /// <summary>Share of the velocity lost per second (0 keeps it; air resistance for thrown things).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); if (Body != null) ApplyDamping(); }
    }

    /// <summary>Share of the spin lost per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (Body != null) ApplyDamping(); }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.J.Velocity : _velocity;
        set { _velocity = value; if (Body != null) Body.J.Velocity = value; }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.J.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = _freezeRotation ? Vector3.Zero : value;
            if (Body != null) Body.J.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.J.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body != null) Sim!.Teleport(Body);
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? Body.J.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) Sim!.Teleport(Body);
        }
    }

    /// <summary>True while the simulation has put the body to sleep because it stopped moving.</summary>
    public bool IsSleeping => Body != null && !Body.J.IsActive;

    public void WakeUp() => Body?.J.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _accumulatedForce += force; break;
            case ForceMode.Acceleration: _accumulatedAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next fixed step. A kinematic body travels
    /// there with the matching velocity, pushing what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next fixed step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _rotateTarget = Quaternion.Normalize(rotation);
        _hasRotateTarget = true;
    }

    [NonSerialized] private (float mass, bool gravity, bool kinematic, float restitution, float friction, bool freeze, bool continuous, float drag, float angularDrag) _built;
    [NonSerialized] private bool _builtKnown;

    // What it was built with, taken before its first frame: play may make it kinematic, heavier, weightless.
    protected override void Start()
    {
        if (!_builtKnown && JustBuilt) RememberBuilt();
    }

    public void RememberBuilt()
    {
        _built = (_mass, _useGravity, _isKinematic, _restitution, _friction, _freezeRotation, _continuous, _drag, _angularDrag);
        _builtKnown = true;
    }

    // Disabled first, it is already out of the simulation (its Jitter body kept); the next use starts at rest.
    void IPooledReset.ResetForReuse()
    {
        if (_builtKnown) (_mass, _useGravity, _isKinematic, _restitution, _friction, _freezeRotation, _continuous, _drag, _angularDrag) = _built;
        Body = null;
        _velocity = _angularVelocity = default;
        _accumulatedForce = _accumulatedAcceleration = default;
        _hasMoveTarget = _hasRotateTarget = _movedKinematically = false;
        _moveTarget = default;
        _rotateTarget = default;
    }

    protected override void OnEnable() => World.Module<PhysicsWorld>().Register(this);
    protected override void OnDisable() => Sim?.Unregister(this);
    protected override void OnDestroy() => Sim?.Unregister(this);

    // ---- used by PhysicsWorld ------------------------------------------------------------------

    /// <summary>Copies the settings made before the body existed into its new Jitter body.</summary>
    internal void ApplyTo(PhysicsBody body)
    {
        var j = body.J;
        j.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = _useGravity;
        j.Restitution = _restitution;
        j.Friction = _friction;
        j.EnableCcd = _continuous;
        Body = body;
        ApplyAllowedMotion();
        ApplyDamping();
        // A kept body taken again starts from what the component says, not from its last use.
        j.Velocity = _velocity;
        j.AngularVelocity = _angularVelocity;
    }

    internal void Detach()
    {
        if (Body != null)
        {
            _velocity = Body.J.Velocity;
            _angularVelocity = Body.J.AngularVelocity;
        }
        Body = null;
        _movedKinematically = false;
    }

    // Jitter damps by a fraction per step; the drags are per second so they do not depend on the step length.
    private void ApplyDamping()
    {
        float dt = World.Time.FixedDeltaTime;
        Body!.J.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    private void ApplyAllowedMotion()
    {
        var j = Body!.J;
        j.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (_freezeRotation) j.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Turns queued forces and moves into velocities (or teleports) for the step of length dt.</summary>
    internal void BeforeStep(float dt)
    {
        var body = Body!;
        var j = body.J;
        if (_accumulatedForce != Vector3.Zero || _accumulatedAcceleration != Vector3.Zero)
        {
            if (!_isKinematic) j.Velocity = (Vector3)j.Velocity + (_accumulatedForce / _mass + _accumulatedAcceleration) * dt;
            _accumulatedForce = Vector3.Zero;
            _accumulatedAcceleration = Vector3.Zero;
        }
        if (!_hasMoveTarget && !_hasRotateTarget) return;

        if (_isKinematic)
        {
            if (_hasMoveTarget) j.Velocity = (_moveTarget - (Vector3)j.Position) / dt;
            if (_hasRotateTarget) j.AngularVelocity = AngularVelocityTowards(j.Orientation, _rotateTarget, dt);
            _movedKinematically = true;
        }
        else
        {
            if (_hasMoveTarget) Transform.Position = _moveTarget;
            if (_hasRotateTarget) Transform.Rotation = _rotateTarget;
            Sim!.Teleport(body);
        }
        _hasMoveTarget = _hasRotateTarget = false;
    }

    internal void AfterStep()
    {
        if (!_movedKinematically) return;
        // The move lasted one step; the body stops where it was sent.
        _movedKinematically = false;
        Body!.J.Velocity = Vector3.Zero;
        Body.J.AngularVelocity = Vector3.Zero;
    }

    internal void RaiseCollisionEnter(in Collision c) => CollisionEnter?.Invoke(c);
    internal void RaiseCollisionStay(in Collision c) => CollisionStay?.Invoke(c);
    internal void RaiseCollisionExit(in Collision c) => CollisionExit?.Invoke(c);

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }
}
