using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Fighters;
using Gribbet.Game.Tests.Match;
using Gribbet.Game.Tests.Networking;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>Aiming throws with the cursor and the stick, the previews against the real flights, and blasts' hits on every peer.</summary>
public class ThrowAimTests
{
    /// <summary>Notes where a thrown object first touched something, and where it went off.</summary>
    private sealed class FirstContact : Component
    {
        public Vector3? At, ExplodedAt;
        protected override void Start() => GetComponent<Explosive>()!.Exploding += e => ExplodedAt = e.Transform.Position;
        protected override void OnCollisionEnter(Collision collision) => At ??= Transform.Position;
    }

    // A firing range high over the arena, out of reach of its hazards: a 40 m floor whose top is at y = 60 and,
    // when asked, a 4 m wall across it whose face is at z = 6.5. The fighter stands at the middle facing +z.
    private const float Floor = 60f, WallFace = 6.5f;

    private static void BuildRange(GamePeer p, bool wall)
    {
        p.Do(() =>
        {
            var floor = new GameObject("RangeFloor");
            floor.Transform.Position = new Vector3(0, Floor - 0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            if (!wall) return;
            var w = new GameObject("RangeWall");
            w.Transform.Position = new Vector3(0, Floor + 2f, WallFace + 0.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 1f);
        });
    }

    public enum Aim { Flat, Wall, BeyondRange }

    public static TheoryData<string, Aim> Flights()
    {
        var d = new TheoryData<string, Aim>();
        foreach (var kind in new[] { PowerUpThrower.BombName, PowerUpThrower.UnagiName, PowerUpThrower.GolaName })
            foreach (var aim in Enum.GetValues<Aim>()) d.Add(kind, aim);
        return d;
    }

    [Theory, MemberData(nameof(Flights))]
    public void The_preview_ends_where_the_throw_comes_down(string kind, Aim aim)
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        BuildRange(alice, aim == Aim.Wall);
        int a = HazardFighter.Spawn(alice, new Vector3(0, Floor + 0.1f, 0));
        m.Peers.Settle();
        var fighter = HazardFighter.On(alice, a);
        var thrower = fighter.GetComponent<PowerUpThrower>()!;
        var target = aim switch
        {
            Aim.Flat => new Vector3(0, Floor, 5f),
            // A Gola aimed at the wall's foot flies level into it; a lob aimed 1 m up the wall comes down there.
            Aim.Wall => new Vector3(0, kind == PowerUpThrower.GolaName ? Floor : Floor + 1f, WallFace),
            _ => new Vector3(0, Floor, 25f),
        };
        var points = new List<Vector3>();
        Vector3 preview = default, hand = default;
        bool line = false;
        alice.Do(() =>
        {
            thrower.ReadsInput = false;
            if (kind == PowerUpThrower.GolaName) thrower.Holder!.EnableGola(PowerUpTags.Gola);
            if (kind == PowerUpThrower.UnagiName) thrower.Holder!.EnableUnagi();
            thrower.Throw!.AimPoint = target;
            hand = thrower.Throw.StartPosition;
            preview = thrower.PreviewPath(points, out line);
        });
        Assert.Equal(kind == PowerUpThrower.GolaName, line);
        // Where it should come down: a lob on its aim, brought within range; a Gola where its line meets the wall,
        // else on the floor under the end of its range.
        float reach = kind == PowerUpThrower.GolaName ? Gola.DefaultRange : thrower.BombRange;
        var expected = aim == Aim.Wall ? new Vector3(0, kind == PowerUpThrower.GolaName ? hand.Y : target.Y, WallFace)
            : kind == PowerUpThrower.GolaName || aim == Aim.BeyondRange ? new Vector3(0, Floor, hand.Z + reach)
            : target;
        Assert.True(Vector3.Distance(expected, preview) < 0.3f, $"the preview ends at {preview}, not at {expected}");

        Assert.True(alice.In(() => kind switch
        {
            PowerUpThrower.GolaName => thrower.ThrowGola(),
            PowerUpThrower.UnagiName => thrower.ThrowUnagi(),
            _ => thrower.ThrowBomb(),
        }));
        FirstContact? probe = null;
        m.Peers.StepUntil(() =>
        {
            if (probe == null && alice.Objects(kind).FirstOrDefault() is { } thrown) probe = alice.In(() => thrown.AddComponent<FirstContact>());
            return probe?.ExplodedAt != null;
        }, 200, "the throw going off");
        var landed = probe!.At!.Value;
        Assert.True(Vector3.Distance(preview, landed) < 0.5f, $"{kind} came down at {landed}; the preview showed {preview}");
        // A bomb waits for its timer where it landed rather than rolling away from the marked spot.
        var blast = probe.ExplodedAt!.Value;
        Assert.True(Vector3.Distance(preview, blast) < 0.8f, $"{kind} went off at {blast}; the preview showed {preview}");
    }

    /// <summary>A camera fixed behind and above the range, looking down on it; the arena's own framing is switched off.</summary>
    private static Camera FixCamera(GamePeer p) => p.In(() =>
    {
        var cam = Camera.Main!;
        if (cam.GetComponent<MultiTargetCam>() is { } framing) framing.Enabled = false;
        cam.Transform.Position = new Vector3(0, Floor + 12f, -10f);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.75f);
        cam.FieldOfView = 50f;
        return cam;
    });

    public enum Spot { Floor, Wall, Void }

    [Theory]
    [InlineData(Spot.Floor)]
    [InlineData(Spot.Wall)]
    [InlineData(Spot.Void)]
    public void The_cursor_aims_at_the_scenery_under_it_and_the_fighter_turns_to_face_it(Spot spot)
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        BuildRange(alice, spot == Spot.Wall);
        int a = HazardFighter.Spawn(alice, new Vector3(0, Floor + 0.1f, 0));
        m.Peers.Settle();
        var cam = FixCamera(alice);
        var fighter = HazardFighter.On(alice, a);
        var thrower = fighter.GetComponent<PowerUpThrower>()!;
        // Off the floor's side, nothing is under the cursor: the aim is at the fighter's own level.
        var spotAt = spot switch
        {
            Spot.Floor => new Vector3(4f, Floor, 5f),
            Spot.Wall => new Vector3(-2f, Floor + 2.5f, WallFace),
            _ => new Vector3(26f, fighter.Transform.Position.Y, 3f),
        };
        // A Gola's line goes where the cursor is on a wall, not over it.
        if (spot == Spot.Wall) alice.Do(() => thrower.Holder!.EnableGola(PowerUpTags.Gola));
        var input = alice.In(() => alice.World.Module<InputSystem>());
        var ui = alice.Ui;
        Assert.True(cam.WorldToScreenPoint(spotAt, ui.ScreenWidth, ui.ScreenHeight, out var screen));
        input.MousePosition = screen + new Vector2(40f, 40f);
        m.Peers.Step();
        input.MousePosition = screen;
        alice.Do(() => input.Hold(KeyCode.Mouse2));
        m.Peers.Step(3);
        Assert.Equal(AimDevice.Mouse, thrower.Device);
        Assert.True(thrower.Aiming);
        var aim = thrower.Throw!.AimPoint;
        Assert.True(Vector3.Distance(spotAt, aim) < 0.05f, $"aimed at {aim}, the cursor is on {spotAt}");
        var toAim = Vector3.Normalize((aim - fighter.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(fighter.Transform.Forward, toAim) > 0.99f, "the fighter faces its aim");
        if (spot == Spot.Wall) Assert.True(Vector3.Distance(spotAt, thrower.PreviewEnd) < 0.05f, $"the Gola's line ends at {thrower.PreviewEnd}");
        var end = alice.In(() => alice.World.Find("ThrowEnd")!.Transform.Position);
        Assert.True(Vector3.Distance(thrower.PreviewEnd, end) < 1e-3f, "the end marker sits where the preview ends");
        // Over the Bomb button the cursor is pressing it: the aim stays on the arena.
        var button = alice.In(() => ui.RectOf(ui.Find<Widget>("BombBtn")!));
        input.MousePosition = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);
        m.Peers.Step(2);
        Assert.True(Vector3.Distance(aim, thrower.Throw.AimPoint) < 0.05f, $"the aim moved to {thrower.Throw.AimPoint} under the button");
        alice.Do(() => input.Release(KeyCode.Mouse2));
        m.Peers.Step(2);
        Assert.False(alice.In(() => alice.World.Find("ThrowEnd")?.ActiveInHierarchy ?? false), "the preview goes with the Aim button");
    }

    // The fixed camera looks along +z, so the stick's right is +x and its up is +z.
    [Theory]
    [InlineData(1f, 0f, 10f, 0f)]
    [InlineData(0f, 0.5f, 0f, 5f)]
    [InlineData(-0.6f, -0.8f, -6f, -8f)]
    [InlineData(0f, 0f, 6f, 0f)]
    public void The_right_stick_aims_relative_to_the_camera_and_centred_leaves_the_facing(float x, float y, float ax, float az)
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        BuildRange(alice, false);
        int a = HazardFighter.Spawn(alice, new Vector3(0, Floor + 0.1f, 0));
        m.Peers.Settle();
        FixCamera(alice);
        var fighter = HazardFighter.On(alice, a);
        var thrower = fighter.GetComponent<PowerUpThrower>()!;
        alice.Do(() => ((ThirdPersonController)fighter.Fighter).CameraReference = Camera.Main!.Transform);
        var input = alice.In(() => alice.World.Module<InputSystem>());
        // A stick aim to the right first, which the aiming fighter turns to, so a centred stick has a facing to fall back on.
        alice.Do(() => input.Hold(KeyCode.Mouse2));
        input.SetAxis(PowerUpThrower.AimXAxis, 0.7f);
        m.Peers.Step();
        input.SetAxis(PowerUpThrower.AimXAxis, x);
        input.SetAxis(PowerUpThrower.AimYAxis, y);
        m.Peers.Step(3);
        Assert.Equal(AimDevice.Stick, thrower.Device);
        var at = fighter.Transform.Position;
        var aim = thrower.Throw!.AimPoint;
        var offset = new Vector2(aim.X - at.X, aim.Z - at.Z);
        Assert.True(Vector2.Distance(new Vector2(ax, az), offset) < 0.1f, $"aimed {offset} from the fighter, wanted ({ax}, {az})");
        if (x == 0f && y == 0f) Assert.True(Vector3.Dot(fighter.Transform.Forward, Vector3.UnitX) > 0.99f, "centred, the aim stays ahead of the fighter, which faced the last aim");
    }

    [Fact]
    public void A_blast_shows_its_victims_hit_on_both_peers_and_hurts_it_once()
    {
        using var f = new FightFixture(2, 0);
        var (alice, bobby) = (f.Players[0], f.Players[1]);
        var thrower = FightFixture.OwnFighter(alice);
        var victim = FightFixture.OwnFighter(bobby);
        int victimView = victim.PV!.ViewID;
        alice.Do(() => { thrower.GetComponent<FighterStateView>()!.Snap(); thrower.Fighter!.Motor.Teleport(new Vector3(0, 0.1f, -3f)); thrower.Transform.Rotation = Quaternion.Identity; });
        bobby.Do(() => { victim.GetComponent<FighterStateView>()!.Snap(); victim.Fighter!.Motor.Teleport(new Vector3(0, 0.1f, 3f)); });
        f.Peers.StepSeconds(1f);
        HitFeedback Feedback(GamePeer p) => p.In(() => Mp.FindView(victimView)!.GetComponent<HitFeedback>()!);
        var sparksSeen = f.Players.ToDictionary(p => p, _ => false);
        var victimAt = f.Players.ToDictionary(p => p, _ => Vector3.Zero);
        var pthrower = thrower.GetComponent<PowerUpThrower>()!;
        alice.Do(() => pthrower.Throw!.AimPoint = new Vector3(0, 0, 3f));
        Assert.True(alice.In(() => pthrower.ThrowBomb()));
        for (int i = 0; i < 150; i++)
        {
            f.Peers.Step();
            foreach (var p in f.Players)
            {
                var sparks = Feedback(p).Sparks!;
                if (sparks.AliveCount == 0 || sparksSeen[p]) continue;
                sparksSeen[p] = true;
                victimAt[p] = p.In(() => Mp.FindView(victimView)!.Transform.Position);
                // The sparks fly from the contact point, on the victim's body.
                Assert.True(Vector3.Distance(sparks.Particles[0].Position, victimAt[p] + new Vector3(0, 0.8f, 0)) < 1.5f,
                    $"{p.Name}'s sparks at {sparks.Particles[0].Position}, the victim at {victimAt[p]}");
            }
        }
        foreach (var p in f.Players)
        {
            Assert.True(sparksSeen[p], $"{p.Name} saw no sparks on the victim");
            Assert.Equal(1, Feedback(p).HitsShown);
            Assert.Equal(1, p.In(() => p.World.Module<PowerUpStats>().Explosions));
        }
        // Damaged once, by its owner's peer; the other peer's copy follows the shared health.
        var health = victim.Fighter!.Health.CurrentHealth;
        Assert.InRange(health, 1f, 99f);
        Assert.Equal(1, victim.Fighter.Receiver.HitsTaken);
        Assert.Equal(0, alice.In(() => Mp.FindView(victimView)!.GetComponent<Fighter>()!.Receiver.HitsTaken));
        Assert.Equal(health, alice.In(() => Mp.FindView(victimView)!.GetComponent<Fighter>()!.Health.CurrentHealth));
        // The thrower, out of the blast, took nothing and shows nothing.
        Assert.Equal(0, alice.In(() => thrower.GetComponent<HitFeedback>()!.HitsShown));
    }
}
