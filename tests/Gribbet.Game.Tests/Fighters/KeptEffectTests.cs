using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>Networked effects that each peer keeps for the next spawn: a reused copy behaves as a fresh one.</summary>
public sealed class KeptEffectTests
{
    private static ParticleEmitter EffectOn(GamePeer p)
    {
        var effects = p.Objects(NetEffect.DashParticles);
        Assert.Single(effects);
        return effects[0].GetComponent<ParticleEmitter>()!;
    }

    [Fact]
    public void A_dash_effect_comes_back_to_the_next_spawn_on_every_peer_as_built_under_its_new_owner_and_place()
    {
        using var fx = new FightFixture(2, 0);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        string path = NetVocabulary.ParticlePath(NetEffect.DashParticles);
        var first = new Dictionary<GamePeer, (GameObject obj, int viewId)>();
        // Who spawns, whether it rides the fighter: the owner and the parent change from one use to the next.
        var rounds = new (GamePeer owner, bool follow)[] { (a, true), (b, true), (a, false), (b, true) };
        for (int round = 0; round < rounds.Length; round++)
        {
            var (owner, follow) = rounds[round];
            var fighter = FightFixture.OwnFighter(owner);
            int fighterNumber = fighter.MyNoinRoom;
            owner.Do(() => fighter.SpawnEffect(NetEffect.DashParticles, follow));
            fx.Peers.StepSeconds(0.08f);
            foreach (var p in fx.Players)
            {
                string at = $"round {round} on {p.Name}";
                var emitter = EffectOn(p);
                var obj = emitter.GameObject;
                var view = obj.GetComponent<NetView>()!;
                if (round == 0) first[p] = (obj, view.ViewID);
                else
                {
                    Assert.Same(first[p].obj, obj); // the kept copy, not a new build
                    Assert.NotEqual(first[p].viewId, view.ViewID);
                }
                Assert.True(obj.ActiveInHierarchy, at);
                Assert.Equal(path, view.PrefabPath);
                Assert.Equal(p == owner, view.IsMine);
                Assert.Equal(owner.In(() => Gribbet.Multiplayer.Integration.Net.LocalPlayer!.ActorNumber), view.OwnerActor);
                var expectedParent = follow ? FightFixture.FighterOf(p, fighterNumber).Transform : null;
                Assert.Same(expectedParent, obj.Transform.Parent);
                Assert.Equal(System.Numerics.Vector3.One, obj.Transform.LocalScale);
                Assert.True(emitter.Emitting, at);
                Assert.InRange(emitter.AliveCount, 1, emitter.Capacity);
                Assert.Equal(0, p.Net.PooledCount(path));
            }
            // It stops emitting on time, then leaves every peer, and each peer keeps it again.
            fx.Peers.StepSeconds(0.2f);
            Assert.All(fx.Players, p => Assert.False(EffectOn(p).Emitting));
            fx.Peers.StepSeconds(1f);
            foreach (var p in fx.Players)
            {
                Assert.Empty(p.Objects(NetEffect.DashParticles));
                Assert.Null(p.Net.FindView(p.In(() => first[p].obj.GetComponent<NetView>()!.ViewID)));
                Assert.Equal(1, p.Net.PooledCount(path));
            }
        }
    }

    // A fighter's death burst, and a broken pickup's blast (spawned at a spot, left free).
    public static TheoryData<string> Effects => new() { NetEffect.DeathParticles, HazardEffects.UnagiExplosion };

    // Copies each peer holds once its first use is kept: the arena builds some ahead for the effects it uses most.
    private static int KeptAfterUse(string effect) =>
        Math.Max(1, PowerUpPrefabs.Warm.FirstOrDefault(w => w.Path == NetVocabulary.ParticlePath(effect)).Count);

    private static void Spawn(GamePeer p, string effect) => p.Do(() =>
    {
        var fighter = FightFixture.OwnFighter(p);
        if (effect == NetEffect.DeathParticles) fighter.SpawnEffect(effect, follow: false);
        else HazardEffects.SpawnNetworked(effect, fighter.Transform, attach: false);
    });

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_peer_that_joins_after_effects_were_kept_sees_none_of_them_and_builds_the_next_one_itself(string effect)
    {
        using var fx = new FightFixture(2, 0);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        string path = NetVocabulary.ParticlePath(effect);
        Spawn(a, effect);
        fx.Peers.StepSeconds(0.1f);
        var copyOnB = Assert.Single(b.Objects(effect));
        fx.Peers.StepSeconds(2f);
        Assert.All(fx.Players, p => Assert.Equal(KeptAfterUse(effect), p.Net.PooledCount(path)));

        var late = fx.LateJoiner("Frank");
        fx.Peers.StepUntil(() => FightFixture.Fighters(late).Count == 3 && FightFixture.AllRegistered(late), 1500, "every fighter on the joiner");
        Assert.Empty(late.Objects(effect));

        Spawn(b, effect);
        fx.Peers.StepSeconds(0.1f);
        var again = Assert.Single(b.Objects(effect));
        foreach (var p in fx.Players)
        {
            var effects = p.Objects(effect);
            Assert.Single(effects);
            Assert.True(effects[0].ActiveInHierarchy);
            Assert.Equal(b.In(() => FightFixture.OwnFighter(b).Transform.Position.X), effects[0].Transform.Position.X, 3);
        }
        Assert.Same(copyOnB, again); // the spawner kept its copy of the other peer's effect and spawns it as its own
        fx.Peers.StepSeconds(2f);
        Assert.All(fx.Players, p => Assert.Empty(p.Objects(effect)));
        Assert.Equal(KeptAfterUse(effect), late.Net.PooledCount(path));
    }
}
