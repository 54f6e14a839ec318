using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>How a fighter answers a blow, by its weight.</summary>
public enum HitReaction { None, Flinch, Stagger, KnockBack }

/// <summary>
/// Takes melee hits for a fighter: applies the damage to its health, picks a reaction by the blow's
/// weight (a flinch, a stagger, or a knock-back that can throw it off an edge), and stuns it for a while.
/// Knock-back grows with the damage already taken, so fights end at the edges.
/// </summary>
public class AttackReceiver : Component, IPooledReset
{
    /// <summary>Damage from which a blow staggers, and from which it knocks back.</summary>
    public int StaggerDamage = 10, KnockBackDamage = 20;
    public float FlinchStun = 0.18f, StaggerStun = 0.35f, KnockBackStun = 0.6f;
    /// <summary>Knock-back share per reaction.</summary>
    public float FlinchPush = 0.5f, StaggerPush = 1f, KnockBackPush = 1.4f;
    /// <summary>Extra knock-back at zero health (0.8 = 80% more), growing linearly with damage taken.</summary>
    public float KnockBackGrowth = 0.8f;
    /// <summary>Weight of the fighter: pushes are divided by it.</summary>
    public float Weight = 1f;

    private HealthComponent? _health;
    private FighterMotor? _motor;

    public HitReaction LastReaction { get; private set; }
    public int HitsTaken { get; private set; }

    // Held for one use of the attacker's fighter: one kept for reuse is not named as this fighter's attacker in its next life.
    private LifeRef<MeleeManager> _lastAttacker;

    /// <summary>Who dealt the last melee hit taken, while that fighter's life lasts; null for none.</summary>
    public MeleeManager? LastAttacker => _lastAttacker.Target;

    /// <summary>A hit was taken, with its reaction and the attacker (null when not a melee fighter).</summary>
    public event Action<HitReaction, Damage, MeleeManager?>? Reacted;

    protected override void Awake()
    {
        _health = GetComponent<HealthComponent>();
        _motor = GetComponent<FighterMotor>();
    }

    public static HitReaction Classify(Damage d, int staggerDamage, int knockBackDamage) =>
        d.Heavy || d.ReactionId == 1 || d.Value >= knockBackDamage ? HitReaction.KnockBack
        : d.Value >= staggerDamage ? HitReaction.Stagger
        : d.Value > 0 ? HitReaction.Flinch : HitReaction.None;

    /// <summary>The kit's damage and reaction handling for one hit.</summary>
    public virtual void ReceiveAttack(Damage damage, MeleeManager? attacker)
    {
        if (_health == null || _health.IsDead) return;
        float taken = _health.MaxHealth > 0 ? 1f - _health.Fraction : 0f;
        _health.ApplyDamage(damage);
        HitsTaken++;
        _lastAttacker = attacker;
        var reaction = Classify(damage, StaggerDamage, KnockBackDamage);
        LastReaction = reaction;
        if (_motor != null && reaction != HitReaction.None)
        {
            float share = reaction switch { HitReaction.Flinch => FlinchPush, HitReaction.Stagger => StaggerPush, _ => KnockBackPush };
            float grow = 1f + KnockBackGrowth * taken;
            var push = damage.Direction * damage.KnockBack * share * grow / MathF.Max(0.1f, Weight);
            float lift = reaction == HitReaction.KnockBack ? damage.Lift * grow / MathF.Max(0.1f, Weight) : 0f;
            _motor.AddKnockback(push + new Vector3(0, lift, 0));
            _motor.HitStun = MathF.Max(_motor.HitStun,
                reaction switch { HitReaction.Flinch => FlinchStun, HitReaction.Stagger => StaggerStun, _ => KnockBackStun });
        }
        Reacted?.Invoke(reaction, damage, attacker);
    }

    void IPooledReset.ResetForReuse() => ResetForReuse();

    /// <summary>No hit taken, nobody remembered. A subclass with state of its own overrides it and calls this.</summary>
    protected virtual void ResetForReuse()
    {
        LastReaction = HitReaction.None;
        HitsTaken = 0;
        _lastAttacker = default;
    }
}
