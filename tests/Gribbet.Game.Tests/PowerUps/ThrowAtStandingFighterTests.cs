/*
 * Throws each kind of power-up six times at a fighter that stands on another peer, and checks
 * there that the thrown object first touches the fighter's own CharacterController and counts as
 * exactly one hit. Every round resets both fighters, lets them come to rest, throws from the first
 * peer, and attaches a small recording component to the copy on the victim's peer. The round ends
 * only when the object is gone from both peers, so rounds do not mix.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Fighters;
using Gribbet.Game.Tests.Networking;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>Throws that meet a fighter standing still on its own peer, where its controller moves it every frame.</summary>
public class ThrowAtStandingFighterTests
{
    /// <summary>Notes what the thrown object first touched, and whether it went off.</summary>
    private sealed class FirstTouch : Component
    {
        public Collider? Touched;
        public bool Exploded;
        /// <summary>
        /// Needs an Explosive on the same object; an explosion before Start has subscribed would go
        /// unrecorded.
        /// </summary>
        protected override void Start() => GetComponent<Explosive>()!.Exploding += _ => Exploded = true;
        /// <summary>
        /// Later contacts leave the value alone, so touching the ground after the fighter does not
        /// hide the first touch.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => Touched ??= collision.Collider;
    }

    [Theory]
    [InlineData(PowerUpThrower.GolaName)]
    [InlineData(PowerUpThrower.UnagiName)]
    [InlineData(PowerUpThrower.BombName)]
    public void A_throw_at_a_fighter_standing_still_touches_it_on_its_owners_peer_and_hurts_it_once(string kind)
    {
        using var f = new FightFixture(2, 0);
        var (alice, bobby) = (f.Players[0], f.Players[1]);
        var thrower = FightFixture.OwnFighter(alice);
        var victim = FightFixture.OwnFighter(bobby);
        var pthrower = thrower.GetComponent<PowerUpThrower>()!;
        var controller = bobby.In(() => victim.GetComponent<CharacterController>()!);
        alice.Do(() => pthrower.ReadsInput = false);
        // The victim a little further each round, so the throws reach it at other moments between its moves and the steps.
        for (int round = 0; round < 6; round++)
        {
            // Runs from 2.6 in round 0 to 2.785 in round 5, while the thrower returns to z = -3
            // each time.
            float z = 2.6f + round * 0.037f;
            alice.Do(() => { thrower.GetComponent<FighterStateView>()!.Snap(); thrower.Fighter!.Motor.Teleport(new Vector3(0, 0.1f, -3f)); thrower.Transform.Rotation = Quaternion.Identity; });
            bobby.Do(() =>
            {
                victim.GetComponent<FighterStateView>()!.Snap();
                victim.Fighter!.Motor.Teleport(new Vector3(0, 0.1f, z));
                // Refilled each round so that damage does not add up over six throws.
                victim.Fighter.Health.SetHealth(victim.Fighter.Health.MaxHealth);
            });
            f.Peers.StepSeconds(1f);
            // Read after the second of rest, so the comparison below covers this round's throw
            // alone.
            int hitsBefore = victim.Fighter!.Receiver.HitsTaken;
            alice.Do(() =>
            {
                if (kind == PowerUpThrower.GolaName) pthrower.Holder!.EnableGola(PowerUpTags.Gola);
                if (kind == PowerUpThrower.UnagiName) pthrower.Holder!.EnableUnagi();
                // A lob aimed at the chest comes down on the fighter; a Gola flies level at hand height.
                pthrower.Throw!.AimPoint = new Vector3(0, kind == PowerUpThrower.GolaName ? 0f : 1f, z);
            });
            Assert.True(alice.In(() => kind switch
            {
                PowerUpThrower.GolaName => pthrower.ThrowGola(),
                PowerUpThrower.UnagiName => pthrower.ThrowUnagi(),
                _ => pthrower.ThrowBomb(),
            }), $"round {round}: no throw");
            FirstTouch? seen = null;
            f.Peers.StepUntil(() =>
            {
                // The condition runs repeatedly while stepping, so the recorder is attached on the
                // first check that finds the copy, and only once because seen is then set.
                if (seen == null && bobby.Objects(kind).FirstOrDefault() is { } thrown) seen = bobby.In(() => thrown.AddComponent<FirstTouch>());
                return seen is { Exploded: true };
            }, 200, $"round {round}: the {kind} going off on the victim's peer");
            Assert.True(seen!.Touched == controller, $"round {round}: on the victim's peer the {kind} first touched {seen.Touched?.Name ?? "nothing"}");
            // Waits beyond the explosion so that a second hit from the same throw would show in
            // the count.
            f.Peers.StepSeconds(0.5f);
            Assert.Equal(hitsBefore + 1, victim.Fighter.Receiver.HitsTaken);
            // A leftover copy would be picked up by FirstOrDefault in the next round and recorded
            // in place of the new throw.
            f.Peers.StepUntil(() => alice.Objects(kind).Count == 0 && bobby.Objects(kind).Count == 0, 200, $"round {round}: the {kind} removed");
        }
    }
}
