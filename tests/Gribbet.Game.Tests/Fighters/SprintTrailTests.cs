/*
 * Runs two-player matches and checks the sprint trail's network calls at both ends. The first test
 * scripts Alice's controller, then compares the calls logged on her own fighter and on Bobby's
 * copy of it with what each motor shows. The second sends calls by hand through Alice's view, with
 * another fighter's ID or a bad time, and checks what the motors take from them.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>A sprint costs two messages, and every peer shows its trail between them.</summary>
public sealed class SprintTrailTests
{
    /// <summary>Records every trail call that reaches a peer's copy of a fighter.</summary>
    private sealed class TrailCallLog : NetBehaviour
    {
        public readonly List<float> Calls = new();

        /// <summary>
        /// Bears the name of the RPC sent through the fighter's view, so those calls land here too
        /// and are logged with their raw time.
        /// </summary>
        [NetRpc(RpcCaller.OwnerOnly)]
        public void SyncSprintTrail(int ViewID, float trailtime) => Calls.Add(trailtime);
    }

    private static NetMotor MotorOf(NetworkPlayer f) => (NetMotor)f.Fighter!.Motor;

    [Fact]
    public void One_call_starts_the_trail_and_one_ends_it_on_every_peer()
    {
        using var fx = new FightFixture(players: 2, bots: 0);
        var alice = fx.Players[0];
        var bobby = fx.Players[1];
        var own = FightFixture.OwnFighter(alice);
        // Looked up by room number, since each peer holds its own object for the same fighter.
        var copy = FightFixture.FighterOf(bobby, own.MyNoinRoom);
        var sentLog = alice.In(() => own.AddComponent<TrailCallLog>());
        var seenLog = bobby.In(() => copy.AddComponent<TrailCallLog>());
        Assert.False(bobby.In(() => MotorOf(copy).TrailShown));

        bool sprint = true;
        // The script reads the captured local each time it runs, so setting sprint to false later
        // ends the sprint without a new script.
        alice.Do(() => ((ThirdPersonController)own.Fighter!).Script = (_, _) => new FighterCommands { Move = new Vector2(0, 1), Sprint = sprint });
        fx.Peers.Step(10);
        Assert.True(alice.In(() => own.Fighter!.Motor.IsSprinting));
        Assert.True(alice.In(() => MotorOf(own).synced));

        // Still sprinting while the call travels: the other copy shows the ribbon, and no second call was made.
        fx.Peers.StepSeconds(0.3f);
        // Whole lists are compared, so a repeated call during the sprint would fail here just as a
        // missing one would.
        Assert.Equal([NetMotor.SprintTrailTime], sentLog.Calls);
        Assert.Equal([NetMotor.SprintTrailTime], seenLog.Calls);
        Assert.True(bobby.In(() => MotorOf(copy).TrailShown));
        Assert.Equal(NetMotor.SprintTrailTime, bobby.In(() => MotorOf(copy).SprintTrail!.Lifetime));

        sprint = false;
        fx.Peers.StepSeconds(0.5f);
        Assert.Equal([NetMotor.SprintTrailTime, 0f], sentLog.Calls);
        Assert.Equal([NetMotor.SprintTrailTime, 0f], seenLog.Calls);
        Assert.False(alice.In(() => MotorOf(own).synced));
        Assert.False(bobby.In(() => MotorOf(copy).TrailShown));
        Assert.False(alice.In(() => MotorOf(own).TrailShown));
    }

    [Fact]
    public void A_call_on_one_fighter_cannot_switch_on_another_fighters_trail()
    {
        using var fx = new FightFixture(players: 2, bots: 0);
        var alice = fx.Players[0];
        var bobby = fx.Players[1];
        var aliceOwn = FightFixture.OwnFighter(alice);
        var bobbyOwn = FightFixture.OwnFighter(bobby);
        var bobbyAtAlice = FightFixture.FighterOf(alice, bobbyOwn.MyNoinRoom);
        // Alice's peer names Bobby's fighter in a call carried by her own view, then sends nonsense times on it.
        alice.Do(() =>
        {
            // Alice's view carries the call but the ID in it is Bobby's; that mismatch must keep
            // his trail off on both peers.
            aliceOwn.PV!.RPC(NetVocabulary.Rpcs.SyncSprintTrail, RpcTarget.All, bobbyOwn.PV!.ViewID, 0.3f);
            aliceOwn.PV.RPC(NetVocabulary.Rpcs.SyncSprintTrail, RpcTarget.All, aliceOwn.PV.ViewID, float.NaN);
            aliceOwn.PV.RPC(NetVocabulary.Rpcs.SyncSprintTrail, RpcTarget.All, aliceOwn.PV.ViewID, 1e6f);
        });
        fx.Peers.StepSeconds(0.3f);
        foreach (var (peer, f) in new[] { (alice, bobbyAtAlice), (bobby, bobbyOwn) })
            Assert.False(peer.In(() => MotorOf(f).TrailShown), peer.Name + " shows no trail on Bobby");
        var aliceAtBobby = FightFixture.FighterOf(bobby, aliceOwn.MyNoinRoom);
        // The 1e6 sent last shows up as MaxTrailTime: an oversized time is cut to the limit.
        Assert.Equal(NetMotor.MaxTrailTime, bobby.In(() => MotorOf(aliceAtBobby).TrailTime));
    }
}
