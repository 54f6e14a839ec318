using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// Current and maximum health with delayed recovery. Damage and death are announced with the object;
/// death is announced once per life (until <see cref="Revive"/>).
/// </summary>
public class HealthComponent : Component, IPooledReset
{
    public float MaxHealth = 100f;
    /// <summary>Seconds after the last damage before health starts coming back.</summary>
    public float RecoveryDelay = 4f;
    /// <summary>Health regained per second once the delay has run out; 0 for no recovery.</summary>
    public float RecoveryRate = 5f;

    /// <summary>Set by a networked game: whether this peer runs recovery. Null means always.</summary>
    public Func<bool>? Ownership;

    private float _current;
    private bool _dead;
    private bool _started;
    private Func<bool>? _builtOwnership;
    private bool _builtKnown;

    /// <summary>Seconds left before recovery starts.</summary>
    public float RecoveryDelayCounter { get; set; }

    public float CurrentHealth
    {
        get => _current;
        set => SetHealth(value);
    }

    public bool IsDead => _dead;
    public float Fraction => MaxHealth > 0 ? _current / MaxHealth : 0f;

    /// <summary>Damage taken, with the damaged object; fired before any death it causes.</summary>
    public event Action<Damage, GameObject>? Damaged;
    /// <summary>The object's health reached zero; once per life.</summary>
    public event Action<GameObject>? Died;
    /// <summary>A frame's recovery raised the health.</summary>
    public event Action<HealthComponent>? Recovered;

    protected override void Start()
    {
        if (!_builtKnown) { _builtKnown = true; _builtOwnership = Ownership; }
        if (!_started) HealthStart();
    }

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Back to how it stood when built, for the object's next use: no health until its start, not dead, no recovery
    /// under way, the ownership test it was given. A subclass with state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        _current = 0f;
        _dead = false;
        _started = false;
        RecoveryDelayCounter = 0f;
        if (_builtKnown) Ownership = _builtOwnership;
    }

    /// <summary>Starts a life: full health, the recovery delay armed. Overridable (pickups roll their health).</summary>
    public virtual void HealthStart()
    {
        _started = true;
        _dead = false;
        _current = MaxHealth;
        RecoveryDelayCounter = RecoveryDelay;
    }

    /// <summary>Sets the health directly (a copy following its owner); zero or less kills.</summary>
    public void SetHealth(float value)
    {
        _started = true;
        _current = MathF.Min(value, MaxHealth);
        if (_current <= 0f)
        {
            _current = 0f;
            Kill();
        }
    }

    /// <summary>
    /// Takes the damage's value from the health and restarts the recovery delay. A blow before the life's start (in
    /// the frame the object was spawned) starts the life first, so it lands on full health.
    /// </summary>
    public virtual void ApplyDamage(Damage damage)
    {
        if (_dead) return;
        if (!_started) HealthStart();
        _current = MathF.Max(0f, _current - damage.Value);
        RecoveryDelayCounter = RecoveryDelay;
        Damaged?.Invoke(damage, GameObject);
        if (_current <= 0f) Kill();
    }

    /// <summary>Ends the life at once (a fall, a hazard); fires the death event if it had not fired.</summary>
    public void Kill()
    {
        _current = 0f;
        if (_dead) return;
        _dead = true;
        Died?.Invoke(GameObject);
    }

    /// <summary>Starts a new life on the same object (a respawn in place).</summary>
    public void Revive() => HealthStart();

    /// <summary>Whether recovery may run this frame.</summary>
    protected virtual bool CanRecover => !_dead && RecoveryRate > 0f && (Ownership?.Invoke() ?? true);

    protected override void Update()
    {
        if (CanRecover && RecoveryStep(Time.DeltaTime)) Recovered?.Invoke(this);
    }

    /// <summary>
    /// One frame of recovery: count the delay down; cap health at the maximum; otherwise add rate × frame
    /// time. Returns whether the health went up.
    /// </summary>
    public virtual bool RecoveryStep(float dt)
    {
        if (RecoveryDelayCounter > 0f)
        {
            RecoveryDelayCounter -= dt;
            return false;
        }
        if (_current >= MaxHealth)
        {
            _current = MaxHealth;
            return false;
        }
        _current = MathF.Min(MaxHealth, _current + RecoveryRate * dt);
        return true;
    }
}
