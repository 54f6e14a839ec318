using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Networking;
using Gribbet.Game.Tests.PowerUps;

namespace Gribbet.Game.Tests.Arenas;

/// <summary>
/// Bots find their way in the four arenas: the walking grid sampled at load plans round the pit, up the ramps and
/// stairs, and a bot sent far from a pickup it cannot walk straight to reaches and breaks it without falling.
/// </summary>
public class BotNavigationTests
{
    /// <summary>
    /// Per arena: a pickup reached only round a gap or a wall and up a ramp, a bot start far from it, and the lowest
    /// ground on the way (a bot lower than that has walked off an edge).
    /// </summary>
    public static TheoryData<int, Vector3, Vector3, float> FarPickups => new()
    {
        // Lava Ring: the island in the pit, from the north walkway; only the bridges lead there.
        { 2, new Vector3(0, 1, 0), new Vector3(0, 0, 12.5f), 0f },
        // Frost Deck: the quarterdeck, from the low ledge at the bow; its ramps are at the sides.
        { 3, new Vector3(-2, 2, 9), new Vector3(3, -1.5f, -11.5f), -1.5f },
        // Jungle Pit: the altar on the temple, from the pit; up a pit ramp, along a terrace, up the temple stair.
        { 4, new Vector3(0, 3, 12), new Vector3(0, -2, -3), -2f },
        // Sky Forge: the furnace island, from the west island, over two bridges.
        { 5, new Vector3(0, 3, 11.5f), new Vector3(-14, 1, -3), 0f },
    };

    private static GamePeer Practice(GamePeers peers, int level)
    {
        var a = peers.Add("Solo", options: new GameOptions { Practice = true, Level = level, Players = 2, Seed = 7 });
        peers.StepUntil(() => a.SceneName == ArenaScene.NameOf(level) && a.Setup != null, 1500, "practice arena");
        return a;
    }

    [Theory, MemberData(nameof(FarPickups))]
    public void The_grid_plans_a_way_the_straight_line_does_not_give(int level, Vector3 pickup, Vector3 start, float floor)
    {
        using var peers = new GamePeers();
        var a = Practice(peers, level);
        a.Do(() =>
        {
            var nav = a.World.Module<BotNavigation>();
            Assert.True(nav.Ready);
            Assert.Equal(2, nav.PortalCount);
            Assert.False(nav.Straight(start, pickup));
            var path = new NavWaypoint[64];
            int n = nav.Plan(start, pickup, path, portals: false, reach: 1.6f);
            Assert.True(n > 1, $"no path in arena {level}: {n}");
            var end = path[n - 1].Position;
            Assert.True(Vector3.Distance(new Vector3(end.X, 0, end.Z), new Vector3(pickup.X, 0, pickup.Z)) < 1.7f, $"ends at {end}");
            Assert.True(MathF.Abs(end.Y - pickup.Y) <= 1.05f, $"ends at {end}");
            Assert.All(path[..n], p => Assert.True(p.Position.Y >= floor - 0.05f, $"{p.Position} is below the ground"));
            // Each leg is one the grid walks straight.
            var at = start;
            for (int i = 0; i < n; i++)
            {
                Assert.True(nav.Straight(at, path[i].Position), $"leg {i} {at} -> {path[i].Position}");
                at = path[i].Position;
            }
        });
    }

    public static TheoryData<int, Vector3, Vector3> NoWay => new()
    {
        // A crate's top on Frost Deck: solid ground no ramp leads to.
        { 3, new Vector3(-4, 1.4f, -3), new Vector3(-11, 0, -5.5f) },
        // The lava pit under Lava Ring's island: no ground at all.
        { 2, new Vector3(0, -7, 6), new Vector3(0, 0, 12.5f) },
    };

    [Theory, MemberData(nameof(NoWay))]
    public void Ground_no_walk_reaches_gets_no_plan(int level, Vector3 goal, Vector3 start)
    {
        using var peers = new GamePeers();
        var a = Practice(peers, level);
        a.Do(() => Assert.Equal(-1, a.World.Module<BotNavigation>().Plan(start, goal, new NavWaypoint[64], reach: 0.5f)));
    }

    private sealed record Run(bool Granted, bool Pathed, float Lowest, int Falls, int Rides, int Teleports, bool Dead, string Where);

    /// <summary>
    /// One bot of a practice match in arena <paramref name="level"/>, alone with one Gola at <paramref name="pickup"/>:
    /// it starts at <paramref name="start"/> and runs until it holds the grant or 45 game seconds pass.
    /// </summary>
    private static Run Fetch(int level, Vector3 pickup, Vector3 start)
    {
        using var peers = new GamePeers();
        var a = Practice(peers, level);
        var spot = a.In(() => new GameObject("TestPickupSpot").Transform);
        a.Do(() =>
        {
            spot.Position = pickup;
            var s = HazardTests.Spawner(a);
            s.Points = new[] { spot };
            (s.FirstGolaMin, s.FirstGolaMax, s.FirstUnagiMin, s.FirstUnagiMax) = (1, 1, 99999, 99999);
            (s.GolaMin, s.GolaMax, s.UnagiMin, s.UnagiMax) = (99999, 99999, 99999, 99999);
        });
        peers.StepUntil(() => HazardTests.Pickups(a, PowerUpTags.Gola).Count == 1, 1500, "the pickup");
        var bots = a.In(() => a.World.FindObjectsOfType<NetBot>().Where(b => b.GetComponent<NetworkPlayer>() is { IsBot: true, Registered: true }).ToList());
        var bot = bots[0];
        var holder = a.In(() => bot.GetComponent<PowerUpHolder>()!);
        a.Do(() =>
        {
            // Every fighter is on one side (the player's own stands idle), so nothing draws the bot from the pickup.
            foreach (var f in a.World.Module<FighterRegistry>().Fighters) f.Team = 1;
            // The other bots stand still where they are: no blast or blow of theirs breaks the pickup or moves this bot.
            foreach (var other in bots.Skip(1)) other.Enabled = false;
            FighterMoves.Teleport(bot.GameObject, start, Quaternion.Identity);
            bot.Brain.Reset();
        });
        var stats = a.In(() => a.World.Module<PowerUpStats>());
        var nav = a.In(() => a.World.Module<BotNavigation>());
        int falls = stats.Falls, teleports = stats.Teleports, rides = nav.RidesTaken;
        bool pathed = false;
        float lowest = float.PositiveInfinity;
        // 45 game seconds: a long way round at a run takes under 20.
        for (int frame = 0; frame < 45 * 50 && !holder.GolaActivated; frame++)
        {
            peers.Step();
            a.Do(() =>
            {
                lowest = MathF.Min(lowest, bot.Transform.Position.Y);
                pathed |= bot.Brain.Pathing;
            });
        }
        string where = a.In(() => $"arena {level}: bot at {bot.Transform.Position}, state {bot.State}, objective {bot.Objective?.Position}, paths {bot.Brain.PathsPlanned}, no way {bot.Brain.NoWay}");
        return new Run(holder.GolaActivated, pathed, lowest, stats.Falls - falls, nav.RidesTaken - rides, stats.Teleports - teleports, a.In(() => bot.IsDead), where);
    }

    [Theory, MemberData(nameof(FarPickups))]
    public void A_bot_far_from_a_pickup_it_cannot_walk_straight_to_reaches_it_and_breaks_it_without_falling(int level, Vector3 pickup, Vector3 start, float floor)
    {
        var run = Fetch(level, pickup, start);
        Assert.True(run.Granted, run.Where);
        Assert.True(run.Pathed, run.Where);
        Assert.Equal(0, run.Falls);
        Assert.False(run.Dead);
        Assert.True(run.Lowest >= floor - 0.5f, $"the bot went down to {run.Lowest}");
    }

    [Fact]
    public void A_bot_rides_a_portal_when_the_ride_is_the_short_way_to_a_pickup()
    {
        // Lava Ring: from beside the south-west portal to the east walkway; the north-east portal's exit is near it,
        // and the walk round the ring or over the island is three times as long.
        var run = Fetch(2, new Vector3(12.5f, 0, 5), new Vector3(-12.5f, 0, -8));
        Assert.True(run.Granted, run.Where);
        Assert.True(run.Rides == 1, $"{run}");
        Assert.Equal(1, run.Teleports);
        Assert.Equal(0, run.Falls);
    }

    /// <summary>Per arena: where matches left a bot after a blow, caught on the lip below an edge with its middle over the void.</summary>
    public static TheoryData<int, Vector3> Lips => new()
    {
        // Lava Ring: the outer rim of the north-east walkway.
        { 2, new Vector3(9.56f, -0.36f, 9.56f) },
        // Frost Deck: the stern's lip below the low ledge.
        { 3, new Vector3(-1.21f, -1.87f, -13.44f) },
        // Sky Forge: the west island's rim.
        { 5, new Vector3(-6.44f, -0.36f, 5.75f) },
    };

    [Theory, MemberData(nameof(Lips))]
    public void A_bot_left_caught_on_a_lip_gets_back_onto_the_ground_and_keeps_its_feet(int level, Vector3 lip)
    {
        using var peers = new GamePeers();
        var a = Practice(peers, level);
        List<NetBot> Bots() => a.In(() => a.World.FindObjectsOfType<NetBot>().Where(b => b.GetComponent<NetworkPlayer>() is { IsBot: true, Registered: true }).ToList());
        peers.StepUntil(() => Bots().Count > 0, 1500, "a bot in the arena");
        var bots = Bots();
        var bot = bots[0];
        a.Do(() =>
        {
            foreach (var other in bots.Skip(1)) other.Enabled = false;
            // A little in from where the bot settled: the capsule finds the lip at its first moves.
            var nav = a.World.Module<BotNavigation>();
            var inward = nav.PositionOf(nav.NearestNode(lip)) - lip;
            inward.Y = 0;
            FighterMoves.Teleport(bot.GameObject, lip + Vector3.Normalize(inward) * 0.12f, Quaternion.Identity);
            bot.Brain.Reset();
        });
        bool caught = false;
        for (int frame = 0; frame < 6 && !caught; frame++)
        {
            peers.Step();
            caught = a.In(() => bot.Motor.IsGrounded && !bot.Motor.ProbeGround(Vector3.Zero, 0.6f));
        }
        Assert.True(caught, a.In(() => $"arena {level}: the bot is not caught on the lip: at {bot.Transform.Position}"));
        var stats = a.In(() => a.World.Module<PowerUpStats>());
        int falls = stats.Falls;
        float lowest = float.PositiveInfinity;
        bool standing = false;
        for (int frame = 0; frame < 50 * 4; frame++)
        {
            peers.Step();
            a.Do(() =>
            {
                lowest = MathF.Min(lowest, bot.Transform.Position.Y);
                standing |= bot.Motor.IsGrounded && bot.Motor.ProbeGround(Vector3.Zero, 0.6f) && bot.Transform.Position.Y > lip.Y + 0.2f;
            });
        }
        string where = a.In(() => $"arena {level}: bot at {bot.Transform.Position}, state {bot.State}, lowest {lowest}");
        Assert.True(standing, where);
        Assert.True(lowest > lip.Y - 0.6f, where);
        Assert.Equal(0, stats.Falls - falls);
        Assert.Equal(0, a.In(() => bot.Brain.WalkOffs));
    }
}
