/*
 * Lets one bot loose in a room with one standing pickup and watches which objective it chooses.
 * OnlyOne sets the timers so that just the wanted pickup appears, then a HazardFighter is spawned
 * on Bob's peer, Alone moves the players' own fighters to its side, and only then is the autopilot
 * switched on. Bob owns the bot, so objective, grant and statistics are read on his peer; Alice's
 * show that the pickup is not counted twice.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Match;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Mp = Gribbet.Multiplayer.Integration.Net;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>Bots going for pickups: one bot, one standing pickup, in a room of two peers in Lava Ring.</summary>
public class BotPickupTests
{
    /// <summary>
    /// The autopilot belongs to ThirdPersonController, so the cast throws for a fighter of another
    /// kind.
    /// </summary>
    private static ThirdPersonController Pilot(HazardFighter f) => (ThirdPersonController)f.Fighter;

    /// <summary>Exactly one pickup of <paramref name="tag"/> comes, soon, and no other.</summary>
    private static void OnlyOne(MatchFixture m, string tag)
    {
        // The wanted kind gets a first delay of 1 and the other one of 99999, which no test
        // reaches. Minimum and maximum are equal below, so chance plays no part.
        int gola = tag == PowerUpTags.Gola ? 1 : 99999, unagi = tag == PowerUpTags.Unagi ? 1 : 99999;
        // Each peer has its own spawner, and all get the same timers, whichever peer is master.
        foreach (var p in m.Players)
        {
            var s = HazardTests.Spawner(p);
            (s.FirstGolaMin, s.FirstGolaMax, s.FirstUnagiMin, s.FirstUnagiMax) = (gola, gola, unagi, unagi);
            (s.GolaMin, s.GolaMax, s.UnagiMin, s.UnagiMax) = (99999, 99999, 99999, 99999);
        }
        m.Peers.StepUntil(() => m.Players.All(p => HazardTests.Pickups(p, tag).Count == 1), 700, "one pickup on every peer");
    }

    /// <summary>On the bot's peer every fighter the room already had (the players' own) is on the bot's side, so the bot has the arena to itself.</summary>
    private static void Alone(GamePeer p, HazardFighter bot) => p.Do(() =>
    {
        // Fighters without a HazardFighter are the players' own and join team 1 with the bot.
        // Another HazardFighter keeps its team, so the foe of the second test stays a foe.
        foreach (var f in p.World.Module<FighterRegistry>().Fighters)
            if (f.GetComponent<HazardFighter>() == null || f == bot.Fighter) f.Team = 1;
    });

    [Theory]
    [InlineData(PowerUpTags.Gola)]
    [InlineData(PowerUpTags.Unagi)]
    public void A_bot_holding_nothing_walks_to_a_pickup_breaks_it_and_takes_the_grant(string tag)
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        OnlyOne(m, tag);
        // The id is kept in place of the object: it means the same pickup on both peers and can
        // still be looked up once the pickup is gone.
        int pickup = bob.In(() => HazardTests.Pickups(bob, tag)[0].GetComponent<NetView>()!.ViewID);
        int b = HazardFighter.Spawn(bob, new Vector3(0, 0.2f, 0));
        m.Peers.Settle();
        var bot = HazardFighter.On(bob, b);
        Alone(bob, bot);
        bob.Do(() => Pilot(bot).SetAutopilot(BotDifficulty.Normal));
        var holder = bot.GetComponent<PowerUpHolder>()!;
        bool aimed = false;
        m.Peers.StepUntil(() =>
        {
            // Gathered over all steps, because the objective is gone once the pickup is broken and
            // a look at the end would miss it.
            aimed |= bob.In(() => Pilot(bot).Autopilot!.Objective is PowerUpPickup p && p.PV!.ViewID == pickup);
            return holder.UnagiActivated || holder.GolaActivated;
        }, 3600, bob.In(() => $"the bot's grant {bot.Transform.Position} {Mp.FindView(pickup)?.Transform.Position} {Pilot(bot).Autopilot!.State} {bot.Fighter.Health.CurrentHealth}"));
        m.Peers.Settle();
        Assert.True(aimed);
        // Compared with the tag both ways, so the grant has to be of the pickup's kind and of no
        // other.
        Assert.Equal(tag == PowerUpTags.Unagi, holder.UnagiActivated);
        Assert.Equal(tag == PowerUpTags.Gola, holder.GolaActivated);
        Assert.Equal(1, bob.In(() => bob.World.Module<PowerUpStats>().Pickups));
        Assert.All(m.Players, p => Assert.Null(p.In(() => Mp.FindView(pickup))));
        // Armed now, and nothing left to break: it wants no objective.
        Assert.Null(bob.In(() => Pilot(bot).Autopilot!.FindNearestObjective()));
        Assert.Equal(0, alice.In(() => alice.World.Module<PowerUpStats>().Pickups));
    }

    /// <summary>
    /// The reason the bot must ignore the pickup: it already holds one of the two powers, or an
    /// enemy stands close.
    /// </summary>
    public enum Hold { Gola, Unagi, FoeNearby }

    [Theory]
    [InlineData(Hold.Gola)]
    [InlineData(Hold.Unagi)]
    [InlineData(Hold.FoeNearby)]
    public void A_bot_leaves_a_pickup_alone_while_it_is_armed_or_a_foe_is_near(Hold why)
    {
        using var m = new MatchFixture(2);
        var (alice, bob) = (m.Players[0], m.Players[1]);
        OnlyOne(m, PowerUpTags.Gola);
        int b = HazardFighter.Spawn(bob, new Vector3(0, 0.2f, 0));
        // Alice owns the foe, 2.5 units from the bot. An id of 0 means that this case has none.
        int foe = why == Hold.FoeNearby ? HazardFighter.Spawn(alice, new Vector3(2.5f, 0.2f, 0)) : 0;
        m.Peers.Settle();
        var bot = HazardFighter.On(bob, b);
        Alone(bob, bot);
        // The foe near by lasts the whole test, so the bot keeps fighting it.
        if (foe != 0) alice.Do(() => { var h = HazardFighter.On(alice, foe).Fighter.Health; h.MaxHealth = 1e6f; h.SetHealth(1e6f); });
        var holder = bot.GetComponent<PowerUpHolder>()!;
        // The grant comes in the same Do as the autopilot, so there is no step in which the bot is
        // awake and still unarmed.
        bob.Do(() =>
        {
            Pilot(bot).SetAutopilot(BotDifficulty.Normal);
            if (why == Hold.Gola) holder.EnableGola(PowerUpTags.Gola);
            if (why == Hold.Unagi) holder.EnableUnagi();
        });
        // Looks every quarter second: 40 looks cover 10 s, and 12 looks cover 3 s when a foe is
        // near.
        for (int i = 0; i < (foe != 0 ? 12 : 40); i++)
        {
            m.Peers.StepSeconds(0.25f);
            Assert.True(bob.In(() => Pilot(bot).Autopilot!.Objective) == null, $"went for the pickup after {(i + 1) * 0.25f} s");
        }
        // The pickup must still stand unbroken on both peers; otherwise the bot would have had
        // nothing to leave alone.
        Assert.All(m.Players, p => Assert.Single(HazardTests.Pickups(p, PowerUpTags.Gola)));
        Assert.Equal(0, bob.In(() => bob.World.Module<PowerUpStats>().Pickups));
    }
}
