/*
 * Checks how bots perceive, fight, move and choose targets, by running seeded worlds and reading
 * the bots' public state afterwards. Scenes come from `Arena`, and `Dummy` supplies a foe that
 * stands still and outlasts the fight. Fighters must be built inside `w.Enter()`, while frames are
 * run after that scope has closed. Some tests look at the end state after `RunFor`; others step
 * frame by frame, because a state or a fall can come and go between two looks. The last class puts
 * a bot's brain in charge of a player's fighter and takes it away again.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

public class BotTests
{
    private static readonly BotDifficulty[] Levels = { BotDifficulty.Easy, BotDifficulty.Normal, BotDifficulty.Hard };

    /// <summary>
    /// Call it inside `Enter()`. The script returns empty commands, so the fighter does not act by
    /// itself, though blows can still push it. The huge health keeps it from dying, and with no
    /// recovery the damage it takes stays visible.
    /// </summary>
    internal static ThirdPersonController Dummy(Vector3 at, string name = "dummy", int team = 0)
    {
        var d = Arena.Human(at, name, team);
        d.Script = (_, _) => default;
        d.Health.RecoveryRate = 0f;
        d.Health.MaxHealth = 100000f;
        return d;
    }

    /// <summary>
    /// The same seed and scene are used for the three levels, so what differs between the runs
    /// comes from the level alone.
    /// </summary>
    [Fact]
    public void Levels_differ_in_reaction_aim_and_aggression_but_deal_and_take_the_same()
    {
        var noticed = new Dictionary<BotDifficulty, float>();
        var dealt = new Dictionary<BotDifficulty, HashSet<int>>();
        // The attacks are flattened into one string because tuples compare their members: equal
        // strings match, whereas two separate lists with the same content would not.
        var bodies = new List<(float Health, float Run, float Sprint, string Attacks)>();
        foreach (var level in Levels)
        {
            using var w = Arena.World(3);
            AiController bot;
            ThirdPersonController dummy;
            using (w.Enter())
            {
                Arena.Platform(0, 0, 40, 40);
                bot = Arena.Bot(Vector3.Zero, level);
                dummy = Dummy(new Vector3(0, 0, 6));
            }
            var values = new HashSet<int>();
            dummy.Health.Damaged += (d, _) => values.Add(d.Value);
            float t = 0f;
            // Small steps of about 0.004 s time the first sighting well inside the tolerance
            // checked below. The 2 s cap ends the loop if the bot finds nobody, and the check on
            // the reaction time then fails.
            while (bot.Target == null && t < 2f) { w.Frame(1f / 240); t += 1f / 240; }
            noticed[level] = t;
            w.RunFor(12f, 1f / 60);
            dealt[level] = values;
            bodies.Add((bot.Health.MaxHealth, bot.Motor.RunSpeed, bot.Motor.SprintSpeed,
                string.Join(",", bot.Melee.LightChain.Append(bot.Melee.Heavy).Select(a => $"{a.Damage}/{a.KnockBack}/{a.Radius}"))));
        }

        // The time must match the profile's own reaction time, give or take a few of the small
        // steps, so tuning a profile does not break this test as long as the order of the levels
        // stays.
        foreach (var level in Levels)
            Assert.InRange(noticed[level], BotProfile.For(level).ReactionTime - 0.01f, BotProfile.For(level).ReactionTime + 0.02f);
        Assert.True(noticed[BotDifficulty.Easy] > noticed[BotDifficulty.Normal] && noticed[BotDifficulty.Normal] > noticed[BotDifficulty.Hard]);
        var easy = BotProfile.For(BotDifficulty.Easy); var hard = BotProfile.For(BotDifficulty.Hard);
        Assert.True(easy.AimErrorDegrees > hard.AimErrorDegrees && easy.Aggression < hard.Aggression);

        // One distinct tuple left means health, speeds and attacks are the same at the three
        // levels.
        Assert.Single(bodies.Distinct());
        var allowed = MeleeAttack.DefaultLightChain().Append(MeleeAttack.DefaultHeavy()).Select(a => a.Damage).ToHashSet();
        foreach (var level in Levels)
        {
            // Needed before the subset check, which an empty set would pass: a bot that lands
            // nothing must fail here.
            Assert.NotEmpty(dealt[level]);
            // The first argument is the superset. A level that scaled its damage would bring in a
            // number missing from the default attacks.
            Assert.Subset(allowed, dealt[level]);
        }
    }

    /// <summary>Hits a bot of <paramref name="level"/> lands on a Normal bot in a duel of <paramref name="seconds"/> on open ground.</summary>
    private static (int Landed, int Taken) Duel(BotDifficulty level, int seed, float seconds)
    {
        using var w = Arena.World(seed);
        AiController bot, foe;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            bot = Arena.Bot(new Vector3(-3, 0, 0), level, "bot", team: 1);
            foe = Arena.Bot(new Vector3(3, 0, 0), BotDifficulty.Normal, "foe", team: 2);
            // Neither dies nor backs off: the count is of skill alone.
            foreach (var f in new[] { bot, foe }) { f.Health.MaxHealth = f.Health.CurrentHealth = 100000f; f.Health.RecoveryRate = 0f; }
        }
        int landed = 0, taken = 0;
        // With two fighters in the world, hits on the foe are the bot's and hits on the bot are
        // the foe's.
        foe.Health.Damaged += (_, _) => landed++;
        bot.Health.Damaged += (_, _) => taken++;
        w.RunFor(seconds, 1f / 60);
        return (landed, taken);
    }

    [Fact]
    public void In_a_seeded_duel_against_a_normal_bot_harder_levels_land_more_hits()
    {
        var landed = new Dictionary<BotDifficulty, int>();
        var taken = new Dictionary<BotDifficulty, int>();
        foreach (var level in Levels)
        {
            landed[level] = taken[level] = 0;
            // Four seeds of 20 s each are added up, so a level is judged on 80 s of fighting and
            // one lucky duel weighs less.
            for (int seed = 1; seed <= 4; seed++)
            {
                var (l, t) = Duel(level, seed, 20f);
                landed[level] += l;
                taken[level] += t;
            }
        }
        // Serves as the failure message, in the form "Easy 5:9", hits landed before hits taken.
        var line = string.Join(", ", Levels.Select(l => $"{l} {landed[l]}:{taken[l]}"));
        // Quicker, truer and keener: each level lands more than the one below and wins a larger share of the exchange.
        Assert.True(landed[BotDifficulty.Easy] < landed[BotDifficulty.Normal] && landed[BotDifficulty.Normal] < landed[BotDifficulty.Hard], line);
        Assert.True(taken[BotDifficulty.Easy] > taken[BotDifficulty.Normal] && taken[BotDifficulty.Normal] > taken[BotDifficulty.Hard], line);
        // The foe is Normal in these duels, so Easy must come out behind it, and Hard must land
        // more than two hits for each one it takes.
        Assert.True(landed[BotDifficulty.Easy] < taken[BotDifficulty.Easy] && landed[BotDifficulty.Hard] > 2 * taken[BotDifficulty.Hard], line);
    }

    [Theory]
    [InlineData(BotDifficulty.Easy, 1)]
    [InlineData(BotDifficulty.Normal, 2)]
    [InlineData(BotDifficulty.Hard, 3)]
    public void A_wandering_bot_never_walks_off_its_platform(BotDifficulty level, int seed)
    {
        using var w = Arena.World(seed);
        AiController bot;
        using (w.Enter())
        {
            // The edges lie 3.5 from the middle and no other fighter is there, so the bot has
            // nothing to do but wander.
            Arena.Platform(0, 0, 7, 7);
            bot = Arena.Bot(new Vector3(1, 0, -1), level);
        }
        float lowest = 0f;
        var seen = new HashSet<BotState>();
        // 3600 frames, a minute of game time, so that the bot has time to reach an edge.
        for (int i = 0; i < 60 * 60; i++)
        {
            w.Frame(1f / 60);
            // Kept over the whole run, so a fall at any moment is caught and not just one that
            // shows in the last position.
            lowest = MathF.Min(lowest, bot.Transform.Position.Y);
            seen.Add(bot.State);
        }
        Assert.True(lowest > -0.1f, $"fell to {lowest}");
        // Without this the test would also pass for a bot that stood still and met no edge.
        Assert.True(bot.EdgeStops > 0, "the bot met an edge and turned back");
        Assert.Contains(BotState.Wander, seen);
    }

    /// <summary>
    /// The two frame rates make steps of 1/30 and 1/240 s, so stopping at the edge must not hang on
    /// the length of a step.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(240f)]
    public void A_bot_seeking_a_foe_across_a_gap_stops_at_the_edge(float fps)
    {
        using var w = Arena.World();
        AiController bot;
        using (w.Enter())
        {
            // The near platform ends at z 3 and the far one begins at 6, which leaves a gap of 3
            // between the bot and the foe at z 9.
            Arena.Platform(0, 0, 6, 6);
            Arena.Platform(0, 9, 6, 6, name: "far");
            bot = Arena.Bot(Vector3.Zero, BotDifficulty.Hard);
            Dummy(new Vector3(0, 0, 9));
        }
        w.RunFor(10f, 1f / fps);
        Assert.True(bot.Transform.Position.Y > -0.1f);
        // The lower bound shows that the bot did go for the foe, and the upper one that it stopped
        // on its own platform.
        Assert.InRange(bot.Transform.Position.Z, 1.5f, 3f);
        Assert.NotNull(bot.Target);
    }

    /// <summary>
    /// A strip across the whole world: x and y are ignored, and both limits belong to the band.
    /// </summary>
    private sealed class KeepOutBand(float fromZ, float toZ) : IBotKeepOut
    {
        public bool Covers(Vector3 point) => point.Z >= fromZ && point.Z <= toZ;
    }

    /// <summary>
    /// Gives the same answer to whichever bot asks, and stops being wanted once its health is dead,
    /// so a broken crate holds no bot.
    /// </summary>
    private sealed class Crate(HealthComponent health) : IBotObjective
    {
        public Vector3 Position => health.Transform.Position;
        public bool Wanted = true;
        public bool WantedBy(Fighter bot) => Wanted && !health.IsDead;
    }

    /// <summary>A foe beyond a band of keep-out ground: the bot stops short of the band, or walks out of it when it starts there.</summary>
    [Theory]
    [InlineData(0f, 1.5f, 3f)]
    [InlineData(4.5f, 6f, 12.5f)]
    public void A_bot_keeps_off_keep_out_ground_unless_it_stands_there_already(float startZ, float minZ, float maxZ)
    {
        using var w = Arena.World();
        AiController bot;
        using (w.Enter())
        {
            // The floor runs from z -3.5 to 12.5 with the band from 3 to 6 and the foe at 9. A bot
            // from z 0 must stop between 1.5 and 3; one from 4.5, inside the band, must come out
            // on the foe's side, from 6 up to the floor's end.
            Arena.Platform(0, 4.5f, 6, 16);
            w.Module<BotObjectives>().Add(new KeepOutBand(3f, 6f));
            bot = Arena.Bot(new Vector3(0, 0, startZ), BotDifficulty.Hard);
            Dummy(new Vector3(0, 0, 9));
        }
        // The bot from inside reaches the foe and may knock it off the far end, so only where it stands is asked.
        w.RunFor(10f, 1f / 60);
        Assert.InRange(bot.Transform.Position.Z, minZ, maxZ);
        Assert.True(bot.Transform.Position.Y > -0.1f);
    }

    /// <summary>An objective (a breakable crate) with no foe near: the bot goes and breaks it; one it does not want, it leaves.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bot_with_no_foe_near_breaks_an_objective_it_wants(bool wanted)
    {
        using var w = Arena.World();
        AiController bot;
        HealthComponent health;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 20, 20);
            bot = Arena.Bot(Vector3.Zero, BotDifficulty.Hard);
            var crate = new GameObject("crate");
            // Five units from the bot, off to one side, so it has to turn and walk there before it
            // can strike.
            crate.Transform.Position = new Vector3(4, 0, 3);
            var col = crate.AddComponent<SphereCollider>();
            col.Radius = 0.5f;
            col.Center = new Vector3(0, 0.7f, 0);
            health = crate.AddComponent<HealthComponent>();
            health.MaxHealth = 60f;
            health.RecoveryRate = 0f;
            w.Module<BotObjectives>().Add(new Crate(health) { Wanted = wanted });
        }
        w.RunFor(15f, 1f / 60);
        Assert.Equal(wanted, health.IsDead);
        // With recovery off, a single hit would still show at the end, so full health means the
        // crate was not touched.
        if (!wanted) Assert.Equal(health.MaxHealth, health.CurrentHealth);
    }

    [Fact]
    public void Bots_pick_foes_of_the_other_team_or_anyone_in_free_for_all()
    {
        using var w = Arena.World();
        AiController red, blue, ffa;
        ThirdPersonController mate, foe;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 60, 60);
            red = Arena.Bot(Vector3.Zero, BotDifficulty.Hard, "red", team: 1);
            mate = Dummy(new Vector3(0, 0, 2), "mate", team: 1);
            foe = Dummy(new Vector3(0, 0, 8), "foe", team: 2);
            blue = Arena.Bot(new Vector3(20, 0, 0), BotDifficulty.Hard, "blue", team: 2);
            ffa = Arena.Bot(new Vector3(-20, 0, 0), BotDifficulty.Hard, "ffa", team: 0);
        }
        // Just a tenth of a second passes, so the fighters still stand about where they were
        // placed. The mate, 2 away from red, is nearer than the foe at 8, so picking by distance
        // alone would give the wrong answer.
        w.RunFor(0.1f, 1f / 60);
        Assert.Same(foe, red.FindNearestFoe());
        Assert.NotSame(foe, blue.FindNearestFoe());
        Assert.Same(red, ffa.FindNearestFoe()); // free-for-all: the nearest fighter, whatever its team
        foe.Health.Kill();
        Assert.Same(blue, red.FindNearestFoe()); // the dead are not targets
        Assert.False(red.IsFoe(mate));
    }

    [Fact]
    public void Two_bots_of_other_teams_fight_and_a_hurt_bot_backs_off()
    {
        using var w = Arena.World(5);
        AiController a, b;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 40, 40);
            a = Arena.Bot(new Vector3(-2, 0, 0), BotDifficulty.Hard, "a", team: 1);
            b = Arena.Bot(new Vector3(2, 0, 0), BotDifficulty.Hard, "b", team: 2);
            // Without recovery a hurt bot stays hurt, which gives it a lasting reason to back off.
            a.Health.RecoveryRate = b.Health.RecoveryRate = 0f;
        }
        // The states of both bots go into one set, since either of them may be the one that gets
        // hurt.
        var states = new HashSet<BotState>();
        for (int i = 0; i < 60 * 20; i++)
        {
            w.Frame(1f / 60);
            states.Add(a.State);
            states.Add(b.State);
        }
        // A bot that died and came back has full health again, so the death counts are needed to
        // prove the fight in that case.
        Assert.True(a.Health.CurrentHealth < 100f || b.Health.CurrentHealth < 100f || a.Deaths + b.Deaths > 0);
        Assert.Contains(BotState.Attack, states);
        Assert.Contains(BotState.BackOff, states);
    }
}

/// <summary>
/// Shows control of one fighter passing from its player to a bot and back, with the keyboard state
/// left empty until the end so that movement has one source at a time.
/// </summary>
public class AutopilotTests
{
    [Fact]
    public void A_bot_brain_can_steer_a_players_fighter_and_hand_it_back()
    {
        using var w = Arena.World(4);
        ThirdPersonController hero, dummy;
        using (w.Enter())
        {
            Arena.Platform(0, 0, 30, 30);
            hero = Arena.Human(Vector3.Zero, "hero", team: 1);
            dummy = Arena.Human(new Vector3(0, 0, 5), "dummy", team: 2);
            dummy.Script = (_, _) => default;
            // Enough health to last through six seconds of blows, so the target is still the same
            // living fighter when it is checked.
            dummy.Health.MaxHealth = 10000f;
        }
        hero.SetAutopilot(BotDifficulty.Hard);
        w.RunFor(6f, 1f / 60);
        Assert.True(dummy.Receiver.HitsTaken > 0, "the autopilot found the foe and fought it");
        Assert.Same(dummy, hero.Autopilot!.Target);

        hero.SetAutopilot(null);
        var input = w.Module<InputSystem>();
        // Counted after the autopilot is gone; two seconds without input must add no swing.
        int swings = hero.Melee.SwingCount;
        var at = hero.Transform.Position;
        w.RunFor(2f, 1f / 60);
        Assert.Equal(swings, hero.Melee.SwingCount);
        // The half unit allows for the fighter coming to rest if it was moving when control
        // changed hands.
        Assert.True(Vector3.Distance(at, hero.Transform.Position) < 0.5f, "with no input the fighter stays");
        input.Hold(KeyCode.D);
        w.RunFor(0.5f, 1f / 60);
        Assert.True(hero.Transform.Position.X > at.X + 1f, "the player's input drives it again");
    }
}
