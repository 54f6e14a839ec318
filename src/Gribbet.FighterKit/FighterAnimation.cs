using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>
/// The fighters' animator description: locomotion (idle, run, sprint, in the air), every attack of the
/// melee set, hit, dash and death, with cross-fades, and the events the kit and the game listen for:
/// "AttackActive" when an attack's active window opens, "DashEffect" at the start of a dash and
/// "DeathStart" when the death animation starts.
/// </summary>
public static class FighterAnimation
{
    public const string SpeedParam = "Speed", GroundedParam = "Grounded", SprintParam = "Sprint", DeadParam = "isDead";
    public const string AttackIdParam = "AttackID", AttackTrigger = "Attack", HitTrigger = "Hit", DashTrigger = "Dash";
    public const string AttackActiveEvent = "AttackActive", DashEffectEvent = "DashEffect", DeathStartEvent = "DeathStart";
    public const string Idle = "Idle", Run = "Run", Sprint = "Sprint", Jump = "Jump", Hit = "Hit", Dash = "Dash", Death = "Death";
    public const float DeathLength = 1.0f, HitLength = 0.3f, DashLength = 0.25f;

    /// <summary>Attack states in their id order.</summary>
    public static readonly string[] AttackStates = { "Light1", "Light2", "Light3", "Heavy" };

    public static int AttackId(string state)
    {
        int i = Array.IndexOf(AttackStates, state);
        return i < 0 ? 0 : i;
    }

    private static readonly ConcurrentDictionary<string, AnimatorController> Shared = new(StringComparer.Ordinal);

    /// <summary>
    /// The controller for a light chain and a heavy attack, shared by every fighter whose attacks have the same
    /// states, names and timings: a controller is a description that animators only read, and a fighter is built
    /// for every life, so sharing it spares each new life building the whole graph again.
    /// </summary>
    public static AnimatorController For(IReadOnlyList<MeleeAttack> lightChain, MeleeAttack heavy)
    {
        var key = new StringBuilder();
        for (int i = 0; i <= lightChain.Count; i++)
        {
            var a = i < lightChain.Count ? lightChain[i] : heavy;
            key.Append(a.State).Append('|').Append(a.Name).Append('|')
               .Append(a.WindUp.ToString("R", CultureInfo.InvariantCulture)).Append('|')
               .Append(a.Length.ToString("R", CultureInfo.InvariantCulture)).Append(';');
        }
        return Shared.GetOrAdd(key.ToString(), static (_, attacks) => Published(Create(attacks.lightChain, attacks.heavy)), (lightChain, heavy));
    }

    // Clips order their events on first read; done here, so animators on other threads only ever read them.
    private static AnimatorController Published(AnimatorController c)
    {
        foreach (var state in c.States) _ = state.Clip.Events;
        return c;
    }

    /// <summary>Builds the controller for a light chain and a heavy attack; their lengths set the clips'.</summary>
    public static AnimatorController Create(IReadOnlyList<MeleeAttack> lightChain, MeleeAttack heavy)
    {
        var c = new AnimatorController();
        var idle = c.AddState(Idle, 1.2f, loop: true);
        var run = c.AddState(Run, 0.6f, loop: true);
        var sprint = c.AddState(Sprint, 0.45f, loop: true);
        var jump = c.AddState(Jump, 0.6f, loop: true);
        c.DefaultState = idle;

        c.AddTransition(idle, run).When(AnimatorCondition.Above(SpeedParam, 0.3f)).BlendOver(0.12f);
        c.AddTransition(run, idle).When(AnimatorCondition.Below(SpeedParam, 0.2f)).BlendOver(0.15f);
        c.AddTransition(run, sprint).When(AnimatorCondition.IsTrue(SprintParam)).BlendOver(0.15f);
        c.AddTransition(sprint, run).When(AnimatorCondition.IsFalse(SprintParam)).BlendOver(0.15f);
        foreach (var ground in new[] { idle, run, sprint })
            c.AddTransition(ground, jump).When(AnimatorCondition.IsFalse(GroundedParam)).BlendOver(0.1f);
        c.AddTransition(jump, idle).When(AnimatorCondition.IsTrue(GroundedParam)).BlendOver(0.1f);

        var attacks = new List<MeleeAttack>(lightChain) { heavy };
        foreach (var a in attacks)
        {
            var clip = new AnimationClip(a.State, a.Length);
            clip.AddEvent(AttackActiveEvent, a.WindUp, a.Name);
            var s = c.AddState(a.State, clip);
            var t = c.AddAnyStateTransition(s)
                .When(AnimatorCondition.Triggered(AttackTrigger))
                .When(AnimatorCondition.Is(AttackIdParam, AttackId(a.State)))
                .When(AnimatorCondition.IsFalse(DeadParam))
                .BlendOver(0.04f);
            t.CanTransitionToSelf = true;
            c.AddTransition(s, idle).AtExitTime(1f).BlendOver(0.1f);
        }

        var hit = c.AddState(Hit, HitLength);
        var th = c.AddAnyStateTransition(hit).When(AnimatorCondition.Triggered(HitTrigger)).When(AnimatorCondition.IsFalse(DeadParam)).BlendOver(0.03f);
        th.CanTransitionToSelf = true;
        c.AddTransition(hit, idle).AtExitTime(1f).BlendOver(0.1f);

        var dashClip = new AnimationClip(Dash, DashLength);
        dashClip.AddEvent(DashEffectEvent, 0f);
        var dash = c.AddState(Dash, dashClip);
        c.AddAnyStateTransition(dash).When(AnimatorCondition.Triggered(DashTrigger)).When(AnimatorCondition.IsFalse(DeadParam)).BlendOver(0.03f);
        c.AddTransition(dash, idle).AtExitTime(1f).BlendOver(0.1f);

        var deathClip = new AnimationClip(Death, DeathLength);
        deathClip.AddEvent(DeathStartEvent, 0f);
        var death = c.AddState(Death, deathClip);
        c.AddAnyStateTransition(death).When(AnimatorCondition.IsTrue(DeadParam)).BlendOver(0.08f);
        return c;
    }
}
