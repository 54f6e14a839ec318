/*
 * Runs arenas 2 to 5 in a local world without peers, places fighters or a ball at chosen points,
 * lets time pass and reads what the hazards did. Each test starts its scene by index and steps
 * once before it looks up scene objects. Put builds the fighters and adds a SoloHooks to each,
 * which is how a fall is noticed: the zone calls OnFell, which counts the fall and kills the
 * fighter.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>Every arena's hazards where a player meets them: off each edge a fall, in the water a splash, through a portal the other side.</summary>
public class ArenaHazardTests
{
    public static TheoryData<int> Arenas => new() { 2, 3, 4, 5 };

    /// <summary>A fighter on one peer alone: owned here, counting its falls.</summary>
    private sealed class SoloHooks : Component, IFighterHooks
    {
        /// <summary>
        /// Goes up on each call, even for a fighter already dead, so a zone that reports one fall
        /// twice shows as 2.
        /// </summary>
        public int Falls;
        public int ViewId => 0;
        public bool IsOwner => true;
        public bool IsDead => GetComponent<Fighter>()!.IsDead;
        public void OnFell() { Falls++; GetComponent<Fighter>()!.DeathBehaviour(); }
        public void OnBlastApplied(int throwerViewId, int weaponUsed) { }
    }

    private static (Fighter Fighter, SoloHooks Hooks) Put(Vector3 at)
    {
        var f = FighterBuilder.Human(new FighterSetup { Name = "Walker" }, at);
        // Far longer than any test here runs, so a fighter that died is still dead when it is
        // checked.
        f.RespawnDelay = 1000f;
        return (f, f.GameObject.AddComponent<SoloHooks>());
    }

    [Theory, MemberData(nameof(Arenas))]
    public void Off_every_edge_a_fighter_falls_into_the_fall_zone_once(int index)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(1);
        var cam = g.Component<MultiTargetCam>("Main Camera");
        // The edges come from the area the camera covers. With an area from -10 to 10 in X, the
        // first two fighters would start at 16 and -16, two units up and centred in Z.
        var (min, max) = (cam.AreaMin, cam.AreaMax);
        var mid = (min + max) * 0.5f;
        var outside = new[]
        {
            new Vector3(max.X + 6, 2, mid.Z), new Vector3(min.X - 6, 2, mid.Z),
            new Vector3(mid.X, 2, max.Z + 6), new Vector3(mid.X, 2, min.Z - 6),
        };
        var fighters = outside.Select(Put).ToList();
        g.StepSeconds(6f);
        Assert.All(fighters, f => Assert.Equal(1, f.Hooks.Falls));
        Assert.All(fighters, f => Assert.True(f.Fighter.IsDead));
    }

    [Theory, MemberData(nameof(Arenas))]
    public void Water_splashes_whatever_enters_it_where_an_arena_has_water(int index)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(1);
        var water = g.World.Find("Water");
        // Checks both directions: a listed arena must have a Water object and an unlisted one must
        // not. The unlisted ones end here.
        Assert.Equal(ArenaHazards.WaterArenas.Contains(index), water != null);
        if (water == null) return;
        // Not a fighter: a plain ball dropped in.
        var ball = new GameObject("Ball");
        ball.Transform.Position = water.Transform.Position + new Vector3(0.5f, 2f, 0.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        g.StepSeconds(1.5f);
        // Exactly one, so entering the water counts once and not once per step.
        Assert.Equal(1, water.GetComponent<WaterScript>()!.Splashes);

        // Bots keep off the surface, and only the surface: where fighters spawn is open ground.
        var hints = g.World.Module<BotObjectives>();
        Assert.True(hints.KeptOut(water.Transform.Position + new Vector3(0, 0.1f, 0)));
        var setup = g.Component<GameSetup>("GameSetup");
        // Empty spawn slots are dropped, and the check for a non-empty list keeps the one after it
        // from passing on nothing.
        var spawns = setup.SpawnpointsTeam1.Concat(setup.SpawnpointsTeam2).Where(t => t != null).ToList();
        Assert.NotEmpty(spawns);
        Assert.All(spawns, t => Assert.False(hints.KeptOut(t.Position), $"spawn {t.Position} is kept out"));
        // Bots go for pickups, so none may stand where they will not walk.
        var spots = Enumerable.Range(0, 4).Select(i => g.World.Find("PickupSpot" + i)).Append(g.World.Find("UnagiSpawnPoint")).ToList();
        // Checked before the positions, so a missing spot is reported as missing and does not
        // throw on the next line.
        Assert.All(spots, s => Assert.NotNull(s));
        Assert.All(spots, s => Assert.False(hints.KeptOut(s!.Transform.Position), $"{s!.Name} at {s.Transform.Position} is kept out"));
    }

    [Theory, MemberData(nameof(Arenas))]
    public void Each_portal_sends_a_fighter_out_of_the_other_onto_solid_ground(int index)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(1);
        for (int from = 0; from < 2; from++)
        {
            var entry = g.World.Find("Portal" + from)!.Transform.Position;
            // 1 - from names the other portal: 0 leads to the exit of Portal1, and 1 to that of
            // Portal0.
            var exit = g.World.Find("Portal" + (1 - from))!.Transform.Find("Exit")!.Position;
            // Starts inside the portal, so no walking is needed to set it off.
            var (f, hooks) = Put(entry + new Vector3(0, 0.1f, 0));
            g.StepSeconds(2f);
            var at = f.Transform.Position;
            // Ground distance and height are checked apart, so a fighter that arrived over the
            // exit but sank or dropped fails with its own message.
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(exit.X, exit.Z)) < 0.8f, $"portal {from}: fighter at {at}, exit {exit}");
            Assert.True(MathF.Abs(at.Y - exit.Y) < 0.5f, $"portal {from}: fighter at height {at.Y}, exit {exit.Y}: not standing there");
            Assert.Equal(0, hooks.Falls);
            // The first fighter now stands at the other side; it is removed, with a step for that
            // to take effect, before that portal gets its turn.
            GameObject.Destroy(f.GameObject);
            g.Step(1);
        }
    }
}
