using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game.Tests.Fighters;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Cameras;

/// <summary>
/// A player always sees the fighters: tall scenery standing between the group camera and a live fighter it
/// frames fades (that piece and no other) and comes back once the fighter has left, on every peer; a wall, a
/// block or a terrace's edge fades as well, but whatever a fighter stands on stays solid.
/// </summary>
public class SeeThroughSceneryTests
{
    private static GameTestWorld Arena(int index)
    {
        var g = GameTestWorld.Start(ArenaScene.NameOf(index));
        g.Step(2);
        return g;
    }

    private static MultiTargetCam Follow(World w) => w.FindObjectOfType<MultiTargetCam>()!;

    /// <summary>A stand-in fighter the camera frames, feet at <paramref name="feet"/>.</summary>
    private static Transform Fighter(World w, Vector3 feet)
    {
        var t = new GameObject("Fighter").Transform;
        t.Position = feet;
        Follow(w).targets.Add(t);
        return t;
    }

    private static List<SeeThrough> Faded(World w) => w.FindObjectsOfType<SeeThrough>().Where(s => s.Opacity < 1f).ToList();

    private static string Describe(IEnumerable<SeeThrough> s) => string.Join(", ", s.Select(x => $"{x.Name} at {x.Transform.Position} ({x.Opacity:0.00})"));

    /// <summary>The alpha the renderer is handed for every drawn shape of the object (and those under it).</summary>
    private static List<float> DrawnAlphas(World w, GameObject go)
    {
        var list = new DrawList();
        var cam = w.FindObjectOfType<Camera>()!;
        cam.FarClip = 2000f;
        var render = w.Module<RenderWorld>();
        // Seen from high above, so everything is in view.
        var keep = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        cam.Transform.SetPositionAndRotation(new Vector3(0, 300, 0), MathUtil.Euler(new Vector3(90, 0, 0)));
        cam.FieldOfView = 120f;
        render.Collect(cam, 16f / 9f, list);
        cam.Transform.SetPositionAndRotation(keep.Position, keep.Rotation);
        cam.FieldOfView = keep.FieldOfView;
        var shapes = go.GetComponentsInChildren<ShapeRenderer>();
        return list.Shapes.Where(d => shapes.Contains(d.Source)).Select(d => d.Color.A / d.Source.Color.A).ToList();
    }

    // Where the player's fighter stood when a piece of scenery near the camera hid it, and that piece.
    public static TheoryData<int, Vector3, string, float, float> Hiding => new()
    {
        { 4, new Vector3(-13.5f, 0, -8), "Tree", -13.5f, -11f },
        { 4, new Vector3(13.5f, 0, -8), "Tree", 13.5f, -11f },
        { 2, new Vector3(-13.5f, 0, -12), "ObeliskWS", -14f, -14f },
        { 3, new Vector3(-9, 0, 2), "MastWest", -9f, 0f },
        { 3, new Vector3(-9, 2, 7.5f), "MastWest", -9f, 0f },
        { 5, new Vector3(-5, 0, -4.2f), "Post", -5f, -5f },
    };

    [Theory, MemberData(nameof(Hiding))]
    public void Scenery_between_the_camera_and_a_fighter_fades_alone_and_comes_back_when_the_fighter_leaves(
        int arena, Vector3 feet, string piece, float x, float z)
    {
        using var g = Arena(arena);
        var fighter = Fighter(g.World, feet);
        g.StepSeconds(3f);
        var faded = Faded(g.World);
        Assert.True(faded.Count == 1, $"faded: {Describe(faded)}");
        var hiding = faded[0];
        Assert.Equal(piece, hiding.Name);
        Assert.Equal(new Vector2(x, z), new Vector2(hiding.Transform.Position.X, hiding.Transform.Position.Z));
        Assert.Equal(hiding.FadedOpacity, hiding.Opacity, 3);
        // Every part of it fades (the canopy with the trunk, the sail with the mast, the lamp with the post), and the renderer is told.
        Assert.Equal(2, hiding.Shapes.Count);
        Assert.All(DrawnAlphas(g.World, hiding.GameObject), a => Assert.Equal(0.3f, a, 2));

        // Out in the middle of the arena nothing hides it: the piece is solid again a fifth of a second later.
        fighter.Position = new Vector3(0, arena == 4 ? -2 : 0, 0);
        g.StepSeconds(0.25f);
        Assert.True(Faded(g.World).Count == 0, $"still faded: {Describe(Faded(g.World))}");
        Assert.All(DrawnAlphas(g.World, hiding.GameObject), a => Assert.Equal(1f, a));
    }

    [Fact]
    public void A_fighter_in_the_pit_below_the_terrace_edge_fades_the_terrace_until_someone_stands_on_it()
    {
        using var g = Arena(4);
        // In the pit against its south wall: the terrace's edge stands between the camera and the fighter's body.
        var feet = new Vector3(-2, -2, -6.2f);
        Fighter(g.World, feet);
        g.StepSeconds(3f);
        var terrace = g.World.Find("TerraceSouth")!.GetComponent<SeeThrough>()!;
        Assert.True(terrace.Crosses(Follow(g.World).Transform.Position, feet + new Vector3(0, 0.9f, 0), 0.3f), "the terrace is in the way");
        Assert.True(Faded(g.World).Select(f => f.Name).SequenceEqual(["TerraceSouth"]), $"faded: {Describe(Faded(g.World))}");
        Assert.All(DrawnAlphas(g.World, g.World.Find("Floor")!), a => Assert.Equal(1f, a));

        // A second fighter walks onto the terrace: what it stands on is solid again, though it still hides the first.
        var onTerrace = Fighter(g.World, new Vector3(3, 0, -9));
        g.StepSeconds(1f);
        Assert.True(terrace.Crosses(Follow(g.World).Transform.Position, feet + new Vector3(0, 0.9f, 0), 0.3f), "the terrace is in the way");
        Assert.Empty(Faded(g.World));
        foreach (var name in new[] { "TerraceSouth", "Floor" })
            Assert.All(DrawnAlphas(g.World, g.World.Find(name)!), a => Assert.Equal(1f, a));

        // It jumps off the edge into the void: a fighter falling under the arena leaves the scenery alone.
        onTerrace.Position = new Vector3(3, -20, -16);
        g.StepSeconds(1f);
        Assert.True(Faded(g.World).Select(f => f.Name).SequenceEqual(["TerraceSouth"]), $"faded: {Describe(Faded(g.World))}");
    }

    [Fact]
    public void A_fighter_half_behind_the_sail_on_the_quarterdeck_fades_it()
    {
        using var g = Arena(3);
        g.Ui.SetScreenSize(1280, 720);
        // A fight spread over the deck, one fighter up on the quarterdeck just behind the western sail's edge.
        foreach (var p in new[] { new Vector3(-8, 0, -2), new Vector3(-4, 0, -6), new Vector3(9, 2, 10), new Vector3(12, 0, -4), new Vector3(8, 0, -8) })
            Fighter(g.World, p);
        Fighter(g.World, new Vector3(-6.75f, 2, 10));
        g.StepSeconds(4f);
        Assert.Contains(Faded(g.World), s => s.Name == "MastWest");
    }

    public static TheoryData<int> Arenas => new() { 2, 3, 4, 5 };

    [Theory, MemberData(nameof(Arenas))]
    public void Nothing_a_fighter_starts_on_or_walks_to_for_a_pickup_fades_while_fighters_stand_there(int arena)
    {
        using var g = Arena(arena);
        var setup = GameSetup.GS!;
        Assert.NotEmpty(g.World.FindObjectsOfType<SeeThrough>());
        var places = setup.SpawnpointsTeam1.Concat(setup.SpawnpointsTeam2).Concat(setup.BotsSpawnPoints)
            .Concat(g.World.FindObjectOfType<PowerUpSpawner>()!.Points).ToList();
        // A fighter on every one of those places at once: some stand behind or below the ground others stand on.
        foreach (var p in places) Fighter(g.World, p.Position);
        g.StepSeconds(3f);
        foreach (var p in places)
        {
            Assert.True(Physics.Raycast(p.Position + new Vector3(0, 1, 0), -Vector3.UnitY, 3f, out var ground), $"{p.Name} has ground");
            var piece = ground.GameObject.GetComponentInParent<SeeThrough>();
            if (piece == null) continue;
            Assert.True(piece.Opacity == 1f, $"{p.Name} stands on {piece.Name}, faded to {piece.Opacity}");
            Assert.All(DrawnAlphas(g.World, piece.GameObject), a => Assert.Equal(1f, a));
        }
    }

    [Fact]
    public void Two_fighters_behind_the_two_masts_fade_both_and_a_fighter_that_drops_out_of_the_frame_lets_its_mast_come_back()
    {
        using var g = Arena(3);
        var west = Fighter(g.World, new Vector3(-9.5f, 0, 2.4f));
        Fighter(g.World, new Vector3(10.65f, 0, 2.4f));
        g.StepSeconds(3f);
        var faded = Faded(g.World).Select(s => s.Name).Order().ToList();
        Assert.True(faded.SequenceEqual(["MastEast", "MastWest"]), $"faded: {Describe(Faded(g.World))}");

        // The west fighter dies (its object goes out): nothing it stood behind stays see-through for it.
        west.GameObject.SetActive(false);
        g.StepSeconds(3f);
        Assert.DoesNotContain(Faded(g.World), s => s.Name == "MastWest");
        west.GameObject.SetActive(true);
        g.StepSeconds(3f);
        Assert.Contains(Faded(g.World), s => s.Name == "MastWest");
    }

    /// <summary>The owner puts its fighter down at <paramref name="at"/>; the copies jump there.</summary>
    private static void Place(GamePeer owner, NetworkPlayer fighter, Vector3 at) =>
        owner.Do(() => { fighter.GetComponent<FighterStateView>()!.Snap(); fighter.Fighter!.Motor.Teleport(at); });

    [Fact]
    public void On_every_peer_the_obelisk_fades_while_a_fighter_stands_behind_it()
    {
        using var fx = new FightFixture(players: 2, bots: 0);
        var alice = fx.Players[0];
        var bobby = fx.Players[1];
        var a = FightFixture.OwnFighter(alice);
        var b = FightFixture.OwnFighter(bobby);
        fx.Peers.StepSeconds(0.5f);
        // Alice just behind the south-west obelisk, Bobby beside her in the open.
        Place(bobby, b, new Vector3(-11, 0, -12.5f));
        Place(alice, a, new Vector3(-14f, 0, -12.85f));
        fx.Peers.StepSeconds(3f);
        foreach (var p in fx.Players)
        {
            var faded = p.In(() => Faded(p.World));
            Assert.True(faded.Count == 1 && faded[0].Name == "ObeliskWS", $"{p.Name}: faded {Describe(faded)}");
        }

        Place(alice, a, new Vector3(-9, 0, -12.5f));
        fx.Peers.StepSeconds(1f);
        foreach (var p in fx.Players)
            Assert.True(p.In(() => Faded(p.World)).Count == 0, $"{p.Name}: still faded {p.In(() => Describe(Faded(p.World)))}");
    }
}
