using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// What hazards, pickups and explosions need of a networked fighter, and no more. The fighter's networked
/// component implements it; hazards find it on the object that entered them (or one of its parents).
/// </summary>
public interface IFighterHooks
{
    /// <summary>The fighter's view id, the same on every peer; self-harm and kill credit compare it, never names.</summary>
    int ViewId { get; }
    /// <summary>Whether this peer owns the fighter: only the owner kills it, moves it or reports for it.</summary>
    bool IsOwner { get; }
    /// <summary>Whether the fighter is already dead on this peer.</summary>
    bool IsDead { get; }
    /// <summary>
    /// The fighter fell out of the arena; called once, on the owner, while it was alive. The fighter runs its
    /// death behaviour and has the master deduct one kill (weapon code 2).
    /// </summary>
    void OnFell();
    /// <summary>
    /// The fighter died from another fighter's explosion on its owner's peer; <paramref name="killerViewId"/> is
    /// the thrower's view id. The fighter runs its death handling and reports the kill with <paramref name="weaponUsed"/>.
    /// </summary>
    void OnKilledBy(int killerViewId, int weaponUsed);
}

public static class FighterHooks
{
    /// <summary>The hooks of the fighter that <paramref name="obj"/> belongs to, or null.</summary>
    public static IFighterHooks? Of(GameObject? obj) => obj == null || obj.IsDestroyed ? null : obj.GetComponentInParent<IFighterHooks>();
}
