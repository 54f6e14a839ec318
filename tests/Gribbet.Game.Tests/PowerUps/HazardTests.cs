/*
 * Plays falls, portals, pickups and explosions through simulated peers and checks that the owner
 * of a fighter applies each event once while the other peers only see it. Fighters come from
 * HazardFighter.Spawn, and ids carry them from peer to peer; each state is read inside the world
 * of the peer it belongs to. Portals are claimed through a mark in the room, so many tests step
 * just far enough to look while a claim is pending, granted or given back. Further classes repeat
 * portals and pickups in offline practice and check how local effects are reused.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Match;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>Falls, portals, pickups and explosions across the peers of one room in Lava Ring.</summary>
public class HazardTests
{
    /// <summary>
    /// Reads the peer's own copy, so two peers can give different positions for one id. Throws if
    /// the copy has not arrived yet.
    /// </summary>
    private static Vector3 Pos(GamePeer p, int view) => p.In(() => Mp.FindView(view)!.Transform.Position);

    /// <summary>
    /// Alice's fighter starts inside Portal0. Over 100 steps the test records where Bob sees it and
    /// which effect objects each peer has, and judges both afterwards.
    /// </summary>
    [Fact]
    public void A_portal_moves_one_fighter_once_on_every_peer_and_the_copies_snap()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        var exit = alice.In(() => alice.World.Find("Portal1")!.Transform.Find("Exit")!.Position);
        var entry = alice.In(() => alice.World.Find("Portal0")!.Transform.Position);
        int a = HazardFighter.Spawn(alice, entry + new Vector3(0, 0.1f, 0));
        var seen = new List<Vector3>();
        // The effects live for many steps and need not be there at the end. A set counts each
        // object once, so a count of 2 means two spawned in all.
        var effects = m.Players.ToDictionary(p => p, _ => new HashSet<GameObject>());
        for (int i = 0; i < 100; i++)
        {
            m.Peers.Step();
            // Bob has no copy until the spawn reaches him, so the first steps are skipped.
            if (bob.In(() => Mp.FindView(a)) != null) seen.Add(Pos(bob, a));
            foreach (var p in m.Players) effects[p].UnionWith(p.Objects(HazardEffects.PortalParticles));
        }
        // Makes sure the check for gliding below has enough samples to mean something.
        Assert.True(seen.Count > 80);
        foreach (var p in m.Players)
        {
            var at = Pos(p, a);
            Assert.True(Vector2.Distance(new(at.X, at.Z), new(exit.X, exit.Z)) < 0.6f, $"{p.Name} sees the fighter at the exit, not {at}");
            // The departure and the arrival, spawned once by the owner and seen by every peer.
            Assert.Equal(2, effects[p].Count);
        }
        // The peer that owns the fighter counts the teleport; Bob's copy moves without counting.
        Assert.Equal(1, alice.In(() => alice.World.Module<PowerUpStats>().Teleports));
        Assert.Equal(0, bob.In(() => bob.World.Module<PowerUpStats>().Teleports));
        // Bob's copy never stood between the portals: it was at one or the other.
        Assert.True(Vector3.Distance(entry, exit) > 10f);
        Assert.All(seen, q => Assert.True(Vector3.Distance(q, entry) < 1.5f || Vector3.Distance(q, exit) < 1.5f, $"glided through {q}"));

        // Their owner removes the effects from the room once their time is up: none is left standing on any peer.
        m.Peers.StepSeconds(HazardEffects.EffectLifetime + 1f);
        foreach (var p in m.Players) Assert.Empty(p.Objects(HazardEffects.PortalParticles));
    }

    /// <summary>
    /// The component sits on the child "Trigger", so its parent is the portal itself, whose
    /// position the tests use as the entry.
    /// </summary>
    internal static Teleportation Portal(GamePeer p) => p.In(() => p.World.Find("Portal0")!.Transform.Find("Trigger")!.GameObject.GetComponent<Teleportation>()!);

    /// <summary>
    /// The swirl is on while the portal is free and off while it is busy.
    /// </summary>
    private static bool SwirlOn(GamePeer p) => p.In(() => Portal(p).VortexParticles!.ActiveSelf);

    /// <summary>
    /// Alice owns both fighters here, so the waiting is decided on her peer alone. The second case
    /// takes the destinations away and expects both fighters to stay.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_busy_portal_holds_a_newcomer_until_it_is_free_and_one_without_destinations_carries_no_one(bool noDestinations)
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        var portal = Portal(alice);
        if (noDestinations) portal.PortalsLinked = Array.Empty<Transform>();
        var entry = alice.In(() => portal.Transform.Parent!.Position);
        // The master owns both, as it owns the bots.
        int first = HazardFighter.Spawn(alice, entry + new Vector3(-0.2f, 0.1f, 0));
        // Three steps give the first fighter time to claim the portal before the second one
        // appears in it.
        m.Peers.Step(3);
        int second = HazardFighter.Spawn(alice, entry + new Vector3(0.2f, 0.1f, 0));
        if (noDestinations)
        {
            m.Peers.StepSeconds(1.5f);
            Assert.Equal(0, portal.Carried);
            Assert.True(Vector3.Distance(Pos(alice, first), entry) < 1f && Vector3.Distance(Pos(alice, second), entry) < 1f);
            // Neither carrying nor waiting for an answer: a portal that leads nowhere must not
            // stay claimed.
            Assert.False(portal.Teleporting || portal.Asking);
        }
        else
        {
            // Carried is a running total, so 1 means that the first fighter has been moved and the
            // second has not.
            m.Peers.StepUntil(() => portal.Carried == 1, 100, "the first fighter carried");
            Assert.True(Vector3.Distance(Pos(alice, first), entry) > 5f);
            Assert.True(Vector3.Distance(Pos(alice, second), entry) < 1f, "the newcomer waits where it entered while the portal is busy");
            // Still standing in it when the portal frees, the newcomer goes through next.
            m.Peers.StepSeconds(1.5f);
            Assert.Equal(2, portal.Carried);
            Assert.True(Vector3.Distance(Pos(alice, second), entry) > 5f);
            Assert.False(portal.Teleporting);
        }
        // An exception that only ends up in the log would not fail the test by itself, so the log
        // is searched for it.
        Assert.DoesNotContain(alice.World.Log.Lines, l => l.StartsWith("Exception in", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same wait as above, but between owners: Bob's portal has to learn from the room that
    /// Alice's peer is using it.
    /// </summary>
    [Fact]
    public void A_portal_busy_with_one_peers_fighter_holds_another_peers_and_shows_busy_on_every_peer_until_it_is_free()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        var entry = alice.In(() => Portal(alice).Transform.Parent!.Position);
        Assert.All(m.Players, p => Assert.True(SwirlOn(p)));
        int first = HazardFighter.Spawn(alice, entry + new Vector3(-0.2f, 0.1f, 0));
        // Bob's fighter comes in once Alice's mark can have reached him, while hers is still on its way.
        m.Peers.StepSeconds(0.2f);
        // Teleporting is the state on the peer that carries; BusyInRoom is what another peer reads
        // from the shared mark.
        Assert.True(Portal(alice).Teleporting);
        Assert.True(bob.In(() => Portal(bob).BusyInRoom));
        // Busy shows on every peer, not only on the one carrying.
        Assert.All(m.Players, p => Assert.False(SwirlOn(p), p.Name + " shows the portal idle while it is busy"));
        int second = HazardFighter.Spawn(bob, entry + new Vector3(0.2f, 0.1f, 0));
        m.Peers.StepUntil(() => Portal(alice).Carried == 1, 100, "Alice's fighter carried");
        m.Peers.Step(2);
        // Each copy of the portal counts the fighters its own peer carried, so Alice's success
        // leaves Bob's count at 0.
        Assert.Equal(0, Portal(bob).Carried);
        Assert.True(Vector3.Distance(Pos(alice, first), entry) > 5f);
        Assert.All(m.Players, p => Assert.True(Vector3.Distance(Pos(p, second), entry) < 1f, $"{p.Name}: Bob's fighter waits where it entered"));
        // Freed on every peer, Bob's fighter still in it goes through.
        m.Peers.StepSeconds(1.5f);
        // One each and not two on one side, since each owner carries its own fighter.
        Assert.Equal(1, Portal(bob).Carried);
        Assert.Equal(1, Portal(alice).Carried);
        Assert.All(m.Players, p => Assert.True(Vector3.Distance(Pos(p, second), entry) > 5f));
        Assert.All(m.Players, p => Assert.False(p.In(() => Portal(p).BusyInRoom)));
        Assert.All(m.Players, p => Assert.True(SwirlOn(p), p.Name + " shows the portal idle again"));
    }

    /// <summary>
    /// Both claims are made before either peer can know of the other, once with a short delay and
    /// once with a long one.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(150)]
    public void Two_peers_fighters_stepping_into_one_portal_in_the_same_frame_one_goes_through_on_every_peer(int latencyMs)
    {
        using var m = new MatchFixture(2, latencyMs: latencyMs);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        var entry = alice.In(() => Portal(alice).Transform.Parent!.Position);
        // Each owner sees the portal free and claims it before it can hear of the other's claim.
        int a = HazardFighter.Spawn(alice, entry + new Vector3(-0.2f, 0.1f, 0));
        int b = HazardFighter.Spawn(bob, entry + new Vector3(0.2f, 0.1f, 0));
        // Two steps are enough for both peers to claim and too few for an answer to come back.
        m.Peers.Step(2);
        Assert.All(m.Players, p => Assert.True(Portal(p).Asking, p.Name + " claimed the portal"));
        m.Peers.StepUntil(() => Portal(alice).Carried + Portal(bob).Carried > 0, 200, "one fighter carried");
        // The wait grows with the latency, so that the move reaches the other peer: 2 + 60 / 20 =
        // 5 steps for 30 ms, and 2 + 300 / 20 = 17 for 150 ms.
        m.Peers.Step(2 + 2 * latencyMs / 20);
        // Which claim wins is left open; the test takes the winner from the count and names the
        // other the loser.
        var (winner, loser) = Portal(alice).Carried == 1 ? (a, b) : (b, a);
        Assert.Equal(1, Portal(alice).Carried + Portal(bob).Carried);
        foreach (var p in m.Players)
        {
            Assert.True(Vector3.Distance(Pos(p, winner), entry) > 5f, $"{p.Name} sees the winner through");
            Assert.True(Vector3.Distance(Pos(p, loser), entry) < 1f, $"{p.Name} sees the other fighter still in the portal");
        }
        Assert.Equal(1, m.Players.Sum(p => p.In(() => p.World.Module<PowerUpStats>().Teleports)));
        // Then the other, once the winner has freed the portal: one at a time, never both at once.
        m.Peers.StepSeconds(2f);
        // The loser needs no new push: still standing in the portal, it gets its turn within the
        // two seconds.
        Assert.Equal((1, 1), (Portal(alice).Carried, Portal(bob).Carried));
        Assert.All(m.Players, p => Assert.True(Vector3.Distance(Pos(p, loser), entry) > 5f));
    }

    /// <summary>
    /// The delay of 150 ms leaves a gap between claim and answer, and the fighter is killed in that
    /// gap.
    /// </summary>
    [Fact]
    public void A_claim_granted_after_its_fighter_died_carries_no_one_and_frees_the_portal()
    {
        using var m = new MatchFixture(2, latencyMs: 150);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        var portal = Portal(alice);
        var entry = alice.In(() => portal.Transform.Parent!.Position);
        int a = HazardFighter.Spawn(alice, entry + new Vector3(0, 0.1f, 0));
        m.Peers.Step(2);
        // Without an open claim at this point, the death would come too late or too early to test
        // anything.
        Assert.True(portal.Asking);
        alice.Do(() => HazardFighter.On(alice, a).Fighter.DeathBehaviour());
        // Asking ends when the answer arrives. Only after that can it be seen whether a grant for
        // a dead fighter is acted on.
        m.Peers.StepUntil(() => !portal.Asking, 50, "the relay's answer");
        m.Peers.StepSeconds(1f);
        Assert.Equal(0, portal.Carried);
        Assert.False(portal.Teleporting);
        // A mark of 0 means free. It has to be 0 on both peers, or other fighters would find the
        // portal closed for good.
        Assert.All(m.Players, p => Assert.Equal(0f, p.In(() => Portal(p).Mark!.Value.AsFloat)));
        Assert.All(m.Players, p => Assert.True(SwirlOn(p)));
        Assert.Equal(0, bob.In(() => Portal(bob).Carried));
    }

    /// <summary>
    /// A refusal must leave the portal usable without a new request on each step, which would flood
    /// the relay while the fighter stands there.
    /// </summary>
    [Fact]
    public void A_claim_the_room_cannot_take_carries_no_one_and_is_not_asked_again_every_step()
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        // The room holds as many properties as it may, so the portal's mark cannot be added.
        alice.Do(() =>
        {
            var room = Mp.CurrentRoom!;
            // No step runs inside this loop, so it ends only because each accepted property shows
            // in RawProperties at once.
            for (int i = 0; room.RawProperties.Count < Gribbet.Multiplayer.Protocol.Limits.MaxRoomProperties; i++)
                Assert.True(room.SetCustomProperties(new Dictionary<string, object> { ["Filler" + i] = i }));
        });
        m.Peers.Settle();
        var portal = Portal(alice);
        var entry = alice.In(() => portal.Transform.Parent!.Position);
        HazardFighter.Spawn(alice, entry + new Vector3(0, 0.1f, 0));
        m.Peers.StepSeconds(3f);
        Assert.Equal(0, portal.Carried);
        // Each refusal is logged at most once a second with a count of the ones left out: together, every claim made.
        int claims = 0;
        foreach (var line in alice.World.Log.Lines.Where(l => l.Contains("CompareSetRoomProperties ~BusyPortal0 refused (LimitReached)", StringComparison.Ordinal)))
        {
            // One for the line itself, plus the number it says it left out. A plain line and one
            // with "(2 more refused" make 1 + 1 + 2 = 4 claims.
            claims++;
            var more = System.Text.RegularExpressions.Regex.Match(line, @"\((\d+) more refused");
            if (more.Success) claims += int.Parse(more.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // At least one shows that the portal was tried at all. Four is the limit for three
        // seconds, far below one claim per step.
        Assert.InRange(claims, 1, 4);
    }

    /// <summary>
    /// The fall happens on Alice's peer, and its cost has to reach both boards through the master
    /// exactly once.
    /// </summary>
    [Fact]
    public void A_fall_costs_one_kill_and_shows_once_in_the_feed()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        // Two kills put Alice at 2, so one deduction gives 1. A second deduction, or none, would
        // show as another number.
        m.Kill(1, 2);
        m.Kill(1, 2);
        float low = alice.In(() => ArenaHazards.LowestSolid(alice.World.Find("Arena")!.Transform));
        // Starts two units below the depth at which a fall counts, so the fighter need not walk
        // off an edge first.
        int a = HazardFighter.Spawn(alice, new Vector3(0, low - ArenaHazards.FallDepth - 2f, 0));
        m.Peers.StepSeconds(1.5f);
        foreach (var p in m.Players)
        {
            Assert.Equal("Alice:1", MatchFixture.Board(p)[0]);
            // The two kills before name Bob as well; a line with Alice and without Bob can only be
            // the fall.
            Assert.Single(p.In(() => p.Setup!.FeedTexts()), t => t.Contains("Alice") && !t.Contains("Bob"));
            // Death is required of the owner's copy only; the other peer's copy passes either way.
            Assert.True(HazardFighter.On(p, a).IsDead || !HazardFighter.On(p, a).IsOwner);
        }
        Assert.Equal(1, alice.In(() => alice.World.Module<PowerUpStats>().Falls));
        Assert.Equal(0, bob.In(() => bob.World.Module<PowerUpStats>().Falls));
    }

    /// <summary>
    /// Each peer has its own spawner on its GameSetup, so timers and counts have to be taken from
    /// the right one.
    /// </summary>
    internal static PowerUpSpawner Spawner(GamePeer p) => p.In(() => p.World.Find("GameSetup")!.GetComponent<PowerUpSpawner>()!);

    /// <summary>
    /// The first of each kind comes after a delay of 1 and the next ones after 2. Equal bounds take
    /// chance out, and both peers get them because either may become master.
    /// </summary>
    private static void QuickTimers(MatchFixture m)
    {
        foreach (var p in m.Players)
        {
            var s = Spawner(p);
            (s.FirstGolaMin, s.FirstGolaMax, s.FirstUnagiMin, s.FirstUnagiMax) = (1, 1, 1, 1);
            (s.GolaMin, s.GolaMax, s.UnagiMin, s.UnagiMax) = (2, 2, 2, 2);
        }
    }

    /// <summary>
    /// A broken pickup may still be in the world until it is removed, so it is left out and the
    /// count means pickups that can be taken.
    /// </summary>
    internal static List<GameObject> Pickups(GamePeer p, string tag) =>
        p.Objects(tag).Where(o => o.GetComponent<PowerUpPickup>() is { Broken: false }).ToList();

    /// <summary>
    /// Follows one Gola from the pickup to the last throw: a throw refused before the grant, the
    /// grant, the gauntlet in hand, three throws by the button, and a refusal again.
    /// </summary>
    [Fact]
    public void A_pickup_breaks_once_grants_the_breaker_and_three_gola_throws_follow_then_none()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        QuickTimers(m);
        m.Peers.StepUntil(() => m.Players.All(p => Pickups(p, PowerUpTags.Gola).Count == 1), 700, "a Gola on every peer");
        int b = HazardFighter.Spawn(bob, new Vector3(0, 0.2f, 0));
        m.Peers.Settle();
        // The id names the same pickup on both peers, where each has its own object.
        int gola = bob.In(() => Pickups(bob, PowerUpTags.Gola)[0].GetComponent<NetView>()!.ViewID);
        var thrower = HazardFighter.On(bob, b).GetComponent<PowerUpThrower>()!;
        // Asked for before there is one: dropped, not fired later when the Gola comes.
        Assert.False(bob.In(() => thrower.ThrowGola()));
        // The same blow on both peers: only the attacker's owner's copy counts it.
        foreach (var p in m.Players)
            p.Do(() =>
            {
                // The sender is this peer's copy of Bob's fighter. The blow lands twice, so the
                // second one meets a pickup already broken and must not grant again.
                var hit = new Damage { Value = 200, Sender = HazardFighter.On(p, b).GameObject };
                Mp.FindView(gola)!.GetComponent<PickupHealth>()!.ApplyDamage(hit);
                Mp.FindView(gola)!.GetComponent<PickupHealth>()!.ApplyDamage(hit);
            });
        m.Peers.Settle();
        // On failure the message shows the log lines about remote calls and removal; "estroy"
        // matches the word with a large or a small first letter.
        Assert.All(m.Players, p => Assert.True(p.In(() => Mp.FindView(gola)) == null, string.Join("\n", p.World.Log.Lines.Where(l => l.Contains("RPC") || l.Contains("estroy")))));
        // The number of throws left is kept by the owner only: 3 on Bob's copy and 0 on Alice's
        // copy of the same fighter.
        Assert.Equal(3, HazardFighter.On(bob, b).GetComponent<PowerUpHolder>()!.GolaLeft);
        Assert.Equal(0, HazardFighter.On(alice, b).GetComponent<PowerUpHolder>()!.GolaLeft);
        Assert.Equal(1, bob.In(() => bob.World.Module<PowerUpStats>().Pickups));
        Assert.Equal(0, alice.In(() => alice.World.Module<PowerUpStats>().Pickups));

        m.Peers.StepSeconds(0.5f);
        Assert.Equal(0, thrower.Throws);
        // The gauntlet is in Bob's fighter's hand on every peer (riding it, not part of its tree).
        foreach (var p in m.Players)
            Assert.Single(p.Objects("ElectricGolaG"), g => p.In(() =>
            {
                // Each peer works out the hand point from its own copy of the fighter, so the
                // gauntlet is compared with that copy and not with a position sent over.
                var fighter = HazardFighter.On(p, b).Transform;
                return g.GetComponent<HeldGauntlet>()!.Hand == fighter && g.Transform.Parent == null
                    && Vector3.Distance(g.Transform.Position, fighter.TransformPoint(HeldGauntlet.DefaultHand)) < 1e-3f;
            }));
        // Read before each click, so the labels count down from three to one and never show zero.
        var labels = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            m.Peers.StepUntil(() => bob.In(() => thrower.Ready), 400, "ready to throw");
            labels.Add(bob.TextOf("GolaBtn"));
            bob.Click("GolaBtn");
            // Lets the throw get under way; otherwise the next wait could be met by the readiness
            // from before the click.
            m.Peers.StepSeconds(0.4f);
        }
        // The thrower becomes ready again even with no Gola left, so the refusal below comes from
        // the empty holder and not from a throw still running.
        m.Peers.StepUntil(() => bob.In(() => thrower.Ready), 400, "ready to throw");
        Assert.Equal(new[] { "Gola x3", "Gola x2", "Gola x1" }, labels);
        Assert.False(bob.Shown("GolaBtn"));
        Assert.False(bob.In(() => thrower.ThrowGola()));
        m.Peers.StepSeconds(1f);
        Assert.All(m.Players, p => Assert.Empty(p.Objects("ElectricGolaG")));
        Assert.Equal(3, thrower.Throws);
    }

    /// <summary>
    /// Alice is master at first. When she leaves, Bob's spawner has to take over with its own
    /// timers.
    /// </summary>
    [Fact]
    public void Pickups_keep_appearing_after_the_master_leaves()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        QuickTimers(m);
        m.Peers.StepUntil(() => Pickups(bob, PowerUpTags.Unagi).Count == 1, 700, "the first Unagi");
        // Never more than one Unagi standing, however many ticks pass.
        m.Peers.StepSeconds(5f);
        // With a delay of 2, five seconds hold more than one chance to spawn, and each must pass
        // while the first Unagi stands.
        Assert.Single(Pickups(bob, PowerUpTags.Unagi));
        alice.Do(() => Mp.LeaveRoom());
        m.Peers.StepUntil(() => bob.In(() => Mp.IsMasterClient), 300, "Bob is master");
        var unagi = Pickups(bob, PowerUpTags.Unagi)[0];
        var hit = new Damage { Value = 500 };
        int b = HazardFighter.Spawn(bob, new Vector3(0, 0.2f, 0));
        m.Peers.Settle();
        // The sender is Bob's own fighter, so his peer counts the blow and his holder gets the
        // grant.
        bob.Do(() => { hit.Sender = HazardFighter.On(bob, b).GameObject; unagi.GetComponent<PickupHealth>()!.ApplyDamage(hit); });
        int before = Spawner(bob).UnagiSpawned;
        // One standing Unagi alone could still be the old one; the higher count proves that a new
        // one came.
        m.Peers.StepUntil(() => Pickups(bob, PowerUpTags.Unagi).Count == 1 && Spawner(bob).UnagiSpawned > before, 700, "a new Unagi from the new master");
        Assert.True(HazardFighter.On(bob, b).GetComponent<PowerUpHolder>()!.UnagiActivated);
    }

    /// <summary>
    /// Four fighters at different distances share one blast: one near, one in the middle, one out
    /// of reach, and the thrower well away from it.
    /// </summary>
    [Fact]
    public void An_explosion_hurts_each_fighter_in_range_once_by_its_owner_falling_off_and_credits_the_thrower()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        var c = new Vector3(0, 0.1f, 0);
        int a = HazardFighter.Spawn(alice, c + new Vector3(8, 0, 0));
        int near = HazardFighter.Spawn(bob, c + new Vector3(1.4f, 0, 0));
        int mid = HazardFighter.Spawn(bob, c + new Vector3(0, 0, 2.5f));
        int far = HazardFighter.Spawn(bob, c + new Vector3(-6f, 0, 0));
        m.Peers.Settle();
        // With 10 health the near fighter dies, while the middle one starts from 100 and shows
        // that the blast weakens with distance.
        bob.Do(() => HazardFighter.On(bob, near).Fighter.Health.SetHealth(10));
        var pathBomb = NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, PowerUpThrower.BombName);
        var bombAt = c + new Vector3(0, 0.9f, 0);
        // The first value sent along is the thrower's view id, which is what the credit goes by
        // later.
        alice.Do(() => Mp.Instantiate(pathBomb, bombAt, Quaternion.Identity, 0, new object?[] { a }));
        var healthBob = new Dictionary<int, float>();
        m.Peers.StepSeconds(2.5f);
        // Health as the given peer's copy has it; copies of one fighter differ, because damage is
        // applied by its owner only.
        float H(GamePeer p, int v) => HazardFighter.On(p, v).Fighter.Health.CurrentHealth;
        Assert.True(H(bob, near) <= 0f);
        Assert.True(H(bob, mid) < 100f && H(bob, mid) > 0f, "the middle fighter is hurt, less than fully");
        Assert.Equal(100f, H(bob, far));
        Assert.Equal(1, HazardFighter.On(bob, mid).Fighter.Receiver.HitsTaken);
        // Alice's peer applies nothing to Bob's fighters; every peer saw its own explosion.
        Assert.Equal(100f, H(alice, mid));
        Assert.All(m.Players, p => Assert.Equal(1, p.In(() => p.World.Module<PowerUpStats>().Explosions)));
        // Each entry holds thrower, weapon and whether it killed. The single entry also shows that
        // the blast struck once.
        Assert.Equal(new[] { (a, NetVocabulary.WeaponUsed.Explosion, true) }, HazardFighter.On(bob, near).Blasts);
        Assert.Equal(new[] { (a, NetVocabulary.WeaponUsed.Explosion, false) }, HazardFighter.On(bob, mid).Blasts);
        Assert.Empty(HazardFighter.On(bob, far).Blasts);
        Assert.Empty(HazardFighter.On(alice, mid).Blasts);
        // The kill is the thrower's slot's, with the bomb's code, on every board and feed.
        foreach (var p in m.Players)
        {
            // Two fighters were hurt and one died, so the board shows one kill.
            Assert.Equal("Alice:1", MatchFixture.Board(p)[0]);
            Assert.Single(p.In(() => p.Setup!.FeedTexts()), t => t == GameSetup.KillLine("Alice", "Bob", NetVocabulary.WeaponUsed.Explosion));
        }
        Assert.Equal(100f, H(alice, a));
        Assert.All(m.Players, p => Assert.Empty(p.Objects(PowerUpThrower.BombName)));
    }

    /// <summary>
    /// The bomb hurts its own thrower and the Gola does not. In both cases the fighter of the same
    /// name beside the thrower is hurt.
    /// </summary>
    [Theory]
    [InlineData(PowerUpThrower.BombName, true)]
    [InlineData(PowerUpThrower.GolaName, false)]
    public void Self_harm_and_credit_go_by_view_id_so_fighters_of_one_name_hurt_each_other(string thrown, bool hurtsThrower)
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        var c = new Vector3(0, 0.1f, 0);
        // Two fighters of the same owner carry the same name.
        int a = HazardFighter.Spawn(alice, c + new Vector3(1.1f, 0, 0));
        // Placed 1.1 units to the other side of the blast, so distance cannot explain a difference
        // between the two.
        int twin = HazardFighter.Spawn(alice, c + new Vector3(-1.1f, 0, 0));
        m.Peers.Settle();
        Assert.Equal(HazardFighter.On(alice, a).FighterName, HazardFighter.On(alice, twin).FighterName);
        alice.Do(() => Mp.Instantiate(NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, thrown), c + new Vector3(0, 1.2f, 0), Quaternion.Identity, 0,
            new object?[] { a, 0f, 0f, 0f }));
        m.Peers.StepSeconds(3f);
        var thrower = HazardFighter.On(alice, a);
        Assert.Equal(hurtsThrower, thrower.Fighter.Health.CurrentHealth < 100f);
        // Harm from the fighter's own throw is recorded with thrower 0, which credits nobody. The
        // twin's entry below carries the thrower's id.
        Assert.Equal(hurtsThrower ? new[] { (0, NetVocabulary.WeaponUsed.Explosion, false) } : Array.Empty<(int, int, bool)>(), thrower.Blasts);
        Assert.True(HazardFighter.On(alice, twin).Fighter.Health.CurrentHealth < 100f, "the twin is hurt");
        Assert.Equal(new[] { (a, NetVocabulary.WeaponUsed.Explosion, false) }, HazardFighter.On(alice, twin).Blasts);
        Assert.All(m.Players, p => Assert.Equal(1, p.In(() => p.World.Module<PowerUpStats>().Explosions)));
        Assert.All(m.Players, p => Assert.Empty(p.Objects(thrown)));
    }

    /// <summary>
    /// A throw that hits nothing must still end, or the thrower would stay blocked by the Gola in
    /// flight.
    /// </summary>
    [Fact]
    public void A_thrown_gola_that_never_lands_is_removed_and_the_next_throw_goes()
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        int a = HazardFighter.Spawn(alice, new Vector3(0, 0.1f, 0));
        m.Peers.Settle();
        var thrower = HazardFighter.On(alice, a).GetComponent<PowerUpThrower>()!;
        alice.Do(() =>
        {
            // Granted directly, as the test is about the throw and needs no pickup.
            thrower.Holder!.EnableGola(PowerUpTags.Gola);
            // Out over the void, far from anything it could touch.
            var hand = new GameObject("FarHand");
            hand.Transform.Position = new Vector3(0, 500f, 0);
            thrower.Throw!.ThrowStartPoint = hand.Transform;
        });
        Assert.True(alice.In(() => thrower.ThrowGola()));
        m.Peers.StepSeconds(1f);
        // One second in, the Gola still flies, and for that reason the next throw is refused.
        Assert.NotNull(thrower.InFlight);
        Assert.False(alice.In(() => thrower.ThrowGola()));
        // 1 + 1.6 = 2.6 s after the throw the Gola has to be gone on both peers.
        m.Peers.StepSeconds(1.6f);
        Assert.All(m.Players, p => Assert.Empty(p.Objects(PowerUpThrower.GolaName)));
        Assert.True(alice.In(() => thrower.ThrowGola()));
        // It was taken away without going off, so no explosion may be counted.
        Assert.Equal(0, alice.In(() => alice.World.Module<PowerUpStats>().Explosions));
    }

    [Fact]
    public void A_bot_throws_the_gola_it_holds_at_a_foe_in_range()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        // The two stand 8 units apart on either side of the centre, with Bob's fighter as the
        // target.
        int a = HazardFighter.Spawn(alice, new Vector3(-4f, 0.1f, 0));
        int b = HazardFighter.Spawn(bob, new Vector3(4f, 0.1f, 0));
        m.Peers.Settle();
        var bot = HazardFighter.On(alice, a);
        alice.Do(() =>
        {
            ((ThirdPersonController)bot.Fighter).SetAutopilot(BotDifficulty.Hard);
            bot.GetComponent<PowerUpHolder>()!.EnableGola(PowerUpTags.Gola);
        });
        var thrower = bot.GetComponent<PowerUpThrower>()!;
        m.Peers.StepUntil(() => thrower.Throws > 0, 300, "the bot's first throw");
        // The wait stops at the first throw, so exactly one Gola is used up.
        Assert.Equal(PowerUpHolder.GolaThrows - 1, bot.GetComponent<PowerUpHolder>()!.GolaLeft);
        // Bob's copy of the bot throws nothing: only the owner does.
        Assert.Equal(0, HazardFighter.On(bob, a).GetComponent<PowerUpThrower>()!.Throws);
    }
}

/// <summary>
/// Repeats pickups and portals in an offline practice match, where a single peer holds the
/// fighters, the bots and the spawner.
/// </summary>
public class PracticePickupTests
{
    /// <summary>
    /// Waits for the setup as well as the scene name, because the tests need the arena's objects
    /// and not only its name.
    /// </summary>
    private static GamePeer Practice(GamePeers peers)
    {
        var a = peers.Connected("Solo");
        a.Click("PracticeButton");
        peers.StepUntil(() => a.SceneName.StartsWith("Arena", StringComparison.Ordinal) && a.Setup != null, what: "practice arena");
        return a;
    }

    /// <summary>
    /// The timers are left at their own values here, so the 70 seconds have to cover the first
    /// delay of both kinds.
    /// </summary>
    [Fact]
    public void A_practice_match_offline_gets_its_first_gola_and_unagi_on_the_world_clock()
    {
        using var peers = new GamePeers();
        var a = Practice(peers);
        peers.StepSeconds(70f);
        // The practice bots may have broken them by now: count what came.
        var spawner = a.In(() => a.World.Find("GameSetup")!.GetComponent<PowerUpSpawner>()!);
        Assert.Equal(1, spawner.UnagiSpawned);
        Assert.NotEqual(0, spawner.GolaSpawned);
        // May be 0 if a bot has broken it already, so only more than one is wrong.
        Assert.True(a.Objects(PowerUpTags.Unagi).Count <= 1);
    }

    /// <summary>
    /// Both fighters are spawned before any step, so they claim the portal together as two peers'
    /// fighters do online.
    /// </summary>
    [Fact]
    public void Offline_two_fighters_stepping_into_one_portal_in_the_same_frame_go_through_one_at_a_time()
    {
        using var peers = new GamePeers();
        var a = Practice(peers);
        Assert.True(a.In(() => Mp.OfflineMode));
        var portal = HazardTests.Portal(a);
        var entry = a.In(() => portal.Transform.Parent!.Position);
        int first = HazardFighter.Spawn(a, entry + new Vector3(-0.2f, 0.1f, 0));
        int second = HazardFighter.Spawn(a, entry + new Vector3(0.2f, 0.1f, 0));
        // The claim goes through the practice's own relay, as online: the room holds the mark.
        peers.Step(2);
        Assert.True(a.In(() => portal.BusyInRoom));
        peers.StepUntil(() => portal.Carried == 1, 100, "one fighter carried");
        // Either fighter may be the first, so the test counts how many are away from the entry and
        // does not name one.
        var away = new[] { first, second }.Count(v => Vector3.Distance(a.In(() => Mp.FindView(v)!.Transform.Position), entry) > 5f);
        Assert.Equal(1, away);
        Assert.False(a.In(() => portal.VortexParticles!.ActiveSelf));
        peers.StepSeconds(1.5f);
        Assert.Equal(2, portal.Carried);
        Assert.True(a.In(() => portal.VortexParticles!.ActiveSelf));
        // A mark of 0 means that the portal was given back after the second fighter too.
        Assert.Equal(0f, a.In(() => portal.Mark!.Value.AsFloat));
    }

    /// <summary>
    /// The bots get 120 seconds to find, break and take at least one pickup; how many they take is
    /// left open.
    /// </summary>
    [Fact]
    public void Practice_bots_break_the_pickups_that_come_and_take_their_grants()
    {
        using var peers = new GamePeers();
        var a = Practice(peers);
        peers.StepSeconds(120f);
        // Only bots fight here (the player's own fighter stands idle), so every pickup taken is a bot's.
        Assert.NotEqual(0, a.In(() => a.World.Module<PowerUpStats>().Pickups));
    }
}

/// <summary>
/// Checks in a bare world, without scene or peers, that finished effects are hidden and used again,
/// so that no new ones are built while an old one is free.
/// </summary>
public class LocalEffectTests
{
    [Fact]
    public void Splashes_and_flashes_are_built_only_as_often_as_they_overlap_and_replay_where_asked()
    {
        using var w = new World(new WorldOptions { Name = "effects" });
        GameObject first, second, again, splash;
        // HazardEffects is static and builds in the world that is entered, so each request has to
        // run inside Enter.
        using (w.Enter())
        {
            first = HazardEffects.Flash(new Vector3(1, 0, 0), 2f);
            second = HazardEffects.Flash(new Vector3(5, 0, 0), 2f);
            splash = HazardEffects.Splash(new Vector3(0, -1, 0), Quaternion.Identity);
        }
        // Both flashes play at the same time, so the second cannot reuse the first.
        Assert.NotSame(first, second);
        Assert.NotSame(first, splash);
        var flash = first.GetComponent<ParticleEmitter>()!;
        Assert.Equal(60, flash.AliveCount);
        // Playing, they are not taken again; done, they go out of sight instead of away.
        w.Run(90, 1f / 60f);
        // 90 steps of 1/60 s make 1.5 s, longer than either effect plays. The object has to
        // survive that, inactive.
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        Assert.False(splash.ActiveSelf);

        using (w.Enter()) again = HazardEffects.Flash(new Vector3(-3, 2, 0), 4f);
        // Both earlier flashes are free by now, and which one is taken does not matter.
        Assert.True(again == first || again == second, "a done flash is shown again");
        Assert.True(again.ActiveSelf);
        var e = again.GetComponent<ParticleEmitter>()!;
        Assert.Equal(60, e.AliveCount);
        // The speed follows the size asked for: 4 * 1.2 = 4.8. A flash still set for its earlier
        // size of 2 would give 2.4.
        Assert.Equal(4f * 1.2f, e.SpeedMin);
        // Each particle has to start at the new place; one left over from the earlier flash would
        // be somewhere else.
        foreach (var p in e.Particles) Assert.Equal(new Vector3(-3, 2, 0), p.Position);
        using (w.Enter())
        {
            // Three flashes were asked for but no more than two overlapped, so two exist.
            Assert.Equal(2, w.Module<LocalEffects>().Count("ExplosionFlash"));
            Assert.Equal(1, w.Module<LocalEffects>().Count("WaterSplash"));
        }
    }
}
