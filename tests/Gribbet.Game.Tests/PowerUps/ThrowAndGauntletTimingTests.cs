/*
 * Measures two delays in simulated time on a two-player match: how long a throw stays in the hand
 * and then keeps the strafe lock, and how long a dropped gauntlet stays in the room. Each test
 * spawns a fighter on the first peer, lets the peers settle, then acts inside that peer through Do
 * and In while all peers are stepped together. Moments come from that peer's world clock and are
 * compared with the game's own timing values plus a frame or two, because a change is noticed only
 * when a step has finished.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game.Tests.Match;
using Gribbet.Game.Tests.Networking;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>When a throw leaves the hand and lets the fighter go, and when a dropped gauntlet goes from the room.</summary>
public class ThrowAndGauntletTimingTests
{
    public static TheoryData<string> Kinds => new() { PowerUpThrower.BombName, PowerUpThrower.GolaName, PowerUpThrower.UnagiName };

    [Theory, MemberData(nameof(Kinds))]
    public void A_throw_leaves_the_hand_after_its_delay_and_the_fighter_strafes_on_for_half_a_second(string kind)
    {
        using var m = new MatchFixture(2);
        var alice = m.Players[0];
        int a = HazardFighter.Spawn(alice, new Vector3(0, 0.1f, 0));
        m.Peers.Settle();
        var fighter = HazardFighter.On(alice, a);
        var thrower = fighter.GetComponent<PowerUpThrower>()!;
        float delay = 0f;
        alice.Do(() =>
        {
            // Keeps player input from starting a throw, so the count checked at the end comes from
            // ThrowHeld alone.
            thrower.ReadsInput = false;
            // Gola and Unagi are enabled on the holder before ThrowHeld; a bomb matches neither
            // condition and is thrown without that step.
            if (kind == PowerUpThrower.GolaName) thrower.Holder!.EnableGola(PowerUpTags.Gola);
            if (kind == PowerUpThrower.UnagiName) thrower.Holder!.EnableUnagi();
            thrower.Throw!.AimPoint = thrower.Transform.Position + new Vector3(0, 0, 6f);
            delay = kind == PowerUpThrower.UnagiName ? thrower.UnagiDelayTime : thrower.GolaDelayTime;
        });
        double start = alice.In(() => alice.World.Time.Now);
        Assert.True(alice.In(() => thrower.ThrowHeld()));
        // Asked again while the first is on its way: refused, not kept for later.
        Assert.False(alice.In(() => thrower.ThrowHeld()));
        // Both times are sampled before each step, so the first sample is at zero. If either event
        // does not come within 120 steps, the loop ends and the null checks below fail instead of
        // the test hanging.
        double? left = null, freed = null;
        for (int i = 0; i < 120 && freed == null; i++)
        {
            bool locked = alice.In(() => fighter.Fighter.StrafeLock);
            double at = alice.In(() => alice.World.Time.Now) - start;
            if (left == null && thrower.Throws > 0) left = at;
            if (left == null) Assert.True(locked, $"not held at {at:0.000} s");
            if (left != null && !locked) freed = at;
            m.Peers.Step();
        }
        float frame = GamePeers.FrameTime;
        Assert.NotNull(left);
        // A throw that leaves just after one sample is seen at the next, up to a frame late; the
        // extra millisecond absorbs rounding.
        Assert.InRange(left!.Value, delay - 1e-3, delay + frame + 1e-3);
        Assert.NotNull(freed);
        Assert.InRange(freed!.Value - left.Value, PowerUpThrower.ThrowLockAfter - 1e-3, PowerUpThrower.ThrowLockAfter + frame + 1e-3);
        Assert.Equal(1, thrower.Throws);
        Assert.NotNull(thrower.InFlight);
    }

    [Fact]
    public void Gauntlets_dropped_one_after_the_other_each_go_from_every_peer_after_their_own_linger()
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        int a = HazardFighter.Spawn(alice, new Vector3(0, 0.1f, 0));
        m.Peers.Settle();
        var holder = HazardFighter.On(alice, a).GetComponent<PowerUpHolder>()!;
        // Grants a gauntlet, waits until the other peer has its copy, then drops it. Without the
        // check on that peer, finding it gone there later would prove nothing. The returned view
        // ID can still be looked up once the object has gone.
        int Grant()
        {
            int view = alice.In(() =>
            {
                holder.EnableGola(PowerUpTags.Gola);
                return holder.Gauntlet.Target!.GetComponent<Gribbet.Multiplayer.Integration.NetView>()!.ViewID;
            });
            m.Peers.Settle();
            Assert.NotNull(bob.In(() => Mp.FindView(view)));
            // The last Gola thrown: the gauntlet is dropped.
            alice.Do(() =>
            {
                holder.GolaActivated = false;
                holder.DropGauntlet();
            });
            return view;
        }
        double Now() => alice.In(() => alice.World.Time.Now);
        bool Gone(GamePeer p, int view) => p.In(() => Mp.FindView(view)) == null;

        double firstDropped = 0;
        int first = Grant();
        // Grant ends with the drop and steps nothing afterwards, so the clock still shows the
        // moment of the drop.
        firstDropped = Now();
        // Sets the drops apart in time, so a linger shared between the gauntlets would miss one of
        // the two ranges below.
        m.Peers.StepSeconds(0.3f);
        int second = Grant();
        double secondDropped = Now();
        m.Peers.StepUntil(() => Gone(alice, first), 120, "the first gauntlet going");
        Assert.InRange(Now() - firstDropped, PowerUpHolder.GauntletLinger - 1e-3, PowerUpHolder.GauntletLinger + 2 * GamePeers.FrameTime);
        Assert.False(Gone(alice, second), "the second went with the first");
        m.Peers.StepUntil(() => Gone(alice, second), 120, "the second gauntlet going");
        Assert.InRange(Now() - secondDropped, PowerUpHolder.GauntletLinger - 1e-3, PowerUpHolder.GauntletLinger + 2 * GamePeers.FrameTime);
        m.Peers.Settle();
        Assert.True(Gone(bob, first) && Gone(bob, second), "a gauntlet is left on the other peer");
        // Each burst where its gauntlet was.
        Assert.Equal(2, alice.Objects(HazardEffects.UnagiExplosion).Count);
    }
}
