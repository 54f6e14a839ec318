using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>
/// What tells the characters apart, felt in play: four peers in the Lava Ring, each steering one character,
/// sprint on the same flat ground, take the same heavy blow, and jab at a target at the edge of reach.
/// </summary>
public sealed class CharacterFeelTests : IDisposable
{
    // The west walkway: flat, 5 wide and 20 long (z -10 to 10), top at 0.
    private static readonly Vector3 Lane = new(-12.5f, 0f, -9f);
    // Where the fighters not under test wait: the east walkway, out of the way.
    private static Vector3 Aside(int i) => new(12.5f, 0f, -6f + i * 3f);

    private readonly FightFixture _fx;

    public CharacterFeelTests()
    {
        // Player i plays character i (Alice Ribbit, Bobby Croak, Carol Hopper, David Bullfrog).
        _fx = new FightFixture(FighterTemplates.Count, 0, prepare: (p, i) => p.Do(() => Playerinfo.PI!.mySelectedChar = i));
        for (int i = 0; i < FighterTemplates.Count; i++)
            Assert.Equal(i, FightFixture.OwnFighter(_fx.Players[i]).MyCharacter);
        // The fighters have landed from their spawns and every copy has caught up.
        _fx.Peers.StepSeconds(2f);
    }

    public void Dispose() => _fx.Dispose();

    private ThirdPersonController Own(int character) => (ThirdPersonController)FightFixture.OwnFighter(_fx.Players[character]).Fighter!;

    /// <summary>
    /// Every fighter stands where it is put, facing +Z, at full health and stamina, and still. The others go aside
    /// first: a copy that has not yet caught up would shove a fighter put where it stood.
    /// </summary>
    private void Place(params (int Character, Vector3 At)[] where)
    {
        for (int c = 0; c < FighterTemplates.Count; c++)
            if (!where.Any(w => w.Character == c)) Put(c, Aside(c));
        _fx.Peers.StepSeconds(0.5f);
        foreach (var (c, at) in where) Put(c, at);
        _fx.Peers.StepSeconds(1f);
    }

    private void Put(int character, Vector3 at)
    {
        var f = Own(character);
        _fx.Players[character].Do(() =>
        {
            f.Script = (_, _) => default;
            FighterMoves.Teleport(f.GameObject, at, Quaternion.Identity);
            f.Health.CurrentHealth = f.Health.MaxHealth;
            f.Motor.Stamina = f.Motor.MaxStamina;
        });
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void Sprinting_the_same_time_on_flat_ground_carries_each_character_as_far_as_its_speed()
    {
        var run = new float[FighterTemplates.Count];
        for (int c = 0; c < FighterTemplates.Count; c++)
        {
            Place((c, Lane));
            var f = Own(c);
            var peer = _fx.Players[c];
            var from = f.Transform.Position;
            peer.Do(() => f.Script = (_, _) => new FighterCommands { Move = f.ToStick(Vector3.UnitZ), Sprint = true });
            _fx.Peers.StepSeconds(1.5f);
            peer.Do(() => f.Script = (_, _) => default);
            run[c] = Flat(from, f.Transform.Position);
            Assert.True(f.Motor.IsGrounded, FighterTemplates.NameOf(c) + " left the ground");
        }
        var line = string.Join(", ", run.Select((d, c) => FighterTemplates.NameOf(c) + " " + d.ToString("0.00")));
        // Farther in the order of the templates' speed (a tenth apart or more), each at least 8% beyond the next slower
        // one: the start from standing is the same for all and takes a little off the gap.
        var bySpeed = Enumerable.Range(0, FighterTemplates.Count).OrderBy(c => FighterTemplates.Stats[c].SpeedScale).ToArray();
        for (int i = 1; i < bySpeed.Length; i++)
            Assert.True(run[bySpeed[i]] > run[bySpeed[i - 1]] * 1.08f, line);
    }

    [Fact]
    public void The_same_heavy_blow_throws_each_character_less_far_the_heavier_it_is()
    {
        var thrown = new float[FighterTemplates.Count];
        var lost = new float[FighterTemplates.Count];
        for (int c = 0; c < FighterTemplates.Count; c++)
        {
            // The blow comes from the next character along; a heavy's damage and knock-back are the same whoever swings.
            int hitter = (c + 1) % FighterTemplates.Count;
            Place((hitter, Lane), (c, Lane + new Vector3(0, 0, 1.2f)));
            var victim = Own(c);
            var from = victim.Transform.Position;
            _fx.Players[hitter].Do(() => Own(hitter).Melee.RequestHeavy());
            _fx.Peers.StepSeconds(3f);
            Assert.True(victim.Health.CurrentHealth < victim.Health.MaxHealth, FighterTemplates.NameOf(c) + " was not hit");
            thrown[c] = Flat(from, victim.Transform.Position);
            lost[c] = victim.Health.MaxHealth - victim.Health.CurrentHealth;
        }
        var line = string.Join(", ", thrown.Select((d, c) => FighterTemplates.NameOf(c) + " " + d.ToString("0.00")));
        // One blow: the same damage to each, only the throw differs.
        Assert.Single(lost.Distinct());
        // Nearer in the order of weight, each heavier one thrown at least a tenth less far.
        var byWeight = Enumerable.Range(0, FighterTemplates.Count).OrderBy(c => FighterTemplates.Stats[c].Weight).ToArray();
        for (int i = 1; i < byWeight.Length; i++)
            Assert.True(thrown[byWeight[i]] * 1.1f < thrown[byWeight[i - 1]], line);
    }

    public static TheoryData<float, bool, bool> ReachCases => new()
    {
        // target's distance (centre to centre), the long-reach Bullfrog lands, the short-reach Hopper lands
        { 1.2f, true, true },
        { 2.3f, true, false },
        { 3.0f, false, false },
    };

    [Theory, MemberData(nameof(ReachCases))]
    public void A_jab_at_the_edge_of_reach_lands_for_the_long_reach_and_misses_for_the_short(float distance, bool longLands, bool shortLands)
    {
        const int longReach = 3, shortReach = 2, target = 0;
        Assert.True(FighterTemplates.Stats[longReach].Reach > FighterTemplates.Stats[shortReach].Reach);
        foreach (var (swinger, lands) in new[] { (longReach, longLands), (shortReach, shortLands) })
        {
            Place((swinger, Lane), (target, Lane + new Vector3(0, 0, distance)));
            var t = Own(target);
            float before = t.Health.CurrentHealth;
            _fx.Players[swinger].Do(() => Own(swinger).Melee.RequestLight());
            _fx.Peers.StepSeconds(1f);
            Assert.True(lands == t.Health.CurrentHealth < before,
                FighterTemplates.NameOf(swinger) + (lands ? " missed" : " landed") + " at " + distance.ToString("0.0"));
        }
    }
}
