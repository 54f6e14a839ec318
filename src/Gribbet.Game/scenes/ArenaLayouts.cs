/*
 * Places the platforms, scenery, spawn points and hazard spots of one arena and returns the camera
 * view that suits them. Build picks the arena's method, which lays platforms and ramps first, then
 * props and scenery, then the points, all through the ArenaBuilder it is given; the builder
 * collects the spawn, pickup and Unagi points for its caller. Coordinates are tied to each other
 * only by their numbers, so moving a platform means moving the ramps, props and points that stand
 * on it. A second build on the same builder would add to the first, not replace it.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The four arenas' places. The camera looks along +Z from the front, team 1 starts on the left (-X),
/// team 2 on the right; every edge without a wall drops into the void.
/// </summary>
public static class ArenaLayouts
{
    /// <summary>How an arena looks from the group camera: sky, where the camera sits above the fighters' centre, and the area it keeps to.</summary>
    public sealed record Look(Color Sky, Vector3 CameraOffset, float CameraPitch, Vector3 AreaMin, Vector3 AreaMax);

    /// <summary>
    /// An index other than 3, 4 or 5 falls through to the lava ring, so an unknown one still yields
    /// an arena instead of throwing.
    /// </summary>
    public static Look Build(int buildIndex, ArenaBuilder b) => buildIndex switch
    {
        3 => FrostDeck(b),
        4 => JunglePit(b),
        5 => SkyForge(b),
        _ => LavaRing(b),
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // A square walkway round a lava pit, an island in the middle on two narrow bridges, two raised
    // ledges behind the ring.
    private static Look LavaRing(ArenaBuilder b)
    {
        var basalt = new Color(0.26f, 0.21f, 0.21f);
        var rim = new Color(0.36f, 0.27f, 0.24f);
        var glow = new Color(1.00f, 0.45f, 0.08f);
        var ember = new Color(0.95f, 0.25f, 0.05f);

        // Block takes the height of the top face, so 0 is the walking level. The long strips cover
        // x -15 to 15 and the side strips fill z -10 to 10 between them, meeting edge to edge
        // round a 20 by 20 pit.
        b.Block("Floor", 0, 0, -12.5f, V(30, 1.5f, 5), basalt);
        b.Block("RingNorth", 0, 0, 12.5f, V(30, 1.5f, 5), basalt);
        b.Block("RingWest", -12.5f, 0, 0, V(5, 1.5f, 20), basalt);
        b.Block("RingEast", 12.5f, 0, 0, V(5, 1.5f, 20), basalt);
        b.Block("Island", 0, 1, 0, V(8, 1.5f, 8), rim);
        // Each bridge runs from the ring's inner edge at x 10 to the island's edge at x 4,
        // climbing 1; both ends must match those edges and heights.
        b.Ramp("BridgeWest", V(-10, 0, 0), V(-4, 1, 0), 2.2f, rim);
        b.Ramp("BridgeEast", V(10, 0, 0), V(4, 1, 0), 2.2f, rim);
        b.Block("LedgeWest", -10, 2, 19, V(8, 1.5f, 6), rim);
        b.Block("LedgeEast", 10, 2, 19, V(8, 1.5f, 6), rim);
        // The ring ends at z 15 and the ledge begins at z 16, so the ramp also carries fighters
        // over that gap.
        b.Ramp("LedgeRampWest", V(-10, 0, 12), V(-10, 2, 16), 3f, basalt);
        b.Ramp("LedgeRampEast", V(10, 0, 12), V(10, 2, 16), 3f, basalt);

        foreach (var (x, z) in new[] { (-14f, -14f), (14f, -14f), (-14f, 14f), (14f, 14f) })
        {
            // Blocks and ramps mark themselves see-through, but Pillar does not, so columns are
            // wrapped here to fade when they hide a fighter.
            var obelisk = b.SeeThrough(b.Pillar($"Obelisk{(x < 0 ? "W" : "E")}{(z < 0 ? "S" : "N")}", x, 0, z, 0.7f, 3.2f, rim));
            // Parented to the obelisk so that it fades along with it. Its lower side, at 3.1,
            // sinks slightly into the column's top at 3.2.
            b.Decor("Brazier", ShapeKind.Sphere, V(x, 3.6f, z), V(1f, 1f, 1f), glow, parent: obelisk.Transform);
        }
        // The pit glows far below the walkway; a fall into it is the hazards' to punish.
        b.Decor("LavaPool", ShapeKind.Plane, V(0, -7, 0), V(24, 1, 24), ember);
        // The pool above is 24 wide under a 20-wide pit, so its rim stays hidden below the
        // walkway; this sea, 2 lower, fills the view beyond.
        b.Decor("LavaSea", ShapeKind.Plane, V(0, -9, 0), V(400, 1, 400), new Color(0.45f, 0.10f, 0.03f));
        // Each strip lies from 0 to 0.02 above the floor, so it shows without a step. Even ones
        // sit at z -11.3, odd ones at -13.7, turned by -25, 0 or 25 degrees in turn.
        for (int i = 0; i < 6; i++)
            b.Decor("Crack" + i, ShapeKind.Cube, V(-10 + i * 4, 0.01f, -12.5f + (i % 2 == 0 ? 1.2f : -1.2f)), V(2.2f, 0.02f, 0.18f), glow, V(0, 25 * (i % 3 - 1), 0));

        // Four places at z -7, -2.5, 2 and 6.5; team 2 mirrors them in x, so both sides start
        // equally far from the middle.
        for (int i = 0; i < 4; i++) b.Team1Spawn(V(-12.5f, 0, -7 + i * 4.5f));
        for (int i = 0; i < 4; i++) b.Team2Spawn(V(12.5f, 0, -7 + i * 4.5f));
        b.BotSpawn(V(-8, 0, -12.5f)); b.BotSpawn(V(8, 0, -12.5f));
        b.BotSpawn(V(-4, 0, 12.5f)); b.BotSpawn(V(4, 0, 12.5f));
        b.BotSpawn(V(-2, 1, -2)); b.BotSpawn(V(2, 1, 2));
        // Bots on the rear ledges are turned to face the arena; the default yaw of 0 would have
        // them look out over the back edge.
        b.BotSpawn(V(-10, 2, 19.5f), 180); b.BotSpawn(V(10, 2, 19.5f), 180);

        b.Water(V(0, -7, 8));
        b.Portal(0, V(-12.5f, 0, -12.5f));
        b.Portal(1, V(12.5f, 0, 12.5f));
        foreach (var p in new[] { V(-3, 0, -12.5f), V(3, 0, -12.5f), V(-8, 0, 12.5f), V(8, 0, 12.5f) }) b.Pickup(p);
        b.UnagiSpot(V(0, 1, 0));
        // An offset of 22 up and 30 back gives a downward angle of about 36 degrees, so the pitch
        // aims at the fighters' centre; change them together. The area reaches just past the ring
        // and back to the ledges' far edge at z 22.
        return new Look(new Color(0.20f, 0.07f, 0.05f), V(0, 22, -30), 36f, V(-16, -2, -16), V(16, 6, 22));
    }

    // A ship of ice: a long deck with masts and crates, a raised quarterdeck behind, a low ledge at the bow
    // side over the sea.
    private static Look FrostDeck(ArenaBuilder b)
    {
        var ice = new Color(0.80f, 0.90f, 0.97f);
        var plank = new Color(0.55f, 0.68f, 0.80f);
        var deep = new Color(0.35f, 0.55f, 0.75f);
        var crate = new Color(0.62f, 0.78f, 0.92f);

        b.Block("Floor", 0, 0, 0, V(32, 1.2f, 14), ice);
        // Its front edge at z 7 meets the main deck's back edge, 2 higher, so the two quarter
        // ramps must end exactly there.
        b.Block("Quarterdeck", 0, 2, 11, V(20, 1.2f, 8), plank);
        b.Ramp("QuarterRampWest", V(-7, 0, 3), V(-7, 2, 7), 3f, deep);
        b.Ramp("QuarterRampEast", V(7, 0, 3), V(7, 2, 7), 3f, deep);
        b.Block("BowLedge", 0, -1.5f, -11, V(14, 1.2f, 4), plank);
        // The ledge stops at z -9 and the deck starts at z -7; this ramp begins half a unit inside
        // the ledge and is the only piece bridging that gap.
        b.Ramp("BowRamp", V(0, -1.5f, -9.5f), V(0, 0, -7), 3f, deep);

        var mastWest = b.SeeThrough(b.Pillar("MastWest", -9, 0, 0, 0.45f, 8f, deep));
        var mastEast = b.SeeThrough(b.Pillar("MastEast", 9, 0, 0, 0.45f, 8f, deep));
        // The sail hangs from 4.9 to 8.1, above heads, so it needs no collider; as the mast's
        // child it fades with it.
        b.Decor("SailWest", ShapeKind.Cube, V(-9, 6.5f, 0.6f), V(5, 3.2f, 0.1f), new Color(0.95f, 0.97f, 1f), parent: mastWest.Transform);
        b.Decor("SailEast", ShapeKind.Cube, V(9, 6.5f, 0.6f), V(5, 3.2f, 0.1f), new Color(0.95f, 0.97f, 1f), parent: mastEast.Transform);
        // A prop's top is its platform's height plus its own: 0 + 1.4 here on the deck, 2 + 1.4
        // for the helm on the quarterdeck.
        b.Block("CrateA", -4, 1.4f, -3, V(1.4f, 1.4f, 1.4f), crate, 15);
        b.Block("CrateB", 4.5f, 1.4f, 3.5f, V(1.4f, 1.4f, 1.4f), crate, -20);
        b.Block("CrateC", 5.5f, 1.4f, 2.4f, V(1.1f, 1.4f, 1.1f), crate, 35);
        b.Block("Helm", 0, 3.4f, 13.5f, V(1.2f, 1.4f, 1.2f), deep);
        b.Decor("Sea", ShapeKind.Plane, V(0, -6, 0), V(400, 1, 400), new Color(0.10f, 0.24f, 0.42f));
        // Floes drift far out, small and low in the water: nothing a falling fighter could take for a floor.
        for (int i = 0; i < 6; i++)
        {
            // Sixty degrees apart on an ellipse, offset by 0.4 radians. The first lands near x 31,
            // z 20, well clear of the deck's edge at x 16.
            float a = i * MathF.PI / 3f + 0.4f;
            b.Decor("Floe" + i, ShapeKind.Cube, V(MathF.Cos(a) * 34, -5.9f, MathF.Sin(a) * 30 + 8), V(3 + i % 3, 0.3f, 2.5f), new Color(0.70f, 0.80f, 0.88f), V(0, i * 23, 0));
        }
        // Cones turned upside down along the deck's front face. The middle two fall at x -3.1 and
        // 3.1, leaving the 3-wide bow ramp clear between them.
        for (int i = 0; i < 6; i++)
            b.Decor("Icicle" + i, ShapeKind.Cone, V(-15.5f + i * 6.2f, -1.2f, -7.2f), V(0.5f, 1.2f, 0.5f), ice, V(180, 0, 0));

        for (int i = 0; i < 4; i++) b.Team1Spawn(V(-13.5f, 0, -4.5f + i * 3));
        for (int i = 0; i < 4; i++) b.Team2Spawn(V(13.5f, 0, -4.5f + i * 3));
        b.BotSpawn(V(-6, 0, -5)); b.BotSpawn(V(6, 0, -5));
        b.BotSpawn(V(-2, 0, 1)); b.BotSpawn(V(2, 0, -1));
        b.BotSpawn(V(-4, 2, 12), 180); b.BotSpawn(V(4, 2, 12), 180);
        b.BotSpawn(V(-4.5f, -1.5f, -11.5f)); b.BotSpawn(V(4.5f, -1.5f, -11.5f));

        // At sea level in front of the bow ledge, so only a fighter who has fallen off gets down
        // to it.
        b.Water(V(0, -6, -16));
        b.Portal(0, V(-14, 0, 5.5f));
        b.Portal(1, V(8, 2, 13.5f));
        foreach (var p in new[] { V(-11, 0, -5.5f), V(11, 0, -5.5f), V(-2, 2, 9), V(-3, -1.5f, -12) }) b.Pickup(p);
        // On the open deck between the two quarter ramps, whose inner sides are at x -5.5 and 5.5.
        b.UnagiSpot(V(0, 0, 5));
        return new Look(new Color(0.62f, 0.76f, 0.90f), V(0, 22, -30), 36f, V(-17, -3, -13), V(17, 5, 16));
    }

    // Terraces round a sunken pit of mud, ramps down into it, a temple step behind; trees at the rim.
    private static Look JunglePit(ArenaBuilder b)
    {
        var moss = new Color(0.26f, 0.50f, 0.22f);
        var mud = new Color(0.36f, 0.30f, 0.16f);
        var stone = new Color(0.55f, 0.53f, 0.40f);
        var bark = new Color(0.35f, 0.22f, 0.12f);
        var leaf = new Color(0.14f, 0.42f, 0.16f);

        // Top -2 less thickness 1.2 puts the underside at -3.2. The terraces (0 - 3.2) and the
        // temple (2 - 5.2) end there too, so their sides wall the pit in; keep these depths in
        // step.
        b.Block("Floor", 0, -2, 0, V(14, 1.2f, 14), mud);
        b.Block("TerraceWest", -11, 0, 0, V(8, 3.2f, 26), moss);
        b.Block("TerraceEast", 11, 0, 0, V(8, 3.2f, 26), moss);
        b.Block("TerraceSouth", 0, 0, -10, V(14, 3.2f, 6), moss);
        b.Block("Temple", 0, 2, 11, V(14, 5.2f, 8), stone);
        // The west ramp is at z -3 and the east one at z 3, so the pit is the same for both teams
        // when turned half round.
        b.Ramp("PitRampWest", V(-3.5f, -2, -3), V(-7, 0, -3), 2.6f, mud);
        b.Ramp("PitRampEast", V(3.5f, -2, 3), V(7, 0, 3), 2.6f, mud);
        b.Ramp("PitRampSouth", V(0, -2, -3.5f), V(0, 0, -7), 2.6f, mud);
        // These stairs climb sideways from the terraces, ending at the temple's side edges at x -7
        // and 7.
        b.Ramp("TempleStairWest", V(-10.5f, 0, 11), V(-7, 2, 11), 3f, stone);
        b.Ramp("TempleStairEast", V(10.5f, 0, 11), V(7, 2, 11), 3f, stone);
        b.Block("Altar", 0, 3, 13, V(2.4f, 1, 1.6f), stone);
        b.SeeThrough(b.Pillar("TempleColumnWest", -5.5f, 2, 14, 0.5f, 4f, stone));
        b.SeeThrough(b.Pillar("TempleColumnEast", 5.5f, 2, 14, 0.5f, 4f, stone));

        foreach (var (x, z) in new[] { (-13.5f, 11.5f), (13.5f, 11.5f), (-13.5f, -11f), (13.5f, -11f) })
        {
            var tree = b.SeeThrough(b.Pillar("Tree", x, 0, z, 0.45f, 5f, bark));
            // The canopy's underside, at 4.8, overlaps the 5-high trunk and stays above fighters'
            // heads.
            b.Decor("Canopy", ShapeKind.Sphere, V(x, 6f, z), V(3.6f, 2.4f, 3.6f), leaf, parent: tree.Transform);
        }
        // The 0.35 is half the fern's height, which sets its base on the pit floor at -2.
        for (int i = 0; i < 5; i++)
            b.Decor("Fern" + i, ShapeKind.Cone, V(-6 + i * 3, -2 + 0.35f, 6.2f), V(0.8f, 0.7f, 0.8f), leaf);
        b.Decor("Undergrowth", ShapeKind.Plane, V(0, -12, 0), V(400, 1, 400), new Color(0.08f, 0.20f, 0.10f));

        for (int i = 0; i < 4; i++) b.Team1Spawn(V(-11.5f, 0, -7.5f + i * 4.5f));
        for (int i = 0; i < 4; i++) b.Team2Spawn(V(11.5f, 0, -7.5f + i * 4.5f));
        b.BotSpawn(V(-4, -2, 3)); b.BotSpawn(V(4, -2, -3));
        b.BotSpawn(V(0, -2, 3.5f)); b.BotSpawn(V(0, -2, -1));
        b.BotSpawn(V(-4, 0, -10)); b.BotSpawn(V(4, 0, -10));
        b.BotSpawn(V(-3, 2, 9), 180); b.BotSpawn(V(3, 2, 9), 180);

        // Here the water lies on the pit's own floor, within walking reach, so points in the pit
        // have to keep away from this corner.
        b.Water(V(4.5f, -2, 4.5f));
        b.Portal(0, V(-12, 0, 6));
        b.Portal(1, V(12, 0, -6));
        // The pit's second pickup stands clear of the pool: bots keep off water.
        foreach (var p in new[] { V(-5, -2, -5), V(5, -2, -5), V(-5, 0, -11), V(5, 0, -11) }) b.Pickup(p);
        b.UnagiSpot(V(0, 3, 12));
        // The pitch is steeper than the offset's own 36 degrees, so the view is aimed a little
        // below the fighters' centre.
        return new Look(new Color(0.46f, 0.66f, 0.56f), V(0, 22, -30), 38f, V(-15, -3, -13), V(15, 6, 15));
    }

    // Islands of iron floating in a dusk sky round a forge: narrow bridges, a high furnace island behind
    // and a low one in front.
    private static Look SkyForge(ArenaBuilder b)
    {
        var iron = new Color(0.36f, 0.37f, 0.44f);
        var brass = new Color(0.78f, 0.60f, 0.25f);
        var plate = new Color(0.48f, 0.48f, 0.56f);
        var fire = new Color(1.00f, 0.55f, 0.15f);

        b.Block("Floor", 0, 0, 0, V(12, 1.5f, 12), iron);
        b.Block("IslandWest", -14, 1, 0, V(8, 1.5f, 10), plate);
        b.Block("IslandEast", 14, 1, 0, V(8, 1.5f, 10), plate);
        b.Block("FurnaceIsland", 0, 3, 14, V(10, 1.5f, 7), plate);
        b.Block("LowIsland", 0, -1, -12, V(10, 1.5f, 6), plate);
        // The islands do not touch, so the bridges are the walking links between them. The last
        // argument makes these slabs 0.4 thick in place of the usual 0.6.
        b.Ramp("BridgeWest", V(-6, 0, 0), V(-10, 1, 0), 2.2f, brass, 0.4f);
        b.Ramp("BridgeEast", V(6, 0, 0), V(10, 1, 0), 2.2f, brass, 0.4f);
        // The steepest way up here: 3 over a run of 4.5, about 34 degrees.
        b.Ramp("BridgeNorth", V(0, 0, 6), V(0, 3, 10.5f), 2.6f, brass, 0.4f);
        b.Ramp("BridgeSouth", V(0, -1, -9), V(0, 0, -6), 2.6f, brass, 0.4f);

        b.Block("Anvil", 0, 1.1f, 0, V(2.2f, 1.1f, 1.1f), new Color(0.18f, 0.18f, 0.22f));
        // The furnace is a wall at the island's back, not a floor: a fighter behind it sees through it.
        var furnace = b.SeeThrough(b.Block("Furnace", 0, 6, 16, V(4, 3, 2.4f), new Color(0.25f, 0.22f, 0.24f)));
        // Its back lies flush on the furnace's front face at z 14.8, so the glow stands out by its
        // own 0.1 depth.
        b.Decor("FurnaceMouth", ShapeKind.Cube, V(0, 4.2f, 14.75f), V(2f, 1.2f, 0.1f), fire, parent: furnace.Transform);
        // Stands on the furnace's top at 6 but is not its child, so it carries its own mark and
        // fades separately.
        b.SeeThrough(b.Pillar("Chimney", 0, 6, 16.5f, 0.6f, 4f, iron));
        foreach (var (x, z) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) })
        {
            var post = b.SeeThrough(b.Pillar("Post", x, 0, z, 0.3f, 1.6f, brass));
            b.Decor("Lamp", ShapeKind.Sphere, V(x, 1.9f, z), V(0.5f, 0.5f, 0.5f), fire, parent: post.Transform);
        }
        for (int i = 0; i < 8; i++)
        {
            // Eight clouds 45 degrees apart, at heights -14, -16 and -18 in turn, all far below
            // the lowest island's top at -1.
            float a = i * MathF.PI / 4f;
            b.Decor("Cloud" + i, ShapeKind.Sphere, V(MathF.Cos(a) * 30, -14 - (i % 3) * 2, MathF.Sin(a) * 30 + 6), V(12, 3, 8), new Color(0.34f, 0.26f, 0.48f));
        }

        // Spaced 2.4 apart, from z -3.6 to 3.6, because the island is only 10 deep; the height of
        // 1 is the island's top.
        for (int i = 0; i < 4; i++) b.Team1Spawn(V(-14.5f, 1, -3.6f + i * 2.4f));
        for (int i = 0; i < 4; i++) b.Team2Spawn(V(14.5f, 1, -3.6f + i * 2.4f));
        b.BotSpawn(V(-3.5f, 0, -3.5f)); b.BotSpawn(V(3.5f, 0, -3.5f));
        b.BotSpawn(V(-3.5f, 0, 3.5f)); b.BotSpawn(V(3.5f, 0, 3.5f));
        b.BotSpawn(V(-3, 3, 13), 180); b.BotSpawn(V(3, 3, 13), 180);
        b.BotSpawn(V(-3, -1, -12)); b.BotSpawn(V(3, -1, -12));

        b.Water(V(0, -14, 0));
        // One portal is on the low front island and the other on the high furnace island, joining
        // the two ends of the arena.
        b.Portal(0, V(-4, -1, -13.5f));
        b.Portal(1, V(4, 3, 12));
        foreach (var p in new[] { V(-14, 1, 3.5f), V(14, 1, -3.5f), V(0, 3, 11.5f), V(0, -1, -10.5f) }) b.Pickup(p);
        b.UnagiSpot(V(0, 0, -4));
        return new Look(new Color(0.16f, 0.12f, 0.30f), V(0, 23, -31), 36f, V(-18, -3, -15), V(18, 7, 18));
    }
}
