using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>How a fighter dies: a death animation, the animation then going limp, or limp at once.</summary>
public enum DeathMode { Animation = 0, AnimationAndRagdoll = 1, Ragdoll = 2 }

/// <summary>
/// The fighters alive in one world, for target searches and camera framing. Each entry holds one use of its
/// fighter: a fighter kept for reuse leaves the list even if nothing took it out, and comes back only when enabled again.
/// </summary>
public sealed class FighterRegistry : WorldModule
{
    private readonly List<Fighter> _fighters = new();
    private readonly List<LifeRef<Fighter>> _uses = new();

    public IReadOnlyList<Fighter> Fighters
    {
        get
        {
            for (int i = _uses.Count - 1; i >= 0; i--)
                if (!_uses[i].IsAlive) { _uses.RemoveAt(i); _fighters.RemoveAt(i); }
            return _fighters;
        }
    }

    internal void Add(Fighter f)
    {
        int i = _fighters.IndexOf(f);
        if (i < 0) { _fighters.Add(f); _uses.Add(f); }
        else _uses[i] = f;
    }

    internal void Remove(Fighter f)
    {
        int i = _fighters.IndexOf(f);
        if (i < 0) return;
        _fighters.RemoveAt(i);
        _uses.RemoveAt(i);
    }
}

/// <summary>
/// What humans and bots share: the parts of a fighter (motor, melee, receiver, health, animator, rig),
/// the frame's commands turned into motion and attacks, death in one of three modes and a respawn routine.
/// Logic runs only where <see cref="IsOwner"/> holds; other copies only show their state.
/// A fighter can be kept for its next spawn (<see cref="World.Shelve"/>): the parts' wiring to each other is made on
/// the first wake and stands, since the tree is kept whole; everything a life did is undone by <see cref="ResetForReuse"/>.
/// </summary>
public abstract class Fighter : Component, IAnimationEventReceiver, IPooledReset
{
    /// <summary>0 for free-for-all (every other fighter is a foe), else the team number.</summary>
    public int Team;
    public DeathMode DeathMode = DeathMode.Animation;
    /// <summary>Seconds from the death behaviour to the respawn.</summary>
    public float RespawnDelay = 4.5f;
    /// <summary>Where the next life starts; the first spawn position when unset.</summary>
    public Transform? SpawnPoint;
    /// <summary>The camera (or any object) whose facing turns stick input into world directions.</summary>
    public Transform? CameraReference;
    /// <summary>Set by a networked game: whether this peer runs the fighter's logic. Null means always.</summary>
    public Func<bool>? Ownership;
    /// <summary>Keeps the fighter strafing whatever its input says (while it aims or throws).</summary>
    public bool StrafeLock;

    private Vector3 _spawnPosition;
    private Quaternion _spawnRotation = Quaternion.Identity;
    private bool _deathBehaviourRan;
    private float _dashQueuedLeft;
    private bool _wired;
    private Built _built;
    private bool _builtKnown;

    // What the builder (or the game's spawn code) set before the first Start; a life may change any of it.
    private struct Built
    {
        public int Team;
        public DeathMode DeathMode;
        public float RespawnDelay;
        public Transform? SpawnPoint, CameraReference;
        public Func<bool>? Ownership;
        public bool StrafeLock;
    }

    public FighterMotor Motor { get; private set; } = null!;
    public MeleeManager Melee { get; private set; } = null!;
    public AttackReceiver Receiver { get; private set; } = null!;
    public HealthComponent Health { get; private set; } = null!;
    public Animator? Animator { get; private set; }
    public FighterRig? Rig { get; private set; }

    /// <summary>The commands this frame's step used (for tests and effects).</summary>
    public FighterCommands LastCommands { get; private set; }
    public int Deaths { get; private set; }
    public int Respawns { get; private set; }

    public virtual bool IsOwner => Ownership?.Invoke() ?? true;
    /// <summary>Dead from health, or from a death behaviour run by a hazard.</summary>
    public bool IsDead => Health.IsDead || _deathBehaviourRan;
    public bool IsAlive => !IsDead;

    public event Action<Fighter>? DeathStarted;
    public event Action<Fighter>? Respawned;
    /// <summary>The dash effect's moment in the dash animation.</summary>
    public event Action<Fighter>? DashEffect;

    protected override void Awake()
    {
        Motor = GetComponent<FighterMotor>() ?? throw new InvalidOperationException(Name + ": a fighter needs a FighterMotor");
        Melee = GetComponent<MeleeManager>() ?? throw new InvalidOperationException(Name + ": a fighter needs a MeleeManager");
        Receiver = GetComponent<AttackReceiver>() ?? throw new InvalidOperationException(Name + ": a fighter needs an AttackReceiver");
        Health = GetComponent<HealthComponent>() ?? throw new InvalidOperationException(Name + ": a fighter needs a HealthComponent");
        Animator = GetComponent<Animator>() ?? GameObject.GetComponentInChildren<Animator>();
        // Once per instance: a kept fighter wakes again with its parts, and their handlers, still in place.
        if (_wired) return;
        _wired = true;
        Health.Ownership = () => IsOwner;
        Health.Died += _ => OnKitDeath();
        Receiver.Reacted += (reaction, _, _) => OnHitReaction(reaction);
        Melee.AttackStarted += OnAttackStarted;
        Motor.Dashed += () => Animator?.SetTrigger(FighterAnimation.DashTrigger);
    }

    protected override void OnEnable() => World.Module<FighterRegistry>().Add(this);
    protected override void OnDisable() => World.Module<FighterRegistry>().Remove(this);

    protected override void Start()
    {
        if (!_builtKnown)
        {
            _builtKnown = true;
            _built = new Built
            {
                Team = Team, DeathMode = DeathMode, RespawnDelay = RespawnDelay, SpawnPoint = SpawnPoint,
                CameraReference = CameraReference, Ownership = Ownership, StrafeLock = StrafeLock,
            };
        }
        Rig = GetComponent<FighterRig>() ?? GameObject.GetComponentInChildren<FighterRig>();
        _spawnPosition = Transform.Position;
        _spawnRotation = Transform.Rotation;
    }

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Puts the fighter back as built, for its next spawn: the settings it was built with, no deaths or respawns
    /// counted, no death under way, no command remembered. Runs on the kept, inactive fighter. A subclass with
    /// state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        if (_builtKnown)
        {
            Team = _built.Team;
            DeathMode = _built.DeathMode;
            RespawnDelay = _built.RespawnDelay;
            SpawnPoint = _built.SpawnPoint;
            CameraReference = _built.CameraReference;
            Ownership = _built.Ownership;
            StrafeLock = _built.StrafeLock;
        }
        _spawnPosition = default;
        _spawnRotation = Quaternion.Identity;
        _deathBehaviourRan = false;
        _dashQueuedLeft = 0f;
        LastCommands = default;
        Deaths = Respawns = 0;
    }

    /// <summary>The frame's commands: a player's input or a bot's decision.</summary>
    protected abstract FighterCommands ReadCommands(float dt);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (!IsOwner)
        {
            // A copy shows its owner's state; attacks the game replays on it still sweep here, so the
            // victim's own peer can judge them against its own fighter.
            Melee.Step(dt);
            return;
        }
        var cmd = IsDead ? FighterCommands.None : ReadCommands(dt);
        LastCommands = cmd;
        if (!IsDead && !Motor.IsMovementLocked && Motor.HitStun <= 0f)
        {
            if (cmd.HeavyAttack) Melee.RequestHeavy();
            else if (cmd.LightAttack) Melee.RequestLight();
        }
        if (Motor.HitStun > 0f && Melee.IsAttacking) Melee.Cancel();
        Melee.Step(dt);
        Motor.InAction = Melee.IsAttacking;
        // A dash pressed during an attack waits for its end, within the action buffer.
        bool dash = false;
        if (cmd.Dash) _dashQueuedLeft = Melee.ActionBuffer;
        if (_dashQueuedLeft > 0f)
        {
            if (!Melee.IsAttacking) { dash = true; _dashQueuedLeft = 0f; }
            else _dashQueuedLeft -= dt;
        }
        var mc = new MotorCommands
        {
            Move = ToWorld(cmd.Move),
            JumpPressed = cmd.Jump && !Melee.IsAttacking,
            DashPressed = dash,
            SprintHeld = cmd.Sprint,
            Strafe = cmd.Strafe || StrafeLock,
        };
        Motor.Step(dt, mc);
        UpdateAnimator();
    }

    /// <summary>Stick input (x right, y forward) as a world direction on the ground, relative to the camera.</summary>
    public Vector3 ToWorld(Vector2 move)
    {
        CameraBasis(out var fwd, out var right);
        return right * move.X + fwd * move.Y;
    }

    /// <summary>A world direction on the ground as stick input relative to the camera (the inverse of <see cref="ToWorld"/>).</summary>
    public Vector2 ToStick(Vector3 world)
    {
        CameraBasis(out var fwd, out var right);
        return new Vector2(Vector3.Dot(world, right), Vector3.Dot(world, fwd));
    }

    /// <summary>The camera's forward and right directions flattened onto the ground.</summary>
    private void CameraBasis(out Vector3 forward, out Vector3 right)
    {
        var fwd = CameraReference != null ? CameraReference.Forward : Vector3.UnitZ;
        fwd.Y = 0;
        forward = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        right = new Vector3(forward.Z, 0, -forward.X);
    }

    private void UpdateAnimator()
    {
        var a = Animator;
        if (a == null) return;
        var v = Motor.PlanarVelocity;
        a.SetFloat(FighterAnimation.SpeedParam, new Vector2(v.X, v.Z).Length());
        a.SetBool(FighterAnimation.GroundedParam, Motor.IsGrounded);
        a.SetBool(FighterAnimation.SprintParam, Motor.IsSprinting);
    }

    private void OnAttackStarted(MeleeAttack attack)
    {
        if (Animator == null) return;
        Animator.SetInteger(FighterAnimation.AttackIdParam, FighterAnimation.AttackId(attack.State));
        Animator.SetTrigger(FighterAnimation.AttackTrigger);
    }

    private void OnHitReaction(HitReaction reaction)
    {
        if (reaction != HitReaction.None && !Health.IsDead) Animator?.SetTrigger(FighterAnimation.HitTrigger);
    }

    // ---- death and respawn ---------------------------------------------------------------------

    /// <summary>Health ran out: stop acting, then play the death (the animation's start runs the death behaviour).</summary>
    protected virtual void OnKitDeath()
    {
        Deaths++;
        Melee.Cancel();
        Motor.LockMovement(true);
        if (DeathMode != DeathMode.Ragdoll && Animator?.Controller != null)
            Animator.SetBool(FighterAnimation.DeadParam, true);
        else
            DeathBehaviour();
    }

    /// <summary>
    /// The death behaviour: lock movement, show the death (animation flag, going limp) and start the
    /// respawn routine. Called when the death animation starts, or directly by hazards. Overridable.
    /// </summary>
    public virtual void DeathBehaviour()
    {
        if (_deathBehaviourRan) return;
        _deathBehaviourRan = true;
        Motor.LockMovement(true);
        Melee.Cancel();
        if (DeathMode != DeathMode.Ragdoll) Animator?.SetBool(FighterAnimation.DeadParam, true);
        if (DeathMode == DeathMode.Ragdoll) Rig?.GoLimp(Receiver.LastReaction == HitReaction.KnockBack ? Motor.PlanarVelocity : Vector3.Zero);
        DeathStarted?.Invoke(this);
        BeginRespawn();
    }

    /// <summary>
    /// What follows the death behaviour: the kit waits <see cref="RespawnDelay"/> (going limp after the death
    /// animation in <see cref="DeathMode.AnimationAndRagdoll"/>) and starts a new life in place. A networked game
    /// replaces it. The waits are timed calls on the world's clock, so a death allocates nothing.
    /// </summary>
    protected virtual void BeginRespawn()
    {
        if (DeathMode == DeathMode.AnimationAndRagdoll) Invoke(nameof(LimpAfterDeathAnimation), FighterAnimation.DeathLength);
        else RespawnAfter(RespawnDelay);
    }

    private void LimpAfterDeathAnimation()
    {
        Rig?.GoLimp(Vector3.Zero);
        RespawnAfter(MathF.Max(0f, RespawnDelay - FighterAnimation.DeathLength));
    }

    private void RespawnAfter(float seconds)
    {
        // A wait of nothing goes on at once, as a routine's would.
        if (seconds <= 0f) Respawn();
        else Invoke(nameof(Respawn), seconds);
    }

    /// <summary>Starts a new life at the spawn point: full health and stamina, free to move.</summary>
    public void Respawn()
    {
        // A respawn called early (by a game or a test) ends the waits of the last death.
        CancelInvoke(nameof(LimpAfterDeathAnimation));
        CancelInvoke(nameof(Respawn));
        _deathBehaviourRan = false;
        var pos = SpawnPoint != null ? SpawnPoint.Position : _spawnPosition;
        var rot = SpawnPoint != null ? SpawnPoint.Rotation : _spawnRotation;
        Motor.Teleport(pos);
        Transform.Rotation = rot;
        Motor.SetUp();
        Motor.LockMovement(false);
        Health.Revive();
        Melee.Cancel();
        Rig?.Revive();
        if (Animator != null)
        {
            Animator.SetBool(FighterAnimation.DeadParam, false);
            if (Animator.Controller != null) Animator.Play(FighterAnimation.Idle);
        }
        Respawns++;
        Respawned?.Invoke(this);
    }

    // ---- animation events ------------------------------------------------------------------------

    public void OnAnimationEvent(in AnimationEventInfo e)
    {
        switch (e.Name)
        {
            case FighterAnimation.DeathStartEvent:
                if (IsOwner && Health.IsDead) DeathBehaviour();
                break;
            case FighterAnimation.DashEffectEvent:
                SpawnDashParticles();
                DashEffect?.Invoke(this);
                break;
        }
    }

    /// <summary>The dash effect, at its moment in the dash animation. Overridable (a networked effect).</summary>
    public virtual void SpawnDashParticles() { }
}

/// <summary>A fighter steered by a player's named input, relative to the camera.</summary>
public class ThirdPersonController : Fighter
{
    private FighterInput? _input;

    /// <summary>
    /// Commands a replay, a demo or an autopilot gives instead of the input: called each frame with the
    /// frame's start and end time, so a press can be placed at a moment rather than on a frame.
    /// </summary>
    public Func<float, float, FighterCommands>? Script;

    private Func<float, float, FighterCommands>? _builtScript;
    private bool _builtKnown;
    // The autopilot's brain, made with the fighter and kept for every life, so turning it on makes nothing.
    private BotBrain? _pilot;

    protected override void Awake()
    {
        base.Awake();
        _input = GetComponent<FighterInput>();
        _pilot ??= new BotBrain(this);
    }

    protected override void Start()
    {
        if (!_builtKnown) { _builtKnown = true; _builtScript = Script; }
        base.Start();
    }

    /// <summary>A bot brain steering this player's fighter instead of its input (an autopilot); null for none.</summary>
    public BotBrain? Autopilot { get; private set; }

    /// <summary>Lets a bot brain of <paramref name="level"/> drive this fighter (or, with null, hands it back to the input).</summary>
    public void SetAutopilot(BotDifficulty? level)
    {
        if (level is not { } l) { Autopilot = null; return; }
        _pilot ??= new BotBrain(this);
        _pilot.Clear();
        _pilot.Difficulty = l;
        Autopilot = _pilot;
        Autopilot.Reset();
    }

    /// <summary>Back to the input it was built with: no autopilot, the built script.</summary>
    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        Autopilot = null;
        _pilot?.Clear();
        if (_builtKnown) Script = _builtScript;
    }

    protected override FighterCommands ReadCommands(float dt)
    {
        if (Autopilot != null) return Autopilot.Think(dt);
        if (Script != null) return Script(Time.Now - dt, Time.Now);
        return _input?.Read() ?? FighterCommands.None;
    }
}
