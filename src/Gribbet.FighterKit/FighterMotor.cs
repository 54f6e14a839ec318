using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>Why a sprint ended.</summary>
public enum SprintEndReason { Released, NoStamina, NoInput, Airborne, InAction, Strafing, Locked }

/// <summary>What the motor is asked to do for one frame, in world space.</summary>
public struct MotorCommands
{
    /// <summary>Wanted direction on the ground plane, length 0 to 1 (1 = full run).</summary>
    public Vector3 Move;
    public bool JumpPressed, DashPressed, SprintHeld, Strafe;
}

/// <summary>
/// Moves a fighter through the engine's <see cref="CharacterController"/>: walk, run, sprint on stamina,
/// jumps with coyote time and a jump buffer, a dash with a recovery, strafing, knock-back and gravity.
/// Every timing is in seconds and each frame is cut into short sub-steps, so the same inputs give the
/// same path at 30 and at 240 frames a second and the controller's sweeps stop it at any wall.
/// </summary>
public class FighterMotor : Component, IPooledReset
{
    public float WalkSpeed = 2.5f;
    public float RunSpeed = 5.5f;
    public float SprintSpeed = 8f;
    /// <summary>Stick deflection below which the fighter walks.</summary>
    public float WalkThreshold = 0.5f;
    public float Acceleration = 45f;
    /// <summary>Share of the acceleration left in the air.</summary>
    public float AirControl = 0.45f;
    /// <summary>Speed share kept while an attack or a throw is under way.</summary>
    public float ActionSpeedScale = 0.25f;
    public float TurnSpeed = 900f;

    public float Gravity = 25f;
    public float JumpHeight = 1.4f;
    public float CoyoteTime = 0.1f;
    public float JumpBuffer = 0.12f;
    public float MaxFallSpeed = 40f;

    public float DashSpeed = 15f;
    public float DashDuration = 0.18f;
    /// <summary>Seconds after a dash ends before the next may start.</summary>
    public float DashRecovery = 0.35f;
    public float DashStaminaCost = 15f;

    public float MaxStamina = 100f;
    public float SprintDrainPerSecond = 22f;
    public float StaminaRegenPerSecond = 18f;
    public float StaminaRegenDelay = 0.6f;
    /// <summary>Stamina needed to start a sprint.</summary>
    public float MinSprintStamina = 10f;

    /// <summary>How fast knock-back fades on the ground and in the air (per second).</summary>
    public float KnockDragGround = 4.5f;
    public float KnockDragAir = 0.3f;

    /// <summary>Longest sub-step a frame is cut into.</summary>
    public float MaxSubStep = 1f / 120f;

    private Vector3 _planar, _knock, _dashDir;
    private float _vertical, _sinceGrounded = 100f, _jumpBufferLeft, _dashLeft, _dashCooldown, _sinceStamina;
    private bool _jumped, _locked, _sprinting, _wasGrounded, _sprintSpent;

    public CharacterController Controller { get; private set; } = null!;

    public float Stamina { get; set; }
    public float StaminaFraction => MaxStamina > 0 ? Stamina / MaxStamina : 0f;
    public bool IsSprinting => _sprinting;
    public bool IsDashing => _dashLeft > 0f;
    public bool CanDash => _dashCooldown <= 0f && !_locked;
    public bool IsGrounded => Controller.IsGrounded;
    public bool IsMovementLocked => _locked;
    public bool IsStrafing { get; private set; }
    /// <summary>Set by the fighter while an attack or throw is under way.</summary>
    public bool InAction { get; set; }
    /// <summary>Seconds of lost control left from a hit.</summary>
    public float HitStun { get; set; }
    /// <summary>True while knock-back still carries the fighter faster than it could walk.</summary>
    public bool IsKnocked => _knock.Length() > WalkSpeed || (HitStun > 0f && !IsGrounded);
    public Vector3 Velocity => _planar + _knock + new Vector3(0, _vertical, 0);
    public Vector3 PlanarVelocity => _planar + _knock;
    public float VerticalSpeed => _vertical;

    public event Action? Jumped, Landed;
    public event Action? SprintStarted;
    public event Action<SprintEndReason>? SprintEnded;
    public event Action? Dashed;

    protected override void Awake()
    {
        Controller = GetComponent<CharacterController>()
                     ?? throw new InvalidOperationException(Name + ": a fighter motor needs a CharacterController on its object");
        Stamina = MaxStamina;
    }

    protected override void Start() => SetUp();

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Back to how it stood when built, for the fighter's next use: no motion, sprint, dash, jump or stun, no
    /// stamina until its wake fills it. Announces nothing (the fighter is already out of play). A subclass with
    /// state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        _planar = _knock = _dashDir = Vector3.Zero;
        _vertical = 0f;
        _sinceGrounded = 100f;
        _jumpBufferLeft = _dashLeft = _dashCooldown = _sinceStamina = 0f;
        _jumped = _locked = _sprinting = _wasGrounded = _sprintSpent = false;
        _deferMoves = false;
        _deferred = Vector3.Zero;
        Stamina = 0f;
        IsStrafing = false;
        InAction = false;
        HitStun = 0f;
    }

    /// <summary>Set-up at the start of a life: full stamina, no motion. Overridable.</summary>
    public virtual void SetUp()
    {
        Stamina = MaxStamina;
        ResetMotion();
    }

    public void ResetMotion()
    {
        _planar = _knock = Vector3.Zero;
        _vertical = 0f;
        _dashLeft = _dashCooldown = _jumpBufferLeft = 0f;
        _sinceGrounded = 100f;
        HitStun = 0f;
        if (_sprinting) EndSprint(SprintEndReason.Locked);
    }

    /// <summary>Stops (or frees) every move the fighter makes of its own; gravity and knock-back still act.</summary>
    public void LockMovement(bool locked)
    {
        _locked = locked;
        if (locked && _sprinting) EndSprint(SprintEndReason.Locked);
    }

    /// <summary>Places the fighter without sweeping (spawn, respawn, portal) and stops its motion.</summary>
    public void Teleport(Vector3 position)
    {
        Controller.Teleport(position);
        ResetMotion();
    }

    /// <summary>Pushes the fighter: the horizontal part fades with drag, the vertical part lifts it.</summary>
    public void AddKnockback(Vector3 velocity)
    {
        _knock += new Vector3(velocity.X, 0, velocity.Z);
        if (velocity.Y > 0f) _vertical = MathF.Max(_vertical, 0f) + velocity.Y;
        _dashLeft = 0f;
    }

    /// <summary>True when ground lies within <paramref name="maxDrop"/> below the point <paramref name="offset"/> away.</summary>
    public bool ProbeGround(Vector3 offset, float maxDrop, out RaycastHit hit)
    {
        var physics = World.Module<PhysicsWorld>();
        var origin = Transform.Position + offset + new Vector3(0, 0.5f, 0);
        return physics.Raycast(origin, -Vector3.UnitY, maxDrop + 0.5f, out hit);
    }

    public bool ProbeGround(Vector3 offset, float maxDrop) => ProbeGround(offset, maxDrop, out _);

    /// <summary>Runs one frame of movement, cut into sub-steps.</summary>
    public void Step(float dt, in MotorCommands cmd)
    {
        if (dt <= 0f) return;
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubStep - 1e-4f));
        float h = dt / n;
        if (cmd.JumpPressed && !_locked) _jumpBufferLeft = JumpBuffer;
        bool dash = cmd.DashPressed;
        // On the ground with no jump or dash to start, every sub-step would see the ground it stands on: their
        // motions go into one controller move, which cuts it as finely as walls and steps need.
        _deferMoves = n > 1 && Controller.IsGrounded && _vertical <= 0f && _jumpBufferLeft <= 0f && !dash && _dashLeft <= 0f;
        _deferred = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            SubStep(h, cmd, dash);
            dash = false;
        }
        if (_deferMoves)
        {
            _deferMoves = false;
            Controller.Move(_deferred);
        }
        FreeMovementStep(dt);
    }

    private bool _deferMoves;
    private Vector3 _deferred;

    /// <summary>Called once per frame after the motor moved; a seam for effects that follow movement.</summary>
    protected virtual void FreeMovementStep(float dt) { }

    private void SubStep(float h, in MotorCommands cmd, bool dashPressed)
    {
        bool grounded = Controller.IsGrounded;
        if (grounded && _vertical <= 0f) { _sinceGrounded = 0f; _jumped = false; }
        else _sinceGrounded += h;
        if (grounded && !_wasGrounded) Landed?.Invoke();
        _wasGrounded = grounded;
        if (HitStun > 0f) HitStun = MathF.Max(0f, HitStun - h);

        bool control = !_locked && HitStun <= 0f;
        var move = cmd.Move;
        move.Y = 0;
        float mag = MathF.Min(1f, move.Length());
        var dir = mag > 1e-4f ? move / move.Length() : Vector3.Zero;
        IsStrafing = cmd.Strafe && control;

        // Jump: on the ground, or within coyote time of leaving it; a press made just before landing waits in the buffer.
        if (_jumpBufferLeft > 0f)
        {
            if (control && !_jumped && _sinceGrounded <= CoyoteTime)
            {
                _vertical = MathF.Sqrt(2f * Gravity * JumpHeight);
                _jumped = true;
                _jumpBufferLeft = 0f;
                _sinceGrounded = CoyoteTime + 1f;
                Jumped?.Invoke();
            }
            else _jumpBufferLeft = MathF.Max(0f, _jumpBufferLeft - h);
        }

        UpdateSprint(h, cmd, control, mag, grounded || _sinceGrounded <= CoyoteTime);

        if (dashPressed && control && _dashCooldown <= 0f && Stamina >= DashStaminaCost * 0.5f)
        {
            _dashDir = mag > 1e-4f ? dir : Transform.Forward with { Y = 0 };
            if (_dashDir.LengthSquared() < 1e-6f) _dashDir = Vector3.UnitZ;
            _dashDir = Vector3.Normalize(_dashDir);
            _dashLeft = DashDuration;
            _dashCooldown = DashDuration + DashRecovery;
            Stamina = MathF.Max(0f, Stamina - DashStaminaCost);
            _sinceStamina = 0f;
            OnDash();
            Dashed?.Invoke();
        }
        if (_dashCooldown > 0f) _dashCooldown = MathF.Max(0f, _dashCooldown - h);

        float speed = mag <= WalkThreshold ? WalkSpeed * mag / WalkThreshold
            : WalkSpeed + (RunSpeed - WalkSpeed) * (mag - WalkThreshold) / (1f - WalkThreshold);
        if (_sprinting) speed = SprintSpeed * mag;
        if (InAction) speed *= ActionSpeedScale;
        var target = control ? dir * speed : Vector3.Zero;

        if (_dashLeft > 0f)
        {
            float t = MathF.Min(h, _dashLeft);
            _dashLeft -= t;
            _planar = _dashDir * DashSpeed;
            if (_dashLeft <= 0f) _planar = _dashDir * MathF.Min(DashSpeed, RunSpeed);
        }
        else
        {
            float accel = grounded ? Acceleration : Acceleration * AirControl;
            _planar = MoveTowards(_planar, target, accel * h);
        }

        float drag = grounded ? KnockDragGround : KnockDragAir;
        var knock0 = _knock;
        _knock *= MathF.Exp(-drag * h);
        if (_knock.LengthSquared() < 1e-4f) _knock = Vector3.Zero;

        float v0 = _vertical;
        if (grounded && _vertical <= 0f) { v0 = _vertical = -2f; }
        else if (_dashLeft <= 0f) _vertical = MathF.Max(-MaxFallSpeed, _vertical - Gravity * h);
        else _vertical = MathF.Max(_vertical, 0f);

        var disp = (_planar + (knock0 + _knock) * 0.5f) * h + new Vector3(0, (v0 + _vertical) * 0.5f * h, 0);
        if (_deferMoves) _deferred += disp;
        else if ((Controller.Move(disp) & CollisionFlags.Above) != 0 && _vertical > 0f) _vertical = 0f;

        // Turn towards the motion unless strafing, which keeps the facing.
        if (!IsStrafing && !_locked)
        {
            var face = _dashLeft > 0f ? _dashDir : control && mag > 0.1f ? dir : Vector3.Zero;
            if (face != Vector3.Zero) TurnTowards(face, TurnSpeed * h);
        }
    }

    private void UpdateSprint(float h, in MotorCommands cmd, bool control, float mag, bool grounded)
    {
        if (_sprinting)
        {
            SprintEndReason? end = !cmd.SprintHeld ? SprintEndReason.Released
                : _locked ? SprintEndReason.Locked
                : Stamina <= 0f ? SprintEndReason.NoStamina
                : mag < 0.1f ? SprintEndReason.NoInput
                : !grounded ? SprintEndReason.Airborne
                : InAction || !control ? SprintEndReason.InAction
                : cmd.Strafe ? SprintEndReason.Strafing
                : null;
            if (end is { } reason) EndSprint(reason);
        }
        else if (!cmd.SprintHeld) _sprintSpent = false;
        else if (!_sprintSpent && control && grounded && mag >= 0.1f && !InAction && !cmd.Strafe && Stamina >= MinSprintStamina)
        {
            _sprinting = true;
            OnSprintStart();
            SprintStarted?.Invoke();
        }

        if (_sprinting)
        {
            Stamina = MathF.Max(0f, Stamina - SprintDrainPerSecond * h);
            _sinceStamina = 0f;
        }
        else
        {
            _sinceStamina += h;
            if (_sinceStamina >= StaminaRegenDelay) Stamina = MathF.Min(MaxStamina, Stamina + StaminaRegenPerSecond * h);
        }
    }

    private void EndSprint(SprintEndReason reason)
    {
        _sprinting = false;
        // Running dry ends the sprint until the input is let go, rather than flickering on each refill.
        if (reason == SprintEndReason.NoStamina) _sprintSpent = true;
        OnSprintEnd(reason);
        SprintEnded?.Invoke(reason);
    }

    /// <summary>A sprint began. Overridable seam (trails, sounds).</summary>
    protected virtual void OnSprintStart() { }
    /// <summary>A sprint ended, with why. Overridable seam.</summary>
    protected virtual void OnSprintEnd(SprintEndReason reason) { }
    /// <summary>A dash began. Overridable seam.</summary>
    protected virtual void OnDash() { }

    /// <summary>Turns the fighter about the up axis to face <paramref name="direction"/> at once.</summary>
    public void Face(Vector3 direction) => TurnTowards(direction, 360f);

    private void TurnTowards(Vector3 direction, float maxDegrees)
    {
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-8f) return;
        float targetYaw = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        var fwd = Transform.Forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
        float delta = MathUtil.DeltaAngle(yaw, targetYaw);
        yaw += Math.Clamp(delta, -maxDegrees, maxDegrees);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d / len * maxDelta;
    }
}

/// <summary>A stamina bar above the fighter, shown while stamina is below full.</summary>
public sealed class StaminaBar : Component, IPooledReset
{
    public Vector3 Offset = new(0, 2.0f, 0);
    private FighterMotor? _motor;
    private WorldBar? _bar;

    public WorldBar? Bar => _bar;

    protected override void Awake()
    {
        _motor = GetComponent<FighterMotor>();
        // The bar is a child: a fighter kept for reuse keeps it, hidden and as built, for its next life.
        if (_bar != null) return;
        var go = new GameObject(World, Name + " stamina", Transform);
        _bar = go.AddComponent<WorldBar>();
        _bar.Offset = Offset;
        _bar.Width = 0.8f;
        _bar.Height = 0.07f;
        _bar.Fill = new Color(0.95f, 0.8f, 0.2f);
        go.SetActive(false);
        // Shown first in play, part way down: as built it is full and hidden.
        BuiltValues.RememberBuilt(go);
    }

    protected override void LateUpdate()
    {
        if (_motor == null || _bar == null) return;
        float f = _motor.StaminaFraction;
        _bar.Value = f;
        bool show = f < 0.999f;
        if (_bar.GameObject.ActiveSelf != show) _bar.GameObject.SetActive(show);
    }

    // The bar puts its own values back; hidden, it waits for stamina to drop in the next life.
    void IPooledReset.ResetForReuse() => _bar?.GameObject.SetActive(false);
}
