/*
 * Tests the bots' walking grid and the bots that follow it. Build lays out one of several small
 * scenes and returns a start and a goal. The tests then call BotNavigation.Build over the finished
 * geometry, add a portal where the scene needs one, and ask for straight walks or plans. The later
 * tests put a real bot in such scenes and step frames, tracking its lowest height to catch a fall.
 * Geometry has to exist before the grid is built, and portals are added after it.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

/// <summary>The bots' walking grid on small scenes, and bots following it.</summary>
public class NavigationTests
{
    /// <summary>A slab whose top surface runs straight from <paramref name="low"/> to <paramref name="high"/>, sinking into what it joins.</summary>
    private static void Ramp(Vector3 low, Vector3 high, float width)
    {
        var along = high - low;
        var dir = Vector3.Normalize(along);
        var rotation = MathUtil.LookRotation(along, Vector3.UnitY);
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        var go = new GameObject("ramp");
        // The centre starts midway along the wanted top line. Moving it 0.3 down the normal, half
        // the thickness, puts the top face on that line. Moving it 0.3 back along the slope, with
        // 0.6 added to the length, leaves the upper end exactly at high and runs the lower end 0.6
        // past low into the floor, so the foot has no lip. low and high must differ, or the
        // direction cannot be normalised.
        go.Transform.SetPositionAndRotation((low + high) * 0.5f - dir * 0.3f - normal * 0.3f, rotation);
        go.AddComponent<BoxCollider>().Size = new Vector3(width, 0.6f, along.Length() + 0.6f);
    }

    /// <summary>
    /// A box of ground that bots must keep out of. It registers itself with the world's
    /// BotObjectives when enabled.
    /// </summary>
    private sealed class Pool : Component, IBotKeepOut
    {
        public Vector3 Min, Max;
        /// <summary>
        /// Bounds are inclusive and read at each call, so Min and Max can be filled in after
        /// AddComponent returns, as Build does.
        /// </summary>
        public bool Covers(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Z && p.Z <= Max.Z && p.Y >= Min.Y && p.Y <= Max.Y;
        protected override void OnEnable() => World.Module<BotObjectives>().Add(this);
    }

    public enum Layout { WallAcross, RaisedWithRamp, RaisedNoRamp, LowStep, HighStep, NarrowGap, KeepOutWithGap, KeepOutAcross, IslandsWithPortal }

    /// <summary>Builds one scene (inside <c>Enter</c>) and gives the walk asked of the grid: start, goal.</summary>
    private static (Vector3 From, Vector3 To) Build(Layout layout)
    {
        switch (layout)
        {
            case Layout.WallAcross:
                Arena.Platform(0, 0, 20, 20);
                // The wall covers x from -10 to 8 on a floor that ends at 10, which leaves a 2 m
                // opening at the east end.
                Arena.Wall(new Vector3(-1, 1, 0), new Vector3(18, 2, 0.5f));
                return (new Vector3(0, 0, -5), new Vector3(0, 0, 5));
            case Layout.RaisedWithRamp:
            case Layout.RaisedNoRamp:
                Arena.Platform(0, 0, 20, 20);
                // The raised block covers x from -4 to 4 and z from 3 to 9. The ramp, when
                // present, climbs its east side from x = 8 to x = 4, away from the direct line
                // between start and goal.
                Arena.Platform(0, 6, 8, 6, top: 2f, name: "raised");
                if (layout == Layout.RaisedWithRamp) Ramp(new Vector3(8, 0, 6), new Vector3(4, 2, 6), 2.5f);
                return (new Vector3(0, 0, -6), new Vector3(0, 2, 6));
            case Layout.LowStep:
            case Layout.HighStep:
                Arena.Platform(0, 0, 20, 20);
                // The second slab begins at z = 0 and lies over the far half of the floor, so the
                // walk meets a single step of 0.25, which can be walked, or 0.6, which cannot.
                Arena.Platform(0, 5, 20, 10, top: layout == Layout.LowStep ? 0.25f : 0.6f, name: "step");
                return (new Vector3(0, 0, -5), new Vector3(0, layout == Layout.LowStep ? 0.25f : 0.6f, 5));
            case Layout.NarrowGap:
                // The floors end at z = -0.2 and begin again at z = 0.2. Even this 0.4 m gap must
                // not be linked.
                Arena.Platform(0, -5, 10, 9.6f);
                Arena.Platform(0, 5, 10, 9.6f, name: "far side");
                return (new Vector3(0, 0, -5), new Vector3(0, 0, 5));
            case Layout.KeepOutWithGap:
            case Layout.KeepOutAcross:
            {
                Arena.Platform(0, 0, 20, 20);
                var pool = new GameObject("pool").AddComponent<Pool>();
                // From x = -6 the pool leaves 4 m of free floor on the west side; from -20 it
                // covers the floor's full width and beyond.
                pool.Min = new Vector3(layout == Layout.KeepOutWithGap ? -6 : -20, -1, -1);
                pool.Max = new Vector3(20, 1, 1);
                return (new Vector3(0, 0, -5), new Vector3(0, 0, 5));
            }
            default:
                // The islands are 6 m apart. The portal is left to the callers, because it is
                // added after the grid is built.
                Arena.Platform(0, -6, 8, 6);
                Arena.Platform(0, 6, 8, 6, name: "far island");
                return (new Vector3(0, 0, -6), new Vector3(0, 0, 6));
        }
    }

    public static TheoryData<Layout, bool, bool> Walks => new()
    {
        // layout, walkable straight, a plan exists
        { Layout.WallAcross, false, true },
        { Layout.RaisedWithRamp, false, true },
        { Layout.RaisedNoRamp, false, false },
        { Layout.LowStep, true, true },
        { Layout.HighStep, false, false },
        { Layout.NarrowGap, false, false },
        { Layout.KeepOutWithGap, false, true },
        { Layout.KeepOutAcross, false, false },
        { Layout.IslandsWithPortal, false, true },
    };

    [Theory, MemberData(nameof(Walks))]
    public void The_grid_links_only_what_a_fighter_walks_and_plans_round_what_it_cannot(Layout layout, bool straight, bool plan)
    {
        using var w = Arena.World();
        using (w.Enter())
        {
            var (from, to) = Build(layout);
            var nav = w.Module<BotNavigation>();
            // The bounds reach 1 m past the 20 m floors on each side, so the floor edges lie
            // inside the grid.
            nav.Build(new Vector3(-11, -2, -11), new Vector3(11, 4, 11));
            if (layout == Layout.IslandsWithPortal) Assert.True(nav.AddPortal(new Vector3(2, 0, -6), new Vector3(-2, 0, 6)));
            Assert.Equal(straight, nav.Straight(from, to));
            var path = new NavWaypoint[64];
            // Plan fills path and returns how many waypoints it wrote; a count above zero means a
            // route was found.
            int n = nav.Plan(from, to, path, reach: 0.5f);
            Assert.Equal(plan, n > 0);
            if (!plan) return;

            var end = path[n - 1].Position;
            // The last waypoint may miss the goal a little, so the limit is somewhat wider than
            // the 0.5 reach given to Plan.
            Assert.True(Vector3.Distance(end, to) < 0.8f, $"the plan ends at {end}");
            var at = from;
            for (int i = 0; i < n; i++)
            {
                var p = path[i].Position;
                // Each leg must be walkable in a straight line, starting from the start point
                // itself. The leg after a portal waypoint is exempt, since it jumps from the pad
                // to the exit across the void.
                if (!(i > 0 && path[i - 1].Portal)) Assert.True(nav.Straight(at, p), $"leg {i}: {at} -> {p}");
                at = p;
                int node = nav.NodeAt(p);
                // A negative node means the grid has none at that point, so there is nothing to
                // look up.
                Assert.False(node >= 0 && nav.IsKeptOut(node), $"{p} is on keep-out ground");
            }
            switch (layout)
            {
                case Layout.WallAcross:
                    // Round the wall's open end (x > 8), never through it.
                    Assert.Contains(path[..n].ToArray(), p => p.Position.X > 8f);
                    break;
                case Layout.RaisedWithRamp:
                    // By the ramp, off to the side of the raised block.
                    Assert.Contains(path[..n].ToArray(), p => p.Position.X > 4.5f);
                    break;
                case Layout.KeepOutWithGap:
                    // The pool's west edge is at x = -6, so a route round it has to pass beyond
                    // that.
                    Assert.Contains(path[..n].ToArray(), p => p.Position.X < -6f);
                    break;
                case Layout.IslandsWithPortal:
                    Assert.Single(path[..n].ToArray(), p => p.Portal);
                    // The same walk without portals must fail, which proves that the portal is the
                    // sole link between the islands.
                    Assert.Equal(-1, nav.Plan(from, to, path, portals: false, reach: 0.5f));
                    break;
            }
        }
    }

    [Fact]
    public void A_plan_may_start_on_keep_out_ground_and_leads_off_it()
    {
        using var w = Arena.World();
        using (w.Enter())
        {
            Build(Layout.KeepOutAcross);
            var nav = w.Module<BotNavigation>();
            nav.Build(new Vector3(-11, -2, -11), new Vector3(11, 4, 11));
            var path = new NavWaypoint[64];
            // The start at z = 0.2 is inside the pool, which covers z from -1 to 1 across the
            // whole floor. The same layout gives no plan from outside, so keep-out ground may be
            // left but not entered.
            int n = nav.Plan(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 6), path, reach: 0.5f);
            Assert.True(n > 0);
            Assert.True(Vector3.Distance(path[n - 1].Position, new Vector3(0, 0, 6)) < 0.8f);
        }
    }

    public enum Reach { UpARamp, RoundAWall, OverANarrowBridge }

    [Theory]
    [InlineData(Reach.UpARamp)]
    [InlineData(Reach.RoundAWall)]
    [InlineData(Reach.OverANarrowBridge)]
    public void A_bot_closes_in_on_a_foe_it_cannot_walk_straight_to_and_never_walks_off_an_edge(Reach how)
    {
        using var w = Arena.World(5);
        AiController bot;
        ThirdPersonController foe;
        using (w.Enter())
        {
            Vector3 foeAt;
            switch (how)
            {
                case Reach.UpARamp:
                    Build(Layout.RaisedWithRamp);
                    foeAt = new Vector3(-1, 2, 7);
                    break;
                case Reach.RoundAWall:
                    Build(Layout.WallAcross);
                    foeAt = new Vector3(-3, 0, 5);
                    break;
                default:
                    // Two floors joined off to one side by a bridge only 1.6 m wide over the void.
                    Arena.Platform(0, -6, 10, 6);
                    Arena.Platform(0, 6, 10, 6, name: "far side");
                    // The bridge covers x from 3.2 to 4.8 and overlaps each floor by 0.1 m, so
                    // there is no seam. Bot and foe both stand at x = -3, with open void on the
                    // line between them.
                    Arena.Platform(4, 0, 1.6f, 6.2f, name: "bridge");
                    foeAt = new Vector3(-3, 0, 6);
                    break;
            }
            bot = Arena.Bot(new Vector3(how == Reach.UpARamp ? 0 : -3, 0, -6), BotDifficulty.Normal);
            foe = BotTests.Dummy(foeAt);
            w.Module<BotNavigation>().Build(new Vector3(-11, -2, -11), new Vector3(11, 4, 11));
        }
        bool hit = false, pathed = false;
        float lowest = float.PositiveInfinity;
        foe.Health.Damaged += (_, _) => hit = true;
        // Allows up to 25 s and stops at the first blow that lands on the foe.
        for (int i = 0; i < 60 * 25 && !hit; i++)
        {
            w.Frame(1f / 60);
            // Gathered over all frames, because the bot may have stopped following a path by the
            // time it strikes.
            pathed |= bot.Brain.Pathing;
            lowest = MathF.Min(lowest, bot.Transform.Position.Y);
        }
        Assert.True(hit, $"no blow landed; bot at {bot.Transform.Position}, state {bot.State}, paths {bot.Brain.PathsPlanned}");
        Assert.True(pathed);
        // All the floors lie at 0 or higher, so a height below -0.3 means the bot went over an
        // edge.
        Assert.True(lowest > -0.3f, $"the bot went down to {lowest}");
    }

    [Fact]
    public void A_hurt_bot_with_a_portal_pad_close_by_and_away_from_its_foe_escapes_onto_the_pad()
    {
        using var w = Arena.World(6);
        AiController bot;
        Vector3 pad = new(2, 0, -6);
        using (w.Enter())
        {
            Build(Layout.IslandsWithPortal);
            bot = Arena.Bot(new Vector3(-1, 0, -6), BotDifficulty.Normal);
            // The foe stands 1.5 m west of the bot and the pad 3 m east, so running to the pad
            // also leads away from the foe.
            BotTests.Dummy(new Vector3(-2.5f, 0, -6));
            var nav = w.Module<BotNavigation>();
            nav.Build(new Vector3(-11, -2, -11), new Vector3(11, 4, 11));
            Assert.True(nav.AddPortal(pad, new Vector3(-2, 0, 6)));
        }
        // The bot needs a moment to pick a target; its escape is tested from a foe it already
        // knows.
        w.RunFor(1f, 1f / 60);
        Assert.NotNull(bot.Target);
        using (w.Enter())
        {
            bot.Health.SetHealth(bot.Health.MaxHealth * 0.25f);
            bot.Health.ApplyDamage(new Damage { Value = 1 });
        }
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 120; i++)
        {
            w.Frame(1f / 60);
            var d = bot.Transform.Position - pad;
            // Distance over the ground, ignoring height. The minimum is kept because the bot may
            // move on after reaching the pad.
            nearest = MathF.Min(nearest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(nearest < 0.6f, $"came no nearer to the pad than {nearest}");
        Assert.True(bot.Transform.Position.Y > -0.3f);
    }

    /// <summary>
    /// Spots just past a floor's edge (x = 5, top at 0) where a blow leaves a bot's capsule caught on the lip, its feet
    /// below the top and a step too low to walk back up; with a foe on the floor in reach or with none.
    /// </summary>
    public static TheoryData<float, float, bool> Lips => new()
    {
        { 5.3f, -0.36f, false },
        { 5.2f, -0.4f, false },
        { 5.4f, -0.36f, false },
        { 5.3f, -0.36f, true },
        { 5.2f, -0.4f, true },
    };

    [Theory, MemberData(nameof(Lips))]
    public void A_bot_caught_on_the_lip_below_an_edge_climbs_back_onto_the_floor_instead_of_slipping_off(float x, float y, bool foeInReach)
    {
        using var w = Arena.World(3);
        AiController bot;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 10, 10);
            bot = Arena.Bot(new Vector3(0, 0, -3), BotDifficulty.Normal);
            if (foeInReach) BotTests.Dummy(new Vector3(4.4f, 0, 0));
            w.Module<BotNavigation>().Build(new Vector3(-7, -2, -7), new Vector3(7, 4, 7));
        }
        w.RunFor(1f, 1f / 60);
        using (w.Enter()) bot.Motor.Teleport(new Vector3(x, y, 0));
        // The controller finds the lip at its first move or a few after.
        for (int i = 0; i < 6 && !bot.Motor.IsGrounded; i++) w.Frame(1f / 60);
        // Confirms the starting position before judging the recovery. If the bot had simply fallen
        // or landed on the floor, the checks below would be testing something else.
        bool caught = bot.Motor.IsGrounded && bot.Transform.Position.X > 5.1f && bot.Transform.Position.Y < -0.2f;
        Assert.True(caught, $"the bot is not caught on the lip: at {bot.Transform.Position}, grounded {bot.Motor.IsGrounded}");

        // NaN stands for "not back yet", which keeps it distinct from a return in frame 0.
        float lowest = float.PositiveInfinity, back = float.NaN;
        bool swung = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            w.Frame(1f / 60);
            var p = bot.Transform.Position;
            // A swing slows the walk back in, and the capsule slips off the lip.
            swung |= float.IsNaN(back) && bot.Melee.IsAttacking;
            lowest = MathF.Min(lowest, p.Y);
            // Back means grounded, at least 0.1 m inside the edge and within 5 cm of the top. The
            // first such frame is kept as seconds, so frame 30 gives 0.5.
            if (float.IsNaN(back) && bot.Motor.IsGrounded && p.X < 4.9f && MathF.Abs(p.Y) < 0.05f) back = i / 60f;
        }
        // The bot starts as low as -0.4, so this leaves about 0.2 m for it to sink before it
        // counts as having slipped off.
        Assert.True(lowest > -0.6f, $"the bot slipped off, down to {lowest}; state {bot.State}");
        Assert.False(float.IsNaN(back), $"the bot never got back onto the floor: at {bot.Transform.Position}, state {bot.State}, swung {swung}, target {bot.Target?.Name}");
        Assert.False(swung, "the bot swung before it was back on the floor");
        Assert.True(back < 1.5f, $"back on the floor only after {back} s");
        // Checked after the full 4 s, so a bot that climbs back and then leaves the floor again
        // fails too.
        Assert.True(bot.Transform.Position.X < 4.9f && bot.Transform.Position.Y > -0.05f, $"the bot ends at {bot.Transform.Position}");
        Assert.Equal(0, bot.Brain.WalkOffs);
    }
}
