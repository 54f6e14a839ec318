using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The Gola gauntlet a fighter holds, a networked prop owned by the fighter's peer. The fighter's view id comes
/// with the spawn, so every peer (a late joiner too) puts its copy in that fighter's hand without a further call.
/// It follows the hand rather than hanging under it, so it never becomes part of the fighter's tree: a fighter
/// kept for its next life leaves its gauntlet behind, and the gauntlet goes with that life (its owner removes it
/// from the room; the other peers hide their copy until the removal arrives).
/// </summary>
public sealed class HeldGauntlet : Component, IPooledReset
{
    /// <summary>The hand point's name on a fighter; without one the gauntlet sits at the right hand's height.</summary>
    public const string HandPoint = "GolaSpawnPoint";
    public static readonly Vector3 DefaultHand = new(0.45f, 1.0f, 0.25f);

    public int FighterViewId { get; private set; }
    /// <summary>It has found its fighter and rides that fighter's life.</summary>
    public bool Attached { get; private set; }
    /// <summary>The life it rode has ended; it waits for its removal.</summary>
    public bool Lost { get; private set; }

    // The hand (or the fighter's root) of the life it was given to.
    private LifeRef<Transform> _hand;
    private bool _atRoot;

    /// <summary>The fighter it rides, while that life lasts.</summary>
    public Transform? Hand => _hand.Target;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Lost) return;
        if (!Attached && !TryAttach()) return;
        var hand = _hand.Target;
        if (hand == null) { LoseFighter(); return; }
        Transform.SetPositionAndRotation(_atRoot ? hand.TransformPoint(DefaultHand) : hand.Position, hand.Rotation);
    }

    private bool TryAttach()
    {
        var view = GetComponent<NetView>();
        if (view == null || !view.TryGetSpawnInt(0, out int id)) return false;
        FighterViewId = id;
        var fighter = World.Module<NetworkModule>().FindView(id);
        if (fighter == null || !fighter.IsAlive()) return false;
        var hand = fighter.Transform.FindDeep(HandPoint);
        _atRoot = hand == null;
        _hand = hand ?? fighter.Transform;
        Attached = true;
        return true;
    }

    private void LoseFighter()
    {
        Lost = true;
        var shape = GetComponent<ShapeRenderer>();
        if (shape != null) shape.Enabled = false;
        var view = GetComponent<NetView>();
        if (view != null && view.IsMine) World.Module<NetworkModule>().Destroy(GameObject);
    }

    // Kept for the next grant: in no one's hand, shown.
    void IPooledReset.ResetForReuse()
    {
        if (Lost && GetComponent<ShapeRenderer>() is { } shape) shape.Enabled = true;
        FighterViewId = 0;
        Attached = false;
        Lost = false;
        _hand = default;
        _atRoot = false;
    }
}
