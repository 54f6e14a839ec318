/*
 * Builds the scenes and scripted input that the fighter tests share. `Arena` places colliders,
 * shape models and fighters in the world that is currently entered, with `Solo` bundling world,
 * floor and fighter in one call. `Script` collects timed moves and presses through chained calls,
 * and `Drive` then hands its `At` method to a fighter as its source of commands. From then on the
 * fighter asks for the commands that fall in a span of time, so a test plays out the same way at
 * different frame rates.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit.Tests;

/// <summary>Small scenes for fighters: floors, walls and platforms with edges; build inside <c>world.Enter()</c>.</summary>
internal static class Arena
{
    /// <summary>
    /// The seed is fixed by default so that runs repeat; pass another to get a different course of
    /// events. The caller disposes the world.
    /// </summary>
    public static World World(int seed = 1) => new(new WorldOptions { Seed = seed, Name = "kit" });

    /// <summary>A static slab whose top face is at <paramref name="top"/>, centred at (x, z).</summary>
    public static BoxCollider Platform(float x, float z, float sizeX, float sizeZ, float top = 0f, string name = "platform")
    {
        var go = new GameObject(name);
        // The slab is 1 thick, so its centre lies half a unit under the wanted top: a top of 0
        // gives a slab from -1 to 0.
        go.Transform.Position = new Vector3(x, top - 0.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(sizeX, 1, sizeZ);
        return box;
    }

    /// <summary>
    /// Unlike `Platform`, the height given is that of the centre: a wall 2 high standing on a floor
    /// at 0 needs a centre Y of 1.
    /// </summary>
    public static BoxCollider Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A world with one player's fighter on a square floor of side <paramref name="size"/>.</summary>
    public static World Solo(float size, Vector3 at, out ThirdPersonController fighter)
    {
        // Enters the world itself, so call it from outside `Enter()`; the world comes back open
        // and the caller disposes it.
        var w = World();
        using (w.Enter())
        {
            Platform(0, 0, size, size);
            fighter = Human(at);
        }
        return w;
    }

    /// <summary>A model with the parts the rig knows, built from shapes.</summary>
    public static GameObject Model(string name)
    {
        // The origin lies at the feet: the legs are centred at 0.3 and are 0.6 high, so they end
        // at y 0. Tests look parts up by these names through the rig.
        var root = new GameObject(name + " model");
        Part(root, "Body", new(0, 0.8f, 0), new(0.7f, 0.8f, 0.5f));
        Part(root, "Head", new(0, 1.45f, 0), new(0.4f, 0.4f, 0.4f));
        Part(root, "ArmL", new(-0.5f, 1.0f, 0), new(0.15f, 0.5f, 0.15f));
        Part(root, "ArmR", new(0.5f, 1.0f, 0), new(0.15f, 0.5f, 0.15f));
        Part(root, "LegL", new(-0.2f, 0.3f, 0), new(0.2f, 0.6f, 0.2f));
        Part(root, "LegR", new(0.2f, 0.3f, 0), new(0.2f, 0.6f, 0.2f));
        return root;
    }

    private static void Part(GameObject root, string name, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<ShapeRenderer>();
        r.Kind = ShapeKind.Cube;
        r.Size = size;
        r.Color = new Color(0.3f, 0.7f, 0.3f);
    }

    /// <summary>
    /// Team 0 means free-for-all, so two fighters left on the default are foes to each other. Give
    /// them the same other number to make them mates.
    /// </summary>
    public static ThirdPersonController Human(Vector3 at, string name = "hero", int team = 0, DeathMode mode = DeathMode.Animation) =>
        FighterBuilder.Human(new FighterSetup { Name = name, Team = team, DeathMode = mode }, at, Model(name));

    public static AiController Bot(Vector3 at, BotDifficulty level, string name = "bot", int team = 0) =>
        FighterBuilder.Bot(new FighterSetup { Name = name, Team = team }, at, level, Model(name));
}

/// <summary>A timeline of commands: held moves and presses placed at moments, read frame by frame.</summary>
internal sealed class Script
{
    private readonly List<(float From, float To, Vector2 Move, bool Sprint, bool Strafe)> _holds = new();
    private readonly List<(float At, string What)> _presses = new();

    public Script Hold(float from, float to, Vector2 move, bool sprint = false, bool strafe = false)
    {
        _holds.Add((from, to, move, sprint, strafe));
        return this;
    }

    public Script Press(float at, string what)
    {
        _presses.Add((at, what));
        return this;
    }

    /// <summary>
    /// Gathers the commands for the frame from t0 to t1. A hold applies when the frame's start lies
    /// in it, its end excluded; the small tolerance absorbs drift in summed frame times, so a start
    /// of 0.999995 already counts as past a hold ending at 1. Where holds overlap, the one added
    /// last sets Move, while Sprint and Strafe stay on if any of them asks.
    /// </summary>
    public FighterCommands At(float t0, float t1)
    {
        var c = new FighterCommands();
        foreach (var h in _holds)
            if (t0 >= h.From - 1e-5f && t0 < h.To - 1e-5f) { c.Move = h.Move; c.Sprint |= h.Sprint; c.Strafe |= h.Strafe; }
        foreach (var p in _presses)
        {
            // Both bounds are shifted by the same amount, so frames that join end to end give a
            // press to exactly one of them. A press at 0.1 is refused by the frame 0.08 to 0.1 and
            // taken by the frame 0.1 to 0.12.
            if (!(p.At > t0 - 1e-6f && p.At <= t1 - 1e-6f)) continue;
            // A name outside these four sets no command and raises no error.
            switch (p.What)
            {
                case "jump": c.Jump = true; break;
                case "dash": c.Dash = true; break;
                case "light": c.LightAttack = true; break;
                case "heavy": c.HeavyAttack = true; break;
            }
        }
        return c;
    }

    public void Drive(ThirdPersonController f) => f.Script = At;
}
