/*
 * Assembles frogs and power-up props from primitive shapes in code. Build and BuildPowerUp each
 * create a root, pick a recipe by number and return the root, while Eyes and Legs add the pieces
 * the characters have in common. Each shape goes through Part, which hangs it directly under the
 * root. That flat layout and the part names matter to CharacterPose, which animates the root's
 * direct children and picks out legs and pupils by name.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The playable characters as procedural models: each a root object with an <see cref="Animator"/>
/// and shaped, coloured parts on child objects. Index = character number.
/// </summary>
public static class CharacterModels
{
    /// <summary>Resource names of the characters, in character-number order.</summary>
    public static readonly string[] Names = { "Ribbit", "Croak", "Hopper", "Bullfrog" };

    /// <summary>
    /// Portrait capture loops up to this count, so a name added to the array also needs its own
    /// case in Build, or it gets the default model.
    /// </summary>
    public static int Count => Names.Length;

    private static readonly Color FrogGreen = new(0.30f, 0.75f, 0.25f);
    private static readonly Color ToadBrown = new(0.55f, 0.38f, 0.20f);
    private static readonly Color TreeBlue = new(0.20f, 0.55f, 0.95f);
    private static readonly Color Olive = new(0.45f, 0.50f, 0.18f);
    private static readonly Color EyeWhite = new(0.97f, 0.97f, 0.95f);
    private static readonly Color Pupil = new(0.05f, 0.05f, 0.05f);

    /// <summary>Builds character <paramref name="number"/> under <paramref name="parent"/>, named <paramref name="name"/>.</summary>
    public static GameObject Build(int number, string name, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        root.AddComponent<Animator>();
        // Needs the Animator on this same object. Its Start records the root's children and their
        // rest positions, so a part added after that stays still until Start runs again.
        root.AddComponent<CharacterPose>();
        switch (number)
        {
            case 0: // Ribbit: round green frog with big eyes
                Part(root, "Body", ShapeKind.Sphere, FrogGreen, new(0, 0.5f, 0), new(1.0f, 0.8f, 1.0f));
                Eyes(root, 0.95f, 0.28f, 0.30f);
                Part(root, "Belly", ShapeKind.Sphere, new(0.85f, 0.92f, 0.55f), new(0, 0.42f, 0.30f), new(0.7f, 0.5f, 0.5f));
                Legs(root, FrogGreen, ShapeKind.Capsule);
                break;
            case 1: // Croak: squat brown toad in a box hat
                Part(root, "Body", ShapeKind.Cube, ToadBrown, new(0, 0.4f, 0), new(1.1f, 0.6f, 0.9f));
                Eyes(root, 0.80f, 0.32f, 0.22f);
                Part(root, "Hat", ShapeKind.Cube, new(0.15f, 0.15f, 0.18f), new(0, 1.05f, 0), new(0.55f, 0.35f, 0.55f));
                Part(root, "HatBrim", ShapeKind.Cylinder, new(0.15f, 0.15f, 0.18f), new(0, 0.88f, 0), new(0.8f, 0.05f, 0.8f));
                Legs(root, ToadBrown, ShapeKind.Cube);
                break;
            case 2: // Hopper: slim blue tree frog with a pointed cap
                Part(root, "Body", ShapeKind.Capsule, TreeBlue, new(0, 0.6f, 0), new(0.6f, 1.0f, 0.6f));
                Eyes(root, 1.15f, 0.20f, 0.18f);
                Part(root, "Cap", ShapeKind.Cone, new(0.95f, 0.45f, 0.10f), new(0, 1.45f, 0), new(0.35f, 0.5f, 0.35f));
                Legs(root, TreeBlue, ShapeKind.Capsule);
                break;
            // Takes 3 and also any number outside 0 to 2, so an out-of-range character still gets
            // a body.
            default: // Bullfrog: broad olive drum with a red bandana
                Part(root, "Body", ShapeKind.Cylinder, Olive, new(0, 0.55f, 0), new(1.3f, 1.0f, 1.1f));
                Eyes(root, 1.10f, 0.36f, 0.26f);
                // Slightly wider than the body, 1.32 against 1.3 and 1.12 against 1.1, so the band
                // shows outside the drum.
                Part(root, "Bandana", ShapeKind.Cylinder, new(0.85f, 0.10f, 0.12f), new(0, 0.95f, 0), new(1.32f, 0.12f, 1.12f));
                Legs(root, Olive, ShapeKind.Cylinder);
                break;
        }
        return root;
    }

    /// <summary>The power-up a character shows off on the stage: Unagi, Gola, Gauntlet, bomb.</summary>
    public static GameObject BuildPowerUp(int number, string name, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        // Wraps, so 4 gives the Unagi again and 5 the Gola. A negative remainder such as -1 falls
        // to the bomb.
        switch (number % 4)
        {
            case 0:
                Part(root, "Unagi", ShapeKind.Capsule, new(0.45f, 0.25f, 0.60f), Vector3.Zero, new(0.15f, 0.8f, 0.15f));
                break;
            case 1:
                Part(root, "ElectricGola", ShapeKind.Sphere, new(0.30f, 0.95f, 1.0f), Vector3.Zero, new(0.4f, 0.4f, 0.4f));
                break;
            case 2:
                Part(root, "Gauntlet", ShapeKind.Cube, new(0.95f, 0.60f, 0.10f), Vector3.Zero, new(0.35f, 0.3f, 0.45f));
                break;
            default:
                Part(root, "Bomb", ShapeKind.Sphere, new(0.10f, 0.10f, 0.12f), Vector3.Zero, new(0.4f, 0.4f, 0.4f));
                Part(root, "Fuse", ShapeKind.Cylinder, new(0.9f, 0.8f, 0.5f), new(0, 0.25f, 0), new(0.05f, 0.15f, 0.05f));
                break;
        }
        return root;
    }

    private static void Eyes(GameObject root, float height, float apart, float size)
    {
        foreach (var (side, x) in new[] { ("Left", -apart), ("Right", apart) })
        {
            Part(root, side + "Eye", ShapeKind.Sphere, EyeWhite, new(x, height, 0.15f), new(size, size, size));
            // Sits forward on +Z, the side portraits are taken from: size 0.30 puts its centre at
            // 0.15 + 0.135 = 0.285. The "Pupil" ending is what lets the idle glance slide it
            // sideways.
            Part(root, side + "Pupil", ShapeKind.Sphere, Pupil, new(x, height, 0.15f + size * 0.45f), new(size * 0.45f, size * 0.45f, size * 0.2f));
        }
    }

    /// <summary>
    /// CharacterPose lifts parts whose names end in "Leg", the "Left" one by the full amount and
    /// others by half, so renaming these changes the motion.
    /// </summary>
    private static void Legs(GameObject root, Color color, ShapeKind kind)
    {
        Part(root, "LeftLeg", kind, color, new(-0.35f, 0.1f, 0.1f), new(0.25f, 0.2f, 0.45f));
        Part(root, "RightLeg", kind, color, new(0.35f, 0.1f, 0.1f), new(0.25f, 0.2f, 0.45f));
    }

    private static void Part(GameObject root, string name, ShapeKind kind, Color color, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Color = color;
        // Shape size is kept on the renderer, apart from the transform's scale, which
        // CharacterPose multiplies when the body puffs up.
        r.Size = size;
    }
}
