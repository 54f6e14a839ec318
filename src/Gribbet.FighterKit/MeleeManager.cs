using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// Runs a fighter's attacks: a light chain and a heavy blow, each through wind-up, active and recovery
/// windows on timers. During the active window the striking limb's arc is swept with overlap spheres
/// (cut finer than the limb's radius, so no frame rate skips a victim), and each victim is hit at most
/// once per swing. Presses during an attack are buffered; a light press near the end of a light attack
/// links the next step of the chain.
/// </summary>
public class MeleeManager : Component, IPooledReset
{
    public MeleeAttack[] LightChain = MeleeAttack.DefaultLightChain();
    public MeleeAttack Heavy = MeleeAttack.DefaultHeavy();
    /// <summary>How long a press made during an attack is kept for when it ends.</summary>
    public float ActionBuffer = 0.2f;
    /// <summary>How long after an attack ends the next light press still continues the chain.</summary>
    public float ChainLinkWindow = 0.3f;
    /// <summary>Layers searched for victims.</summary>
    public int HitLayers = Physics.AllLayers;

    // Made at their working size with the fighter (every life swings), not grown step by step on its first swings.
    private readonly List<Collider> _overlaps = new(16);
    // Victims by use: a fighter kept for reuse and spawned again in the same swing is a new victim.
    private readonly HashSet<LifeRef<GameObject>> _hitThisSwing = new(3);
    private MeleeAttack? _attack;
    private float _elapsed, _sinceEnd = 100f, _queuedLeft;
    private int _chainIndex = -1, _queued; // 0 none, 1 light, 2 heavy

    public MeleeAttack? CurrentAttack => _attack;
    public float AttackTime => _elapsed;
    /// <summary>Index in the light chain of the current or last light attack, -1 for none.</summary>
    public int ChainIndex => _chainIndex;
    public bool IsAttacking => _attack != null;
    public int SwingCount { get; private set; }

    public AttackPhase Phase =>
        _attack == null ? AttackPhase.None
        : _elapsed < _attack.WindUp ? AttackPhase.WindUp
        : _elapsed < _attack.WindUp + _attack.Active ? AttackPhase.Active
        : AttackPhase.Recovery;

    public event Action<MeleeAttack>? AttackStarted;
    public event Action<MeleeAttack>? ActiveWindowOpened;
    public event Action<MeleeAttack>? AttackEnded;
    /// <summary>
    /// A swing found a victim (before the damage step runs). The record is this manager's own and is filled
    /// again for its next hit: a listener that keeps it takes a <see cref="Damage.Copy"/>.
    /// </summary>
    public event Action<Damage>? Hit;

    /// <summary>Starts the attack whose animator state is <paramref name="state"/> at once (a copy replaying its owner's attack).</summary>
    public bool PlayAttack(string state)
    {
        for (int i = 0; i < LightChain.Length; i++)
            if (LightChain[i].State == state) { BeginAttack(LightChain[i], i); return true; }
        if (Heavy.State == state) { BeginAttack(Heavy, -1); return true; }
        return false;
    }

    public void RequestLight() => Request(1);
    public void RequestHeavy() => Request(2);

    private void Request(int kind)
    {
        if (_attack == null) Begin(kind);
        else { _queued = kind; _queuedLeft = ActionBuffer; }
    }

    /// <summary>Drops the current attack and any buffered press (hit-stun, death).</summary>
    public void Cancel()
    {
        if (_attack != null) AttackEnded?.Invoke(_attack);
        _attack = null;
        _queued = 0;
        _chainIndex = -1;
        _sinceEnd = 100f;
    }

    private void Begin(int kind)
    {
        if (kind == 2) BeginAttack(Heavy, -1);
        else
        {
            int next = _chainIndex >= 0 && _sinceEnd <= ChainLinkWindow ? (_chainIndex + 1) % LightChain.Length : 0;
            BeginAttack(LightChain[next], next);
        }
    }

    private void BeginAttack(MeleeAttack attack, int chainIndex)
    {
        _attack = attack;
        _chainIndex = chainIndex;
        _elapsed = 0f;
        _queued = 0;
        _hitThisSwing.Clear();
        SwingCount++;
        AttackStarted?.Invoke(_attack);
    }

    /// <summary>Advances the attack by <paramref name="dt"/> seconds, sweeping whatever of the active window the frame covers.</summary>
    public void Step(float dt)
    {
        if (_queuedLeft > 0f) { _queuedLeft -= dt; if (_queuedLeft <= 0f) _queued = 0; }
        if (_attack == null) { _sinceEnd += dt; return; }

        var a = _attack;
        float t0 = _elapsed, t1 = _elapsed + dt;
        float open = a.WindUp, close = a.WindUp + a.Active;
        if (t0 < open && t1 >= open) ActiveWindowOpened?.Invoke(a);
        float s0 = MathF.Max(t0, open), s1 = MathF.Min(t1, close);
        if (s1 > s0 || (s1 == s0 && t0 <= open && t1 >= open && a.Active <= 0f))
            Sweep(a, (s0 - open) / MathF.Max(a.Active, 1e-6f), (s1 - open) / MathF.Max(a.Active, 1e-6f));
        _elapsed = t1;
        if (_attack == a && _elapsed >= a.Length)
        {
            float over = _elapsed - a.Length;
            _attack = null;
            _sinceEnd = over;
            AttackEnded?.Invoke(a);
            if (_queued != 0) Begin(_queued);
        }
    }

    private void Sweep(MeleeAttack a, float from, float to)
    {
        var physics = World.Module<PhysicsWorld>();
        var pFrom = Transform.TransformPoint(a.ArcPoint(from));
        var pTo = Transform.TransformPoint(a.ArcPoint(to));
        float length = (a.ArcPoint(to) - a.ArcPoint(from)).Length();
        int samples = Math.Max(1, (int)MathF.Ceiling(length / (a.Radius * 0.5f))) + 1;
        for (int i = 0; i < samples; i++)
        {
            float u = samples == 1 ? 1f : i / (float)(samples - 1);
            float arcT = from + (to - from) * u;
            var centre = Transform.TransformPoint(a.ArcPoint(arcT));
            physics.OverlapSphere(centre, a.Radius, _overlaps, false, HitLayers);
            for (int k = 0; k < _overlaps.Count; k++)
            {
                var col = _overlaps[k];
                var health = col.GameObject.GetComponentInParent<HealthComponent>();
                if (health == null) continue;
                var victim = health.GameObject;
                if (victim == GameObject || victim.Transform.Root == Transform.Root) continue;
                if (!_hitThisSwing.Add(new LifeRef<GameObject>(victim))) continue;
                var damage = MakeDamage(a, victim, physics.ClosestPoint(col, centre), pTo - pFrom);
                Hit?.Invoke(damage);
                MeleeDamageStep(victim, damage, this);
                if (_attack != a) return;
            }
        }
    }

    private Damage MakeDamage(MeleeAttack a, GameObject victim, Vector3 point, Vector3 swing)
    {
        var dir = victim.Transform.Position - Transform.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) dir = Transform.Forward with { Y = 0 };
        if (dir.LengthSquared() < 1e-6f) dir = swing with { Y = 0 };
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        // One record per manager, filled afresh for each hit, so a fight allocates nothing per blow.
        var d = _damage;
        d.Value = a.Damage;
        d.Type = DamageType.Melee;
        d.HitPosition = point;
        d.Direction = dir;
        d.KnockBack = a.KnockBack;
        d.Lift = a.Lift;
        d.Sender = GameObject;
        d.Receiver = victim;
        d.ReactionId = a.Heavy ? 2 : 0;
        d.Ragdoll = true;
        d.Heavy = a.Heavy;
        return d;
    }

    private readonly Damage _damage = new();

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>
    /// Back to how it stood when built, for the fighter's next use: no attack, press or chain under way, no swing
    /// counted, its hit record naming nobody. A subclass with state of its own overrides it and calls this.
    /// </summary>
    protected virtual void ResetForReuse()
    {
        _overlaps.Clear();
        _hitThisSwing.Clear();
        _attack = null;
        _elapsed = 0f;
        _sinceEnd = 100f;
        _queuedLeft = 0f;
        _chainIndex = -1;
        _queued = 0;
        SwingCount = 0;
        _damage.Clear();
    }

    /// <summary>
    /// The damage step, run for every victim a swing finds on this peer. The kit's step hands the hit to
    /// the victim's <see cref="AttackReceiver"/>, or applies it as plain damage to an object without one.
    /// Overridable: a networked game decides here which peer applies the hit.
    /// </summary>
    public virtual void MeleeDamageStep(GameObject receiver, Damage damage, MeleeManager attacker)
    {
        var rec = receiver.GetComponent<AttackReceiver>();
        if (rec != null) rec.ReceiveAttack(damage, attacker);
        else receiver.GetComponent<HealthComponent>()?.ApplyDamage(damage);
    }
}
