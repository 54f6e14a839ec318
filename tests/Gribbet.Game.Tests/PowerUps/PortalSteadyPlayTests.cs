using System.Numerics;
using Gribbet.FighterKit.Tests;
using Gribbet.Game.Tests.Networking;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>
/// Fighters going through a portal all match long: each carry's claim by compare-and-set, its answer, the freeing,
/// the departure and arrival effects and the log line make no garbage once warm.
/// </summary>
public class PortalSteadyPlayTests
{
    [Fact]
    public void Two_fighters_taking_turns_through_a_portal_allocate_nothing_once_warm()
    {
        using var peers = new GamePeers();
        var me = ThrowSteadyPlayTests.QuietPractice(peers);
        var portal = HazardTests.Portal(me);
        var entry = me.In(() => portal.Transform.Parent!.Position);
        // Both stand in the portal: one goes, the other waits in it (asking again once the mark frees) and goes next.
        var at = new[] { entry + new Vector3(-0.2f, 0.1f, 0), entry + new Vector3(0.2f, 0.1f, 0) };
        var views = at.Select(p => HazardFighter.Spawn(me, p)).ToArray();
        peers.Step(2);
        var world = me.World;
        using var _ = world.Enter();
        var fighters = views.Select(v => HazardFighter.On(me, v)).ToArray();
        void Frame()
        {
            world.Frame(GamePeers.FrameTime);
            // A fighter carried out is brought back in at once, to go again.
            for (int i = 0; i < fighters.Length; i++)
            {
                var go = fighters[i].GameObject;
                if (Vector3.Distance(go.Transform.Position, entry) > 5f) FighterMoves.Teleport(go, at[i], Quaternion.Identity);
                fighters[i].Fighter.Health.CurrentHealth = 100f;
            }
        }
        for (int i = 0; i < 1200; i++) Frame();
        int carried = portal.Carried;
        Assert.True(carried >= 10, $"warm-up too quiet: {carried} carries");
        Assert.Equal(0, SteadyBrawl.FewestBytes(Frame));
        Assert.True(portal.Carried - carried >= 3, "the windows held too few carries to tell");
        Assert.True(Mp.OfflineMode);
    }
}
