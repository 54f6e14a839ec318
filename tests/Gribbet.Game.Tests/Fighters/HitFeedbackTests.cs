using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>A melee hit shows on every peer, once, while only the victim's own peer applies it.</summary>
public sealed class HitFeedbackTests
{
    private static readonly Vector3 Spot = new(-12.5f, 0f, 0f);

    private static HitFeedback Feedback(NetworkPlayer f) => f.GetComponent<HitFeedback>()!;

    /// <summary>What one peer saw of a hit while it was stepped.</summary>
    private sealed class Seen
    {
        public float AttackerFrozenFor;
        public bool SparksOnVictim;
        // Frames (from the swing) at which the record arrived and the feedback showed; the drawn time after each.
        public int ArrivedAt = -1, ShownAt = -1;
        public readonly List<double> DrawnTimes = new();
    }

    [Theory]
    // heavy, killing, latency, loss, jitter
    [InlineData(false, false, 30, 0.0, 0)]
    [InlineData(true, false, 60, 0.25, 20)]
    [InlineData(false, true, 40, 0.15, 10)]
    public void A_hit_shows_once_on_the_attacker_the_victim_and_a_bystander_and_is_applied_once(
        bool heavy, bool killing, int latency, double loss, int jitter)
    {
        using var fx = new FightFixture(3, 0, latencyMs: latency, loss: loss);
        fx.Peers.Network.JitterMs = jitter;
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        // The bystander stands on the far walkway, wherever its spawn put it: out of the blow's reach.
        var bystander = FightFixture.OwnFighter(c);
        c.Do(() => { bystander.GetComponent<FighterStateView>()!.Snap(); bystander.Fighter!.Motor.Teleport(new Vector3(12.5f, 0f, -6f)); });
        fx.Face(a, b, Spot);
        int victimNo = FightFixture.NumberOf(b), attackerNo = FightFixture.NumberOf(a);
        var victimOwn = FightFixture.OwnFighter(b);
        if (killing) b.Do(() => victimOwn.Fighter!.Health.CurrentHealth = 1f);
        fx.Peers.StepSeconds(0.3f);
        var victims = fx.Players.ToDictionary(p => p, p => FightFixture.FighterOf(p, victimNo));
        var attackers = fx.Players.ToDictionary(p => p, p => FightFixture.FighterOf(p, attackerNo));
        var seen = fx.Players.ToDictionary(p => p, _ => new Seen());
        var shakesBefore = fx.Players.ToDictionary(p => p, p => p.In(() => p.World.Module<CameraShake>().Requests));

        var own = FightFixture.OwnFighter(a);
        a.Do(() => { if (heavy) own.Fighter!.Melee.RequestHeavy(); else own.Fighter!.Melee.RequestLight(); });
        for (int i = 0; i < 90; i++)
        {
            fx.Peers.Step();
            foreach (var p in fx.Players)
            {
                var s = seen[p];
                var copy = victims[p].GetComponent<MeleeHitView>()!;
                s.DrawnTimes.Add(p.In(() => victims[p].GetComponent<FighterStateView>()!.DrawnTime));
                if (s.ArrivedAt < 0 && copy.Sequence != 0) s.ArrivedAt = i;
                if (s.ShownAt < 0 && Feedback(victims[p]).HitsShown > 0) s.ShownAt = i;
                var fa = Feedback(attackers[p]);
                if (fa.Frozen) s.AttackerFrozenFor += GamePeers.FrameTime;
                var sparks = Feedback(victims[p]).Sparks!;
                if (sparks.AliveCount > 0 && !s.SparksOnVictim)
                {
                    // The sparks start where the blow met the victim as this peer draws it, flying the blow's way.
                    var at = p.In(() => victims[p].Transform.Position);
                    Assert.True(Vector3.Distance(sparks.Transform.Position, at + new Vector3(0, 1f, 0)) < 1.2f,
                        $"{p.Name}'s sparks at {sparks.Transform.Position}, the victim at {at}");
                    Assert.True(sparks.Direction.Z > 0.5f, $"{p.Name}'s sparks fly along the blow, not {sparks.Direction}");
                    s.SparksOnVictim = true;
                }
            }
        }

        float stop = killing ? Feedback(victimOwn).KillHitStop : heavy ? own.Fighter!.Melee.Heavy.HitStop : own.Fighter!.Melee.LightChain[0].HitStop;
        foreach (var p in fx.Players)
        {
            var s = seen[p];
            Assert.Equal(1, Feedback(victims[p]).HitsShown);
            Assert.True(s.SparksOnVictim, p.Name + " saw no sparks on the victim");
            // Only what this peer draws stops, for as long as the blow's freeze (whole frames).
            Assert.InRange(s.AttackerFrozenFor, stop - 0.021f, stop + 0.021f);
            int shakes = p.In(() => p.World.Module<CameraShake>().Requests) - shakesBefore[p];
            Assert.Equal(heavy ? 1 : 0, shakes);
            // The hit was applied once, by the victim's own peer; every copy only shows it.
            Assert.Equal(p == b ? 1 : 0, victims[p].Fighter!.Receiver.HitsTaken);
            Assert.Equal(p == b ? 1 : 0, FightFixture.Stats(p).Hits);
            Assert.Equal(victimOwn.Fighter!.Health.CurrentHealth, victims[p].Fighter!.Health.CurrentHealth);
            Assert.Equal(p == b ? 0 : 1, victims[p].GetComponent<MeleeHitView>()!.HitsEchoed);
            if (p == b) continue;
            // A copy shows the hit when it draws the victim at the first state that carried it, not when it arrives.
            double hitAt = victimOwn.GetComponent<MeleeHitView>()!.LastHitAt;
            Assert.InRange(victims[p].GetComponent<MeleeHitView>()!.LastHitAt, hitAt - 0.0021, hitAt + 0.0021);
            int reached = s.DrawnTimes.FindIndex(t => t >= hitAt);
            Assert.True(reached > s.ArrivedAt + 1, $"{p.Name} drew the hit's moment at frame {reached}, the record came at {s.ArrivedAt}");
            Assert.InRange(s.ShownAt, reached - 1, reached + 1);
        }
        Assert.Equal(killing, victimOwn.Fighter!.IsDead);
        if (!killing) Assert.InRange(victimOwn.Fighter!.Health.CurrentHealth, 1f, 99f);
    }

    [Fact]
    public void A_late_joiner_shows_no_past_hit_and_then_every_new_one_once()
    {
        using var fx = new FightFixture(2, 0, latencyMs: 40, loss: 0.1);
        var (a, b) = (fx.Players[0], fx.Players[1]);
        fx.Face(a, b, Spot);
        int victimNo = FightFixture.NumberOf(b);
        fx.Jab(a);
        fx.Peers.StepSeconds(1f);
        Assert.Equal(1, Feedback(FightFixture.FighterOf(a, victimNo)).HitsShown);

        var late = fx.LateJoiner("Erica");
        fx.Peers.StepUntil(() => FightFixture.Fighters(late).Any(n => n.Slot?.MyNumber == victimNo), 1500, "the victim on the late joiner");
        fx.Peers.StepSeconds(1f);
        var onLate = FightFixture.FighterOf(late, victimNo);
        Assert.Equal(0, Feedback(onLate).HitsShown);
        Assert.Equal(FightFixture.OwnFighter(b).GetComponent<MeleeHitView>()!.Sequence, onLate.GetComponent<MeleeHitView>()!.Sequence);

        fx.Face(a, b, Spot);
        fx.Jab(a);
        fx.Peers.StepSeconds(1f);
        Assert.Equal(1, Feedback(onLate).HitsShown);
        Assert.Equal(2, Feedback(FightFixture.FighterOf(a, victimNo)).HitsShown);
        Assert.Equal(2, FightFixture.OwnFighter(b).Fighter!.Receiver.HitsTaken);
    }

    [Fact]
    public void A_bot_handed_to_a_new_master_goes_on_numbering_its_hits_from_the_old_masters_count()
    {
        using var fx = new FightFixture(3, 1, latencyMs: 30, loss: 0.05);
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        // A paused peer's fighters take no commands: the bot stands wherever its master puts it.
        foreach (var p in new[] { a, b }) p.Do(() => p.Setup!.gamePaused = true);
        int botNo = FightFixture.Fighters(a).Single(f => f.IsBot).MyNoinRoom;

        void JabTheBot(GamePeer master)
        {
            var own = FightFixture.OwnFighter(c);
            var bot = FightFixture.FighterOf(master, botNo);
            Assert.True(bot.PV!.IsMine, master.Name + " runs the bot");
            master.Do(() => Place(bot, Spot + new Vector3(0, 0, 1f), MathF.PI));
            c.Do(() => Place(own, Spot, 0f));
            fx.Peers.StepSeconds(0.6f);
            fx.Jab(c);
            fx.Peers.StepSeconds(1f);
        }

        JabTheBot(a);
        var onC = FightFixture.FighterOf(c, botNo);
        Assert.Equal(1, Feedback(onC).HitsShown);
        Assert.Equal(1, FightFixture.FighterOf(a, botNo).Fighter!.Receiver.HitsTaken);

        a.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        fx.Peers.StepUntil(() => b.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient), what: "a new master");
        fx.Peers.Settle();
        JabTheBot(b);
        // Numbered on from the old master's count, the new master's record is news to the copy.
        Assert.Equal(2, Feedback(onC).HitsShown);
        Assert.Equal(2, onC.GetComponent<MeleeHitView>()!.Sequence);
        Assert.Equal(1, FightFixture.FighterOf(b, botNo).Fighter!.Receiver.HitsTaken);
    }

    private static void Place(NetworkPlayer f, Vector3 at, float yaw)
    {
        f.GetComponent<FighterStateView>()!.Snap();
        f.Fighter!.Motor.Teleport(at);
        f.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>A copy fed its owner's states as they might arrive: lost, late, repeated, or across the wrap.</summary>
    [Theory]
    // hit numbers of the states in the order they arrive (their send times rise with the number unless marked late: -n), hits shown
    [InlineData(new[] { 7 }, 0)]                 // a fresh copy: past hits are not shown
    [InlineData(new[] { 0, 1 }, 1)]
    [InlineData(new[] { 0, 1, 1, 1 }, 1)]        // the record repeats in every state until the next hit
    [InlineData(new[] { 0, 3 }, 1)]              // states lost between quick hits: the newest shows once
    [InlineData(new[] { 0, 1, 2, 3 }, 3)]
    [InlineData(new[] { 0, 2, -1 }, 1)]          // a late state with an older number shows nothing
    [InlineData(new[] { 0, 2, 1 }, 1)]           // an older number, even sent later, shows nothing
    [InlineData(new[] { 254, 255, 0, 1 }, 3)]    // across the wrap
    [InlineData(new[] { 10, 200 }, 0)]           // more than half the count ahead is behind
    public void A_copy_shows_each_new_hit_number_once(int[] arrivals, int shown)
    {
        using var copy = new BareCopy(drawnLate: false);
        double sentAt = 10;
        foreach (int n in arrivals)
        {
            bool late = n < 0;
            sentAt += 0.05;
            copy.Arrive(MeleeHitView.Pack(Math.Abs(n), false, false, 0.05f, Vector3.UnitX), 0, late ? sentAt - 0.2 : sentAt);
        }
        Assert.Equal(shown, copy.View.HitsEchoed);
        Assert.Equal(shown, copy.Feedback.HitsShown);
    }

    /// <summary>States lost after a hit: the first one a copy gets still times the hit from when it was first sent.</summary>
    [Theory]
    // states lost before the copy got the hit (one every 50 ms), the attacker's view id
    [InlineData(0, 2001)]
    [InlineData(1, 2001)]
    [InlineData(4, 3017)]
    [InlineData(12, 0)]
    public void A_copy_times_a_hit_from_the_first_state_that_carried_it(int lost, int attackerId)
    {
        using var copy = new BareCopy(drawnLate: false);
        copy.Arrive(MeleeHitView.Pack(0, false, false, 0.05f, Vector3.UnitX), MeleeHitView.PackAttacker(attackerId, 0), 10.0);
        double hitAt = 10.05, arrivedAt = hitAt + lost * 0.05;
        copy.Arrive(MeleeHitView.Pack(1, false, false, 0.05f, Vector3.UnitX), MeleeHitView.PackAttacker(attackerId, arrivedAt - hitAt), arrivedAt);
        Assert.Equal(1, copy.View.HitsEchoed);
        Assert.InRange(copy.View.LastHitAt, hitAt - 0.0021, hitAt + 0.0021);
        Assert.Equal(attackerId, MeleeHitView.PackAttacker(attackerId, arrivedAt - hitAt) & 0xFFFFFF);
    }

    [Fact]
    public void A_copy_holding_and_showing_hits_allocates_nothing_once_warm()
    {
        using var copy = new BareCopy(drawnLate: true);
        int seq = 0, frames = 0, notHeld = 0;
        // Sent long before this copy's drawn time: each hit is held until the frame's end and shown there.
        double sentAt = -1000;
        void Frame()
        {
            seq = (seq + 1) & 0xFF;
            frames++;
            copy.Arrive(MeleeHitView.Pack(seq, seq % 3 == 0, false, 0.05f, Vector3.UnitZ), MeleeHitView.PackAttacker(0, 0.02), sentAt += 0.02);
            if (frames > 1 && copy.View.PendingHits != 1) notHeld++;
            copy.World.Step();
        }
        for (int i = 0; i < 30; i++) Frame();
        Assert.Equal(0, copy.View.PendingHits);
        long bytes = Gribbet.FighterKit.Tests.SteadyBrawl.FewestBytes(Frame, frames: 200);
        Assert.Equal(0, bytes);
        Assert.Equal(0, copy.View.PendingHits);
        // Every hit but the copy's first record (which only tells it where the count stands) showed once.
        Assert.Equal(frames - 1, copy.Feedback.HitsShown);
        Assert.Equal(0, notHeld);
    }

    /// <summary>
    /// A lone copy fed states by hand. With a state stream it is drawn behind its owner's clock and holds its hits;
    /// without one it is drawn as states arrive.
    /// </summary>
    private sealed class BareCopy : IDisposable
    {
        public readonly GameTestWorld World = GameTestWorld.Bare();
        public readonly HitFeedback Feedback;
        public readonly MeleeHitView View;
        private readonly NetStream _stream = new();
        private readonly byte[] _payload = new byte[NetStream.MaxBytes];

        public BareCopy(bool drawnLate)
        {
            var go = new GameObject("copy");
            go.AddComponent<NetView>();
            Feedback = go.AddComponent<HitFeedback>();
            if (drawnLate) go.AddComponent<FighterStateView>();
            View = go.AddComponent<MeleeHitView>();
            World.Step();
        }

        public void Arrive(int header, int attacker, double sentAt)
        {
            _stream.BeginWrite();
            _stream.SendNext(header);
            _stream.SendNext(MeleeHitView.PackOffset(new Vector3(0, 1, 0.4f)));
            _stream.SendNext(attacker);
            int length = _stream.Length;
            _stream.Written.CopyTo(_payload);
            _stream.BeginRead(_payload.AsSpan(0, length));
            View.OnSerializeView(_stream, new NetMessageInfo(null, 2, null, sentAt));
            if (_stream.Failed) throw new InvalidOperationException("the copy read past its state");
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    // direction, contact offset, freeze
    [InlineData(0f, 0f, 1f, 0f, 1f, 0.6f, 0.04f)]
    [InlineData(-0.6f, 0f, -0.8f, -0.3f, 0.9f, -0.5f, 0.1f)]
    [InlineData(1f, 0f, 0f, 4.2f, -1.5f, 2f, 0.25f)]
    [InlineData(0f, 0.5f, 0.866f, 0.004f, 0.0f, 0.0f, 0.0f)]
    public void A_hit_record_keeps_the_direction_the_contact_and_the_freeze_as_it_travels(
        float dx, float dy, float dz, float ox, float oy, float oz, float stop)
    {
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var offset = new Vector3(ox, oy, oz);
        int header = MeleeHitView.Pack(201, heavy: true, killing: false, stop, dir);
        Assert.Equal(201, header & 0xFF);
        Assert.True(Vector3.Dot(MeleeHitView.UnpackDirection(header), dir) > 0.998f, "direction within a few degrees");
        Assert.True(Vector3.Distance(MeleeHitView.UnpackOffset(MeleeHitView.PackOffset(offset)), offset) < 0.01f, "contact within a centimetre");
        Assert.InRange(MeleeHitView.UnpackStop(header), stop - 0.0021f, stop + 0.0021f);
    }
}
