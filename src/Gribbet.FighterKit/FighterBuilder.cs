using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>Body measures of a fighter; templates differ by these.</summary>
public sealed class FighterSetup
{
    public string Name = "Fighter";
    public float Radius = 0.45f, Height = 1.6f;
    public float MaxHealth = 100f;
    public int Team;
    public DeathMode DeathMode = DeathMode.Animation;
    /// <summary>Speeds scale by this; knock-back is divided by <see cref="Weight"/>.</summary>
    public float SpeedScale = 1f, Weight = 1f;
    /// <summary>Attack radius and arc reach scale by this.</summary>
    public float Reach = 1f;
}

/// <summary>Puts the kit's components together on a new fighter object around a model of named parts.</summary>
public static class FighterBuilder
{
    /// <summary>A player's fighter; <paramref name="model"/> (its shapes) becomes a child and is posed by the rig.</summary>
    public static ThirdPersonController Human(FighterSetup setup, Vector3 position, GameObject? model = null) =>
        Human<ThirdPersonController, MeleeManager>(setup, position, model);

    /// <summary>A player's fighter whose controller and melee manager are the game's own kinds (its hooks on the kit's seams).</summary>
    public static TController Human<TController, TMelee>(FighterSetup setup, Vector3 position, GameObject? model = null)
        where TController : ThirdPersonController, new() where TMelee : MeleeManager, new() =>
        Human<TController, TMelee, FighterMotor>(setup, position, model);

    /// <summary>A player's fighter whose motor is the game's own kind too (hooks on its sprint and movement seams).</summary>
    public static TController Human<TController, TMelee, TMotor>(FighterSetup setup, Vector3 position, GameObject? model = null)
        where TController : ThirdPersonController, new() where TMelee : MeleeManager, new() where TMotor : FighterMotor, new()
    {
        var go = Root<TMelee, TMotor>(setup, position);
        go.AddComponent<FighterInput>();
        var f = go.AddComponent<TController>();
        Finish(f, setup, model);
        return f;
    }

    /// <summary>A bot of the given level.</summary>
    public static AiController Bot(FighterSetup setup, Vector3 position, BotDifficulty difficulty, GameObject? model = null) =>
        Bot<AiController, MeleeManager>(setup, position, difficulty, model);

    /// <summary>A bot whose controller and melee manager are the game's own kinds.</summary>
    public static TController Bot<TController, TMelee>(FighterSetup setup, Vector3 position, BotDifficulty difficulty, GameObject? model = null)
        where TController : AiController, new() where TMelee : MeleeManager, new()
    {
        var go = Root<TMelee, FighterMotor>(setup, position);
        var f = go.AddComponent<TController>();
        f.Difficulty = difficulty;
        Finish(f, setup, model);
        return f;
    }

    private static GameObject Root<TMelee, TMotor>(FighterSetup setup, Vector3 position)
        where TMelee : MeleeManager, new() where TMotor : FighterMotor, new()
    {
        var go = new GameObject(setup.Name);
        go.Transform.Position = position;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = setup.Radius;
        cc.Height = setup.Height;
        cc.Center = new Vector3(0, setup.Height / 2f, 0);
        var motor = go.AddComponent<TMotor>();
        motor.WalkSpeed *= setup.SpeedScale;
        motor.RunSpeed *= setup.SpeedScale;
        motor.SprintSpeed *= setup.SpeedScale;
        var health = go.AddComponent<HealthComponent>();
        health.MaxHealth = setup.MaxHealth;
        var melee = go.AddComponent<TMelee>();
        if (setup.Reach != 1f)
            foreach (var a in melee.LightChain.Append(melee.Heavy))
            {
                a.Radius *= setup.Reach;
                a.ArcFrom = new Vector3(a.ArcFrom.X, a.ArcFrom.Y, a.ArcFrom.Z * setup.Reach);
                a.ArcTo = new Vector3(a.ArcTo.X, a.ArcTo.Y, a.ArcTo.Z * setup.Reach);
            }
        go.AddComponent<AttackReceiver>().Weight = setup.Weight;
        var animator = go.AddComponent<Animator>();
        animator.Controller = FighterAnimation.For(melee.LightChain, melee.Heavy);
        go.AddComponent<HitFeedback>();
        go.AddComponent<StaminaBar>();
        return go;
    }

    private static void Finish(Fighter f, FighterSetup setup, GameObject? model)
    {
        f.Team = setup.Team;
        f.DeathMode = setup.DeathMode;
        var rig = f.AddComponent<FighterRig>();
        if (model != null)
        {
            model.Transform.SetParent(f.Transform, false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            rig.Model = model.Transform;
        }
    }
}
