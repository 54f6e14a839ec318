using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>What kind of blow a damage record is; effects and reactions may pick by it.</summary>
public enum DamageType { Melee, Explosion, Fall, Other }

/// <summary>
/// One hit: how much, where and which way, how hard it pushes, and who dealt it. Melee swings and
/// explosions fill the same record (an explosion copies its base record per victim and scales the value).
/// </summary>
public sealed class Damage
{
    /// <summary>Health taken, a whole number.</summary>
    public int Value;
    public DamageType Type = DamageType.Melee;
    /// <summary>Where the blow met the receiver, in world space.</summary>
    public Vector3 HitPosition;
    /// <summary>Unit direction of the blow (horizontal for melee), from the attacker towards the receiver.</summary>
    public Vector3 Direction;
    /// <summary>Speed in metres per second the blow gives the receiver along <see cref="Direction"/>.</summary>
    public float KnockBack;
    /// <summary>Upward speed added with the knock-back.</summary>
    public float Lift;
    /// <summary>What dealt the damage: the attacking fighter, or an explosive; null once that use of it ended.</summary>
    public GameObject? Sender { get => _sender.Target; set => _sender = value; }
    /// <summary>The object that took the damage; null once that use of it ended.</summary>
    public GameObject? Receiver { get => _receiver.Target; set => _receiver = value; }

    // A record outlives the blow (a manager keeps its own for the next one): it must not name the next use
    // of a fighter or bomb that is kept for reuse.
    private LifeRef<GameObject> _sender, _receiver;
    /// <summary>Which reaction a receiver plays (0 by strength, 1 explosion, 2 heavy).</summary>
    public int ReactionId;
    /// <summary>Whether a killing blow may throw the receiver as a ragdoll.</summary>
    public bool Ragdoll = true;
    /// <summary>A heavy blow: longer hit-stop, camera shake, always a knock-back reaction.</summary>
    public bool Heavy;

    public Damage Copy() => (Damage)MemberwiseClone();

    /// <summary>Back to the values of a new record, naming nobody.</summary>
    public void Clear()
    {
        Value = 0;
        Type = DamageType.Melee;
        HitPosition = Direction = default;
        KnockBack = Lift = 0f;
        _sender = _receiver = default;
        ReactionId = 0;
        Ragdoll = true;
        Heavy = false;
    }

    /// <summary>Writes this record over <paramref name="into"/> and returns it.</summary>
    public Damage CopyTo(Damage into)
    {
        into.Value = Value;
        into.Type = Type;
        into.HitPosition = HitPosition;
        into.Direction = Direction;
        into.KnockBack = KnockBack;
        into.Lift = Lift;
        into._sender = _sender;
        into._receiver = _receiver;
        into.ReactionId = ReactionId;
        into.Ragdoll = Ragdoll;
        into.Heavy = Heavy;
        return into;
    }
}
