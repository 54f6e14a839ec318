using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>What sets an explosive off.</summary>
public enum ExplosionTrigger { CollisionEnter = 0, CollisionEnterThenTimer = 1, Remote = 2, Timer = 3, RemoteThenTimer = 4 }

/// <summary>
/// A bomb or projectile that explodes once: on its first collision, on a timer, on a remote call, or a
/// timer started by either. The blast damages each object with health within
/// <see cref="MaxExplosionRadius"/> once, fully inside <see cref="MinExplosionRadius"/> and linearly less
/// out to the outer radius. It pushes nothing.
/// </summary>
public class Explosive : Component, IPooledReset
{
    /// <summary>The record every victim's copy starts from (value, type, ragdoll flag).</summary>
    public Damage BaseDamage = new() { Value = 40, Type = DamageType.Explosion, ReactionId = 1 };
    public float MinExplosionRadius = 1f, MaxExplosionRadius = 4f;
    public int ApplyDamageLayer = Physics.AllLayers;
    public ExplosionTrigger Method = ExplosionTrigger.CollisionEnter;
    public float TimeToExplode = 10f;
    /// <summary>Who threw it, while that use of the thrower lasts; credited for what it does.</summary>
    public GameObject? Bomber { get => _bomber.Target; set => _bomber = value; }

    // A thrower kept for reuse is not credited in its next life with a bomb of its last.
    private LifeRef<GameObject> _bomber;

    // Made at their working size with the object (it goes off once), not grown step by step in the blast.
    private readonly List<Collider> _overlaps = new(16);
    private readonly HashSet<GameObject> _handled = new(3);
    private float _timerLeft = -1f;
    private readonly Damage _victimDamage = new();

    public bool HasExploded { get; private set; }
    public bool TimerRunning => _timerLeft >= 0f;

    /// <summary>Fired at the start of the explosion, before any damage.</summary>
    public event Action<Explosive>? Exploding;
    /// <summary>
    /// Each victim's damage, after the damage step ran. The record is this explosive's own and is filled again for
    /// the next victim: a listener that keeps it takes a <see cref="Damage.Copy"/>.
    /// </summary>
    public event Action<Damage>? Damaged;

    protected override void Start()
    {
        if (Method == ExplosionTrigger.Timer) StartTimer();
    }

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Back to how it stood when built, for its next throw: not exploded, no timer running, no thrower. A subclass
    /// with state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        HasExploded = false;
        _timerLeft = -1f;
        _overlaps.Clear();
        _handled.Clear();
        _bomber = default;
        // The scratch record of the last victim names no one.
        _victimDamage.Clear();
    }

    public void StartTimer()
    {
        if (!TimerRunning && !HasExploded) _timerLeft = TimeToExplode;
    }

    /// <summary>The remote trigger: explodes now, or starts the timer.</summary>
    public void Detonate()
    {
        if (Method == ExplosionTrigger.Remote) Explode();
        else if (Method == ExplosionTrigger.RemoteThenTimer) StartTimer();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Method == ExplosionTrigger.CollisionEnter) Explode();
        else if (Method == ExplosionTrigger.CollisionEnterThenTimer) StartTimer();
    }

    protected override void Update()
    {
        if (_timerLeft < 0f || HasExploded) return;
        _timerLeft -= Time.DeltaTime;
        if (_timerLeft <= 0f) { _timerLeft = -1f; Explode(); }
    }

    /// <summary>The share of the base value at <paramref name="distance"/>, truncated to a whole number.</summary>
    public static int ValueAt(int baseValue, float distance, float min, float max)
    {
        if (distance <= min) return baseValue;
        float range = max - min;
        if (range <= 0f) return 0;
        float into = Math.Clamp(MathF.Min(distance, max) - min, 0f, range);
        return (int)(baseValue * (range - into) / range);
    }

    /// <summary>Blows up once: each object with health in range gets its own copy of the damage.</summary>
    public virtual void Explode()
    {
        if (HasExploded) return;
        HasExploded = true;
        _timerLeft = -1f;
        Exploding?.Invoke(this);
        var physics = World.Module<PhysicsWorld>();
        var centre = Transform.Position;
        physics.OverlapSphere(centre, MaxExplosionRadius, _overlaps, false, ApplyDamageLayer);
        _handled.Clear();
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var col = _overlaps[i];
            var health = col.GameObject.GetComponentInParent<HealthComponent>();
            if (health == null || health.Transform.Root == Transform.Root) continue;
            if (!_handled.Add(health.GameObject)) continue;
            // One record per explosive, filled afresh for each victim, so a blast allocates nothing per victim.
            var d = BaseDamage.CopyTo(_victimDamage);
            d.Sender = GameObject;
            d.Receiver = health.GameObject;
            d.HitPosition = physics.ClosestPoint(col, centre);
            d.ReactionId = 1;
            float dist = Vector3.Distance(centre, d.HitPosition);
            d.Value = ValueAt(BaseDamage.Value, dist, MinExplosionRadius, MaxExplosionRadius);
            if (dist > MaxExplosionRadius * 0.5f) d.Ragdoll = false;
            var dir = health.Transform.Position - centre;
            d.Direction = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
            ApplyExplosionDamage(health.GameObject, d);
            Damaged?.Invoke(d);
        }
    }

    /// <summary>The explosion's damage step for one victim: plain damage. Overridable (who applies it, kill credit).</summary>
    public virtual void ApplyExplosionDamage(GameObject receiver, Damage damage) =>
        receiver.GetComponent<HealthComponent>()?.ApplyDamage(damage);
}
