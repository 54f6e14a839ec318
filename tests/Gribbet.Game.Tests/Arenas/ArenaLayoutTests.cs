/*
 * Loads each arena scene and probes its geometry with raycasts and sphere overlaps, so that a
 * layout edit which breaks spawning, ramps or reserved places fails here. Tests go through Arena,
 * which starts the scene and steps it, and only then read the spawn arrays from the static
 * GameSetup.GS. AllSpawns joins both teams' points and the bots' for checks that hold for every
 * point. The last test compares the four arenas with each other.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Arenas;

/// <summary>Every arena is a place a fighter can be put down in: enough spawn points, each on solid ground and clear of walls.</summary>
public class ArenaLayoutTests
{
    public static TheoryData<int> Arenas => new() { 2, 3, 4, 5 };

    // A standing fighter: feet at the spawn point, body up to about 1.8.
    private const float BodyRadius = 0.4f;
    /// <summary>
    /// The furthest a spawn point may hang above its ground.
    /// </summary>
    private const float ShortDrop = 0.6f;

    private static GameTestWorld Arena(int index)
    {
        var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(2);
        return g;
    }

    [Theory, MemberData(nameof(Arenas))]
    public void Spawn_points_come_in_the_needed_counts(int index)
    {
        using var g = Arena(index);
        var setup = GameSetup.GS!;
        Assert.True(setup.SpawnpointsTeam1.Length >= 4, $"team 1 has {setup.SpawnpointsTeam1.Length}");
        Assert.True(setup.SpawnpointsTeam2.Length >= 4, $"team 2 has {setup.SpawnpointsTeam2.Length}");
        // BotSpawnPoint wraps past the end of a short array, so fewer points than slots would put
        // two bots on one place.
        Assert.True(setup.BotsSpawnPoints.Length >= GameSetup.MaxSlots, $"bots have {setup.BotsSpawnPoints.Length}");
        Assert.All(AllSpawns(setup), t => Assert.True(t.IsAlive()));
    }

    [Theory, MemberData(nameof(Arenas))]
    public void Every_spawn_point_stands_on_ground_within_a_short_drop(int index)
    {
        using var g = Arena(index);
        foreach (var p in AllSpawns(GameSetup.GS!))
        {
            var feet = p.Position;
            // The ray starts 1 above the feet, so ground slightly higher than the point is still
            // hit, and its length of 1.6 ends 0.6 below them.
            bool hit = Physics.Raycast(feet + new Vector3(0, 1, 0), -Vector3.UnitY, 1 + ShortDrop, out var ground);
            Assert.True(hit, $"{p.Name} at {feet} has nothing under it");
            // Positive means the point hangs above the ground; down to -0.05 it may be sunk into
            // it.
            Assert.InRange(feet.Y - ground.Point.Y, -0.05f, ShortDrop);
            // A normal with Y above 0.9 leans less than about 26 degrees from upright.
            Assert.True(ground.Normal.Y > 0.9f, $"{p.Name} stands on a slope or a wall ({ground.Collider.Name})");
        }
    }

    [Theory, MemberData(nameof(Arenas))]
    public void No_spawn_point_is_inside_a_collider_or_on_another(int index)
    {
        using var g = Arena(index);
        var spawns = AllSpawns(GameSetup.GS!);
        var found = new List<Collider>();
        foreach (var p in spawns)
        {
            // Spheres of radius 0.4 at these heights cover 0.1 to 1.9 above the feet, which leaves
            // out a floor level with the point.
            foreach (float h in new[] { 0.5f, 1.0f, 1.5f })
            {
                found.Clear();
                Physics.OverlapSphere(p.Position + new Vector3(0, h, 0), BodyRadius, found);
                Assert.True(found.Count == 0, $"{p.Name} at {p.Position} overlaps {string.Join(", ", found.Select(c => c.Name))}");
            }
        }
        // Team points of one team and the bot points are each used at once: none may share a place.
        foreach (var group in new[] { GameSetup.GS!.SpawnpointsTeam1, GameSetup.GS.SpawnpointsTeam2, GameSetup.GS.BotsSpawnPoints })
            for (int i = 0; i < group.Length; i++)
                for (int j = i + 1; j < group.Length; j++)
                    Assert.True(Vector3.Distance(group[i].Position, group[j].Position) >= 1.5f, $"{group[i].Name} and {group[j].Name} are too close");
    }

    [Theory, MemberData(nameof(Arenas))]
    public void Ramps_are_walkable_slopes_that_join_two_heights(int index)
    {
        using var g = Arena(index);
        // Ramps are recognised by collider name alone, so a renamed one drops out of this check
        // unnoticed as long as another still matches.
        var ramps = g.World.FindObjectsOfType<BoxCollider>()
            .Where(c => c.Name.Contains("Ramp") || c.Name.Contains("Bridge") || c.Name.Contains("Stair")).ToList();
        Assert.NotEmpty(ramps);
        foreach (var ramp in ramps)
        {
            var t = ramp.Transform;
            // Samples stay half a unit inside each end: a ramp 6 long is probed at -2.5, 0 and
            // 2.5.
            float half = ramp.Size.Z * 0.5f - 0.5f;
            var heights = new List<float>();
            foreach (float along in new[] { -half, 0f, half })
            {
                var over = t.Position + t.Forward * along + new Vector3(0, 3, 0);
                Assert.True(Physics.Raycast(over, -Vector3.UnitY, 6, out var hit), $"{ramp.Name} has no surface at {along}");
                heights.Add(hit.Point.Y);
                // Near an end the ray may hit a neighbouring floor first; its height still counts,
                // but only the ramp's own surface is judged for steepness.
                if (hit.Collider == ramp)
                    Assert.True(hit.Normal.Y >= MathF.Cos(40f * MathF.PI / 180f), $"{ramp.Name} is steeper than 40 degrees");
            }
            // A ramp may rise either way along its forward axis, so both differences are tried.
            Assert.True(heights[2] - heights[0] >= 0.5f || heights[0] - heights[2] >= 0.5f, $"{ramp.Name} joins no two heights: {string.Join(", ", heights)}");
        }
    }

    [Theory, MemberData(nameof(Arenas))]
    public void The_places_of_hazards_and_pickups_are_reserved(int index)
    {
        using var g = Arena(index);
        foreach (var name in new[] { "WaterSpot", "PortalSpot0", "PortalSpot1", "PickupSpot0", "PickupSpot1", "PickupSpot2", "PickupSpot3", "UnagiSpawnPoint" })
            Assert.NotNull(g.World.FindIncludingInactive(name));
        Assert.Equal("UnagiSpawnPoint", GameSetup.GS!.UnagiSpawnPoint!.Name);
        // The edges drop into the void: straight down from a point just past the outermost team spawn there is nothing.
        var outer = GameSetup.GS.SpawnpointsTeam1.OrderBy(t => t.Position.X).First().Position;
        // X of -40 is meant to lie beyond the left edge, so an arena widened that far would fail
        // here.
        Assert.False(Physics.Raycast(new Vector3(-40, outer.Y + 1, outer.Z), -Vector3.UnitY, 200), "no void beyond the left edge");
    }

    [Fact]
    public void The_four_arenas_look_and_lie_differently()
    {
        var skies = new List<Color>();
        var layouts = new List<string>();
        foreach (int index in new[] { 2, 3, 4, 5 })
        {
            // Disposed at the end of each pass, before the next arena starts.
            using var g = Arena(index);
            skies.Add(g.Component<Camera>("Main Camera").Background);
            // Sorted distinct names make the signature independent of search order; arenas
            // differing only in positions or piece counts would look the same.
            var pieces = g.World.FindObjectsOfType<Collider>().Select(c => c.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal);
            layouts.Add(string.Join(",", pieces));
            Assert.Equal(ArenaScene.Names[index], g.Ui.TextOf("ArenaTitleText"));
            Assert.NotNull(g.World.FindIncludingInactive("LeaveMatchButton"));
        }
        // Four distinct values out of four mean that no two arenas match.
        Assert.Equal(4, skies.Distinct().Count());
        Assert.Equal(4, layouts.Distinct().Count());
    }

    private static List<Transform> AllSpawns(GameSetup s) =>
        s.SpawnpointsTeam1.Concat(s.SpawnpointsTeam2).Concat(s.BotsSpawnPoints).ToList();
}
