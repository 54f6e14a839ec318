using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Gribbet.Testing;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>
/// A fighter's next life is the copy each peer kept of its last one: on the owner and on every other peer it comes
/// back as a fresh spawn would, in the right slot, with that slot's number, name, colour, team and kills.
/// </summary>
public sealed class KeptFighterTests
{
    private static readonly Vector3 Spot = new(-12.5f, 0f, 0f);

    // A use's own, left out of the comparison: the number a collider is given each time it joins the simulation, and
    // the Jitter shape and body each copy keeps between its uses (the engine's tests check they are reused).
    private static readonly string[] UseOwn =
    [
        "Collider.Id", "Collider.KeptShape", "Collider.KeptScale", "Collider.KeptSize", "Collider.KeptStatic", "CharacterController.MoveShape",
        // The view's buffer for its spawn data: emptied, it keeps the size the last spawn gave it.
        "NetView._spawnData",
        // Made once and kept for the next lives: a bot's tag text for its name.
        "NetworkPlayer._tagOf", "NetworkPlayer._tag",
    ];

    public static TheoryData<int, bool> Templates()
    {
        var d = new TheoryData<int, bool>();
        for (int c = 0; c < FighterTemplates.Count; c++) { d.Add(c, false); d.Add(c, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_component_a_fighter_template_builds_can_be_put_back_for_the_next_life(int character, bool bot)
    {
        using var g = GameTestWorld.Start();
        var fighter = FighterTemplates.Build(character, bot);
        var missing = new List<string>();
        void Walk(GameObject o, string path)
        {
            foreach (var c in o.GetComponents<Component>())
                if (c is not IPooledReset) missing.Add(path + o.Name + "/" + c.GetType().Name);
            for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).GameObject, path + o.Name + "/");
        }
        Walk(fighter, "");
        Assert.True(missing.Count == 0, "not kept: " + string.Join(", ", missing));
    }

    /// <summary>Slot number to the game object of its live fighter on <paramref name="p"/>.</summary>
    private static Dictionary<int, GameObject> LiveBySlot(GamePeer p) =>
        FightFixture.Fighters(p).Where(f => f.Slot != null && !f.Fighter!.IsDead).ToDictionary(f => f.Slot!.MyNumber, f => f.GameObject);

    private static bool AllBack(FightFixture fx, int count) =>
        fx.Players.All(p => LiveBySlot(p).Count == count && FightFixture.AllRegistered(p));

    /// <summary>What every peer must show of each fighter, against the master's board and the slot's own values.</summary>
    private static void ShowsEverySlotRight(FightFixture fx, int count)
    {
        var names = fx.Master.In(() => fx.Master.Setup!.playerNames.ToArray());
        var scores = FightFixture.Scores(fx.Master);
        foreach (var p in fx.Players)
        {
            var gs = p.Setup!;
            var fighters = FightFixture.Fighters(p).Where(f => !f.Fighter!.IsDead).ToList();
            Assert.Equal(count, fighters.Count);
            foreach (var f in fighters)
            {
                string at = $"slot {f.MyNoinRoom} on {p.Name}";
                var slot = f.Slot!;
                Assert.Equal(slot.MyNumber, f.MyNoinRoom);
                Assert.Equal(names[f.MyNoinRoom - 1], f.MyName);
                Assert.Equal(f.IsBot ? f.MyName + " (bot)" : f.MyName, f.PlayerNameDisplay!.Text);
                Assert.Equal(slot.MyColor, f.MyColor);
                var colour = p.In(() => gs.ColorOf(slot.MyColor));
                Assert.Equal(colour, f.PlayerNameDisplay.Color);
                Assert.Equal(colour, f.Transform.Find("SlotRing")!.GameObject.GetComponent<ShapeRenderer>()!.Color);
                Assert.Equal(slot.GameMode == 1 ? slot.MyTeam : 0, f.Fighter!.Team);
                Assert.Equal(slot.GameMode == 1, f.Transform.Find("TeamMark")!.GameObject.ActiveSelf);
                Assert.True(scores[f.MyNoinRoom - 1] == f.Kills, $"{at}: {f.Kills} kills, the board {scores[f.MyNoinRoom - 1]}");
                Assert.True(f.Registered || f.PV!.IsMine && p.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient), at + " registered");
                // The arrow marks this peer's own fighter only.
                Assert.Equal(f.PV!.IsMine && !f.IsBot, f.Indicator!.Enabled);
                Assert.Equal(1, p.In(() => gs.CameraTargets.Count(t => t == f.Transform)));
                Assert.Equal(1, p.In(() => gs.Players.Count(o => o == f.GameObject)));
            }
            // One entry per slot in the match's lists: no kept fighter left in them.
            Assert.Equal(count, p.In(() => gs.Players.Count(o => o.IsAlive())));
            Assert.Equal(gs.Players.Count, p.In(() => gs.Players.Select(o => o.GetComponent<NetworkPlayer>()!.MyNoinRoom).Distinct().Count()));
            Assert.All(p.In(() => gs.CameraTargets.ToList()), t => Assert.True(p.In(() => t.IsAlive())));
        }
    }

    [Fact]
    public void A_fighters_next_lives_are_the_copy_each_peer_kept_with_its_slots_name_colour_team_and_kills_over_a_lossy_link()
    {
        // The team game: a new life must also take its slot's team and team colour.
        using var fx = new FightFixture(4, 0, latencyMs: 40, loss: 0.05, mode: 1);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        int victim = FightFixture.NumberOf(b), killer = FightFixture.NumberOf(a);
        var first = fx.Players.ToDictionary(p => p, p => FightFixture.FighterOf(p, victim).GameObject);
        string path = NetVocabulary.PlayerPath(FighterTemplates.NameOf(0));
        var kept = fx.Players.ToDictionary(p => p, p => p.Net.PooledCount(path));
        var lifeAtStart = fx.Players.ToDictionary(p => p, p => first[p].Life);
        for (int life = 1; life <= 2; life++)
        {
            fx.KillWithAJab(a, b, Spot);
            fx.Peers.StepUntil(() => AllBack(fx, 4), 1500, "the victim's next life on every peer");
            fx.Peers.StepSeconds(1f);
            foreach (var p in fx.Players)
            {
                var next = FightFixture.FighterOf(p, victim);
                Assert.Same(first[p], next.GameObject); // kept and taken again, not built anew
                Assert.Equal(lifeAtStart[p] + life, next.GameObject.Life);
                Assert.Equal(b == p, next.PV!.IsMine);
                Assert.Equal(life, FightFixture.Scores(p)[killer - 1]);
                // Taken from the shelf it went to, which holds what it held before.
                Assert.Equal(kept[p], p.Net.PooledCount(path));
                // A copy's stream started afresh: it jumped to where the owner stands, it did not glide from the last death.
                var stream = next.GetComponent<FighterStateView>()!;
                if (p != b) Assert.True(stream.Snaps >= 1 && stream.Received > 0, $"{p.Name}'s copy snapped to its first state");
                var owner = b.In(() => FightFixture.OwnFighter(b).Transform.Position);
                Assert.True(Vector3.Distance(owner, p.In(() => next.Transform.Position)) < 0.3f, $"{p.Name} shows the new life where its owner has it");
            }
            ShowsEverySlotRight(fx, 4);
        }
        Assert.Equal(2, FightFixture.Stats(b).Respawns);
    }

    /// <summary>A fresh fighter of the template, woken and started on <paramref name="p"/> away from the fight, then kept.</summary>
    private static GameObject FreshKept(FightFixture fx, GamePeer p, int character, bool bot)
    {
        var fresh = p.In(() =>
        {
            var go = FighterTemplates.Build(character, bot);
            go.Transform.Position = new Vector3(40f, 30f, 40f);
            return go;
        });
        fx.Peers.Step(2);
        Assert.True(p.In(() => p.World.Shelve(fresh)), "a fresh fighter can be kept");
        return fresh;
    }

    [Fact]
    public void A_fighter_kept_after_a_life_of_fighting_is_on_every_peer_what_a_fresh_one_is_when_kept_and_again_after_its_next_life()
    {
        using var fx = new FightFixture(3, 0, latencyMs: 30, loss: 0.05);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        int number = FightFixture.NumberOf(b);
        var lived = fx.Players.ToDictionary(p => p, p => FightFixture.FighterOf(p, number));
        var own = lived[b];
        string path = NetVocabulary.PlayerPath(FighterTemplates.NameOf(0));
        var fresh = new Dictionary<GamePeer, GameObject>();
        for (int life = 1; life <= 2; life++)
        {
            // A life: sprinting (its ribbon on every peer), blows given and taken, a throw, a dash, then a death.
            b.Do(() => ((ThirdPersonController)own.Fighter!).Script = (t, _) => new FighterCommands { Move = new Vector2(0, 1), Sprint = true });
            fx.Peers.StepSeconds(0.8f);
            Assert.All(fx.Players, p => Assert.True(((NetMotor)lived[p].Fighter!.Motor).TrailShown, $"the ribbon shows on {p.Name} in life {life}"));
            b.Do(() => ((ThirdPersonController)own.Fighter!).Script = null);
            int hits = FightFixture.Stats(b).Hits;
            fx.Face(b, a, Spot);
            fx.Jab(b);
            fx.Peers.StepSeconds(0.8f);
            fx.Face(c, b, Spot);
            fx.Jab(c);
            fx.Peers.StepSeconds(0.8f);
            b.Do(() => own.GetComponent<PowerUpThrower>()!.ThrowBomb());
            b.Do(() => ((ThirdPersonController)own.Fighter!).Script = (_, _) => new FighterCommands { Move = new Vector2(1, 0), Dash = true });
            fx.Peers.Step(2);
            b.Do(() => ((ThirdPersonController)own.Fighter!).Script = null);
            fx.Peers.StepSeconds(1f);
            Assert.True(FightFixture.Stats(b).Hits > hits, "the fighter was hit in life " + life);
            // Its slot waits while the copies are kept, so the kept ones can be looked at.
            b.Do(() => b.Setup!.gamePaused = true);
            var before = fx.Players.ToDictionary(p => p, p => p.Net.PooledCount(path));
            fx.KillWithAJab(a, b, Spot);
            fx.Peers.StepUntil(() => fx.Players.All(p => p.Net.PooledCount(path) == before[p] + 1), 600, "the fighter kept on every peer");
            foreach (var p in fx.Players)
            {
                var kept = lived[p].GameObject;
                Assert.False(p.In(() => kept.IsAlive()));
                if (!fresh.ContainsKey(p)) fresh[p] = FreshKept(fx, p, 0, bot: false);
                AsBuilt.Same(fresh[p], kept, UseOwn);
            }
            // The next life wakes the same copy on every peer, a second time.
            b.Do(() => b.Setup!.gamePaused = false);
            fx.Peers.StepUntil(() => AllBack(fx, 3), 1500, "the next life");
            fx.Peers.StepSeconds(0.5f);
            Assert.All(fx.Players, p => Assert.Same(lived[p], FightFixture.FighterOf(p, number)));
        }
        ShowsEverySlotRight(fx, 3);
    }

    private static void KillTogether(GamePeer master, IEnumerable<NetworkPlayer> fighters) =>
        master.Do(() => { foreach (var f in fighters) f.Fighter!.Health.CurrentHealth = 0f; });

    [Fact]
    public void Two_bots_of_one_character_that_die_together_each_come_back_in_their_own_slot_at_the_rooms_level_now()
    {
        using var fx = new FightFixture(2, 2);
        var host = fx.Master;
        var botSlots = FightFixture.Slots(host).Where(s => s.IsBot).ToList();
        Assert.Equal(2, botSlots.Count);
        // Both play Croak from their next life on, and the room's level changes under them.
        host.Do(() =>
        {
            foreach (var s in botSlots) s.MyBotCharacter = 1;
            Gribbet.Multiplayer.Integration.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { [BotLevels.RoomKey] = (int)BotDifficulty.Hard });
        });
        var numbers = botSlots.Select(s => s.MyNumber).ToArray();
        KillTogether(host, FightFixture.Fighters(host).Where(f => f.IsBot));
        fx.Peers.StepUntil(() => AllBack(fx, 4) && FightFixture.Fighters(host).Count(f => f.IsBot && f.Fighter!.Name == "Croak") == 2, 1500, "two Croaks");
        var croaks = fx.Players.ToDictionary(p => p, p => numbers.Select(n => FightFixture.FighterOf(p, n).GameObject).ToHashSet());

        // Both are kept on every peer in the same frame and taken again by the two slots, in whichever order.
        KillTogether(host, FightFixture.Fighters(host).Where(f => f.IsBot));
        fx.Peers.StepUntil(() => AllBack(fx, 4), 1500, "both bots' next lives");
        fx.Peers.StepSeconds(1f);
        foreach (var p in fx.Players)
        {
            var now = numbers.Select(n => FightFixture.FighterOf(p, n)).ToList();
            Assert.True(croaks[p].SetEquals(now.Select(f => f.GameObject)), "the kept Croaks came back on " + p.Name);
            Assert.All(now, f => Assert.Equal(BotDifficulty.Hard, ((AiController)f.Fighter!).Difficulty));
        }
        // Each slot holds its own new life, and the master runs both brains.
        foreach (var s in botSlots)
        {
            var life = FightFixture.FighterOf(host, s.MyNumber);
            Assert.Same(life.GameObject, host.In(() => s.player.Target));
            Assert.Same(s, life.Slot);
            Assert.True(life.Fighter!.IsOwner);
        }
        ShowsEverySlotRight(fx, 4);
        // No third bot: a slot that believed its old fighter alive again would hold no life, one that spawned twice two.
        fx.Peers.StepSeconds(2f);
        Assert.All(fx.Players, p => Assert.Equal(2, FightFixture.Fighters(p).Count(f => f.IsBot)));
    }

    [Fact]
    public void A_peer_that_joins_after_lives_were_kept_sees_every_fighter_right_and_keeps_its_own_copies_for_the_next_lives()
    {
        using var fx = new FightFixture(2, 0);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        int victim = FightFixture.NumberOf(b);
        fx.KillWithAJab(a, b, Spot);
        fx.Peers.StepUntil(() => AllBack(fx, 2), 1500, "the victim's next life");
        var late = fx.LateJoiner("Carol");
        fx.Peers.StepUntil(() => AllBack(fx, 3), 1500, "every fighter on the joiner");
        fx.Peers.StepSeconds(1f);
        // Nothing the others kept reaches the joiner: it sees the live fighters only.
        Assert.Equal(3, FightFixture.Fighters(late).Count);
        ShowsEverySlotRight(fx, 3);

        var before = fx.Players.ToDictionary(p => p, p => FightFixture.FighterOf(p, victim).GameObject);
        fx.KillWithAJab(late, b, Spot);
        fx.Peers.StepUntil(() => AllBack(fx, 3), 1500, "the victim's next life with the joiner");
        fx.Peers.StepSeconds(1f);
        foreach (var p in fx.Players) Assert.Same(before[p], FightFixture.FighterOf(p, victim).GameObject);
        ShowsEverySlotRight(fx, 3);
        Assert.All(fx.Players, p => Assert.Equal(1, FightFixture.Scores(p)[FightFixture.NumberOf(late) - 1]));
    }

    [Fact]
    public void A_bot_dying_as_the_master_leaves_comes_back_as_the_new_masters_kept_copy_run_by_it()
    {
        using var fx = new FightFixture(3, 2, loss: 0.03);
        var (host, next) = (fx.Players[0], fx.Players[1]);
        fx.Peers.StepSeconds(1f);
        int number = FightFixture.Fighters(host).First(f => f.IsBot).MyNoinRoom;
        var copies = fx.Players.Skip(1).ToDictionary(p => p, p => FightFixture.FighterOf(p, number).GameObject);
        var dying = fx.MasterLeavesAsABotDies(host, next);
        Assert.Equal(number, dying.MyNoinRoom);
        fx.Players.Remove(host);
        fx.Peers.StepUntil(() => AllBack(fx, 4), 1500, "the bot's next life under the new master");
        fx.Peers.StepSeconds(1f);
        foreach (var p in fx.Players) Assert.Same(copies[p], FightFixture.FighterOf(p, number).GameObject);
        var reborn = FightFixture.FighterOf(next, number);
        Assert.True(reborn.Fighter!.IsOwner);
        Assert.Equal(next.In(() => BotLevels.Current), ((AiController)reborn.Fighter).Difficulty);
        ShowsEverySlotRight(fx, 4);
    }

    [Fact]
    public void The_arena_builds_its_fighters_ahead_so_the_first_lives_and_a_joiners_copies_of_them_are_taken_from_the_shelf()
    {
        using var fx = new FightFixture(2, 2);
        // Every first life on every peer is a copy built at the arena's load and kept at once (its first use ended there).
        Assert.All(fx.Players, p => Assert.All(FightFixture.Fighters(p), f => Assert.Equal(1, f.GameObject.Life)));
        var late = fx.LateJoiner("Carol");
        fx.Peers.StepUntil(() => AllBack(fx, 5), 1500, "every fighter on the joiner");
        Assert.All(FightFixture.Fighters(late), f => Assert.Equal(1, f.GameObject.Life));
        // What is left on the joiner's shelf: per character a player's copy for each player but the joiner, plus its
        // own character's, less the players' fighters it took.
        string ribbit = NetVocabulary.PlayerPath(FighterTemplates.NameOf(0));
        Assert.Equal(0, late.Net.PooledCount(ribbit));
        Assert.Equal(2, late.Net.PooledCount(NetVocabulary.PlayerPath(FighterTemplates.NameOf(1))));
        ShowsEverySlotRight(fx, 5);
    }

    [Fact]
    public void A_kept_fighter_falls_off_the_edge_and_rides_a_portal_in_its_next_lives_as_a_fresh_one_does()
    {
        using var fx = new FightFixture(2, 0);
        var (alice, bobby) = (fx.Players[0], fx.Players[1]);
        var cam = alice.In(() => alice.World.Find("Main Camera")!.GetComponent<MultiTargetCam>()!);
        var first = FightFixture.OwnFighter(alice);
        int slot = first.MyNoinRoom;
        int Falls() => alice.In(() => alice.World.Module<PowerUpStats>().Falls);
        for (int life = 1; life <= 3; life++)
        {
            var own = FightFixture.OwnFighter(alice);
            Assert.Same(first, own);
            // Off the edge each life: the fall zone finds the kept fighter again, and it dies of it once.
            alice.Do(() => FighterMoves.Teleport(own.GameObject, new Vector3(cam.AreaMax.X + 8f, 1f, 0), Quaternion.Identity));
            fx.Peers.StepUntil(() => own.Fighter!.IsDead, 300, "the fall in life " + life);
            Assert.Equal(life, Falls());
            fx.Peers.StepUntil(() => AllBack(fx, 2), 1500, "the next life after fall " + life);
            fx.Peers.StepSeconds(0.5f);
        }
        // Every peer saw each of the three deaths once.
        Assert.All(fx.Players, p => Assert.Equal(3, FightFixture.Stats(p).Deaths));

        // The next life walks into a portal and arrives at its far side on every peer.
        fx.RidePortal(alice, FightFixture.OwnFighter(alice));
        Assert.Equal(1, alice.In(() => alice.World.Module<PowerUpStats>().Teleports));
    }
}
