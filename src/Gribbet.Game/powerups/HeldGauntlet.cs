using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The Gola gauntlet a fighter holds, a networked prop owned by the fighter's peer. The fighter's view id comes
/// with the spawn, so every peer (a late joiner too) puts its copy in that fighter's hand without a further call.
/// </summary>
public sealed class HeldGauntlet : Component
{
    /// <summary>The hand point's name on a fighter; without one the gauntlet sits at the right hand's height.</summary>
    public const string HandPoint = "GolaSpawnPoint";
    public static readonly Vector3 DefaultHand = new(0.45f, 1.0f, 0.25f);

    public int FighterViewId { get; private set; }
    public bool Attached { get; private set; }

    protected override void Start() => TryAttach();

    protected override void Update()
    {
        if (!Attached) TryAttach();
    }

    private void TryAttach()
    {
        var view = GetComponent<NetView>();
        if (view == null || !view.TryGetSpawnInt(0, out int id)) return;
        FighterViewId = id;
        var fighter = World.Module<NetworkModule>().FindView(id);
        if (fighter == null) return;
        var hand = fighter.Transform.FindDeep(HandPoint);
        Transform.SetParent(hand ?? fighter.Transform, false);
        Transform.LocalPosition = hand != null ? Vector3.Zero : DefaultHand;
        Transform.LocalRotation = Quaternion.Identity;
        Attached = true;
    }
}
