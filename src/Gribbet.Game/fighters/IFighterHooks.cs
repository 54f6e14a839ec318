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
    /// Called on the owner after it applied a blast's damage to the fighter. <paramref name="throwerViewId"/> is the
    /// thrower's view id, or 0 when the fighter was caught in its own blast (no one is credited). The fighter shares
    /// its health and, when the blast killed it, runs its death handling and reports the kill once with
    /// <paramref name="weaponUsed"/>.
    /// </summary>
    void OnBlastApplied(int throwerViewId, int weaponUsed);
}

/// <summary>
/// A pose stream that can be told the owner just moved its object in one jump (a portal), so the other peers take
/// the next pose at once instead of gliding across the arena to it.
/// </summary>
public interface ISnapOnTeleport
{
    void Snap();
}

public static class FighterHooks
{
    /// <summary>The hooks of the fighter that <paramref name="obj"/> belongs to, or null.</summary>
    public static IFighterHooks? Of(GameObject? obj) => obj == null || obj.IsDestroyed ? null : obj.GetComponentInParent<IFighterHooks>();
}
