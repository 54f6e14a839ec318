using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.FighterKit.Tests;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>
/// Throws, blasts and pickups coming and going all match long: once the peer keeps their copies, taking one for the
/// next spawn, waking it, and keeping it again make no garbage.
/// </summary>
public class ThrowSteadyPlayTests
{
    [Fact]
    public void Throws_blasts_and_pickups_in_steady_play_allocate_nothing_once_warm()
    {
        using var peers = new GamePeers();
        var me = QuietPractice(peers);
        var spawner = HazardTests.Spawner(me);
        int a = HazardFighter.Spawn(me, new Vector3(-2f, 0.1f, 0));
        int b = HazardFighter.Spawn(me, new Vector3(2f, 0.1f, 0));
        peers.StepSeconds(1f);
        var world = me.World;
        using var _ = world.Enter();
        var fa = HazardFighter.On(me, a);
        var fb = HazardFighter.On(me, b);
        var holder = fb.GetComponent<PowerUpHolder>()!;
        string bomb = NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.BombName);
        // Each side's throw, made once: the data a throw carries is its thrower and its push.
        var fromA = new object?[] { a, 2f, 3.5f, 0f };
        var fromB = new object?[] { b, -2f, 3.5f, 0f };
        var hit = new Damage { Value = 200, Sender = fb.GameObject };
        var standA = new Vector3(-2f, 1.01f, 0);
        var standB = new Vector3(2f, 1.01f, 0);
        int frame = 0, throws = 0, pickups = 0;
        void Frame()
        {
            world.Frame(GamePeers.FrameTime);
            frame++;
            // A bomb one way or the other every two seconds, landing between the two, who stand and heal.
            if (frame % 100 == 0)
            {
                bool fromAlice = frame % 200 == 0;
                if (Mp.Instantiate(bomb, new Vector3(fromAlice ? -1f : 1f, 2.2f, 0), Quaternion.Identity, 0, fromAlice ? fromA : fromB) != null) throws++;
            }
            if (frame % 25 == 0)
            {
                fa.Fighter.Health.CurrentHealth = fb.Fighter.Health.CurrentHealth = 100f;
                FighterMoves.Teleport(fa.GameObject, standA, Quaternion.Identity);
                FighterMoves.Teleport(fb.GameObject, standB, Quaternion.Identity);
            }
            // A Gola pickup every three seconds, broken by the second fighter a second later; its gauntlet dropped.
            if (frame % 150 == 0) spawner.SpawnGolaPickUp();
            if (frame % 150 == 50)
            {
                var objects = world.Objects;
                for (int i = 0; i < objects.Count; i++)
                    if (objects[i].IsAlive() && objects[i].GetComponent<PowerUpPickup>() is { Broken: false } pickup)
                    {
                        pickup.Health!.ApplyDamage(hit);
                        pickups++;
                        break;
                    }
            }
            if (frame % 150 == 100)
            {
                holder.GolaActivated = false;
                holder.DropGauntlet();
            }
        }
        for (int i = 0; i < 1500; i++) Frame();
        Assert.True(throws >= 10 && pickups >= 6, $"warm-up too quiet: {throws} throws, {pickups} pickups");
        Assert.True(world.Module<PowerUpStats>().Explosions >= 10, "the bombs went off");
        int before = throws + pickups;
        // The parts of the frame that build, wake, run and keep these objects (the blast's own damage step aside).
        var probe = new AllocationProbe();
        world.Probe = probe;
        string? worst = null;
        for (int window = 0; window < 3; window++)
        {
            probe.Clear();
            for (int i = 0; i < 600; i++) Frame();
            var spent = probe.Parts().Where(x => x.Bytes > 0 && OfKeptThings(x.Part)).ToList();
            worst = spent.Count == 0 ? null : string.Join(", ", spent.Select(x => $"{x.Part} {x.Bytes} B in {x.Times}"));
            if (worst == null) break;
        }
        world.Probe = null;
        Assert.True(worst == null, "allocated: " + worst);
        Assert.True(throws + pickups - before >= 5, "the windows held too few throws and pickups to tell");
    }

    /// <summary>
    /// A practice arena with only the player's own fighter (no bots dying and coming back in the windows) and no
    /// pickups of its own: a test spawns what it measures.
    /// </summary>
    internal static GamePeer QuietPractice(GamePeers peers)
    {
        var me = peers.Connected("Solo");
        me.Do(() => QuorvRoom.quorvRoom!.TotalBots = 1);
        me.Click("PracticeButton");
        peers.StepUntil(() => me.SceneName.StartsWith("Arena", StringComparison.Ordinal) && me.Setup != null, what: "practice arena");
        var spawner = HazardTests.Spawner(me);
        (spawner.FirstGolaMin, spawner.FirstGolaMax, spawner.FirstUnagiMin, spawner.FirstUnagiMax) = (1000, 1000, 1000, 1000);
        return me;
    }

    private static readonly string[] Kept =
    [
        "NetPrefabs.Bombs/", "NetPrefabs.Props/", "NetPrefabs.Particles/" + HazardEffects.PortalParticles, "NetPrefabs.Particles/" + HazardEffects.UnagiExplosion,
        nameof(ThrownExplosive) + ".Awake", nameof(ThrownExplosive) + ".Start", nameof(ThrownExplosive) + ".Remove",
        nameof(Gola) + ".", nameof(PowerUpPickup) + ".", nameof(PickupHealth) + ".", nameof(HeldGauntlet) + ".",
        nameof(BurstOnStart) + ".", nameof(DestroyNetworkGameObject) + ".",
    ];

    private static bool OfKeptThings(string part) => Kept.Any(k => part.StartsWith(k, StringComparison.Ordinal));
}
