using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// Puts an arena's hazards on its reserved spots: a fall zone under all of it, water where the arena has a pool
/// or a sea, and two portals linked to each other.
/// </summary>
public static class ArenaHazards
{
    /// <summary>Arenas whose water spot holds water (the others keep it for lava or clouds, which are only looked at).</summary>
    public static readonly int[] WaterArenas = { 3, 4 };
    /// <summary>Arenas with a pair of portals.</summary>
    public static readonly int[] PortalArenas = { 2, 3, 4, 5 };

    /// <summary>How far below the lowest solid piece the fall zone's top lies.</summary>
    public const float FallDepth = 5f;
    /// <summary>How far from a portal, towards the arena's middle, a fighter comes out of it.</summary>
    public const float ExitDistance = 2.2f;

    public static void Build(int buildIndex, Transform arena, Vector3 areaMin, Vector3 areaMax, Transform? unagiSpawn)
    {
        var spots = arena.Find("HazardSpots");
        var hazards = new GameObject("Hazards", arena).Transform;

        float lowest = LowestSolid(arena);
        var fall = new GameObject("FallZone", hazards);
        var span = areaMax - areaMin;
        fall.Transform.Position = new Vector3((areaMin.X + areaMax.X) * 0.5f, lowest - FallDepth - 5f, (areaMin.Z + areaMax.Z) * 0.5f);
        var fallBox = fall.AddComponent<BoxCollider>();
        fallBox.IsTrigger = true;
        fallBox.Size = new Vector3(MathF.Max(span.X, 20f) + 120f, 10f, MathF.Max(span.Z, 20f) + 120f);
        fall.AddComponent<AudioSource>();
        var zone = fall.AddComponent<Fall>();
        zone.UnagiSpawn = unagiSpawn;
        zone.FallSound = new AudioClip("fall", 0.5f, "chirp:700-160");

        if (spots?.Find("WaterSpot") is { } water && WaterArenas.Contains(buildIndex)) Water(hazards, water.Position, buildIndex == 3 ? 70f : 4.5f);

        if (PortalArenas.Contains(buildIndex) && spots?.Find("PortalSpot0") is { } p0 && spots.Find("PortalSpot1") is { } p1)
        {
            var centre = new Vector3((areaMin.X + areaMax.X) * 0.5f, 0, (areaMin.Z + areaMax.Z) * 0.5f);
            var a = Portal(hazards, "Portal0", p0.Position, centre);
            var b = Portal(hazards, "Portal1", p1.Position, centre);
            Link(a, b);
            Link(b, a);
        }
    }

    private static void Water(Transform parent, Vector3 at, float size)
    {
        var go = new GameObject("Water", parent);
        go.Transform.Position = at;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.Cube;
        shape.Color = new Color(0.15f, 0.45f, 0.85f, 0.75f);
        shape.Size = new Vector3(size, 0.06f, size);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 0.8f, size);
        go.AddComponent<WaterScript>();
    }

    private static Teleportation Portal(Transform parent, string name, Vector3 feet, Vector3 centre)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = feet;
        var ring = go.AddComponent<ShapeRenderer>();
        ring.Kind = ShapeKind.Cylinder;
        ring.Color = new Color(0.5f, 0.3f, 0.95f);
        ring.Size = new Vector3(1.8f, 0.08f, 1.8f);
        var glow = new GameObject("Glow", go.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        var column = glow.AddComponent<ShapeRenderer>();
        column.Kind = ShapeKind.Cylinder;
        column.Color = new Color(0.6f, 0.4f, 1f, 0.35f);
        column.Size = new Vector3(1.3f, 2.2f, 1.3f);
        var trigger = new GameObject("Trigger", go.Transform);
        trigger.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.2f, 2f, 1.2f);
        var portal = trigger.AddComponent<Teleportation>();
        portal.BusyKey = OpenKeys.Prefix + "Busy" + name;

        var vortex = new GameObject("Vortex", go.Transform);
        vortex.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var swirl = vortex.AddComponent<ParticleEmitter>();
        swirl.Rate = 40f;
        swirl.StartSize = 0.25f; swirl.EndSize = 0.08f;
        swirl.Spread = 15f;
        swirl.SpeedMin = 0.8f; swirl.SpeedMax = 1.6f;
        swirl.Gravity = Vector3.Zero;
        swirl.LifetimeMin = 0.8f; swirl.LifetimeMax = 1.4f;
        swirl.StartColor = new Color(0.7f, 0.5f, 1f); swirl.EndColor = new Color(0.4f, 0.2f, 1f, 0f);
        // The glow goes out with the swirl while the portal is busy.
        glow.Transform.SetParent(vortex.Transform, true);
        portal.VortexParticles = vortex;

        var spawn = new GameObject("PortalSpawn", go.Transform);
        spawn.Transform.LocalPosition = new Vector3(0, 1f, 0);
        portal.PortalSpawn = spawn.Transform;

        var dir = ExitDirection(feet, centre);
        var exit = new GameObject("Exit", go.Transform);
        exit.Transform.Position = feet + dir * ExitDistance + new Vector3(0, 0.05f, 0);
        exit.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        return portal;
    }

    /// <summary>
    /// The way out of a portal: towards the arena's middle when there is ground there, else the nearest turn from
    /// it that has ground under the exit and nothing solid in the way.
    /// </summary>
    private static Vector3 ExitDirection(Vector3 feet, Vector3 centre)
    {
        var toCentre = centre - feet;
        toCentre.Y = 0;
        var first = toCentre.LengthSquared() > 1e-4f ? Vector3.Normalize(toCentre) : Vector3.UnitZ;
        for (int step = 0; step < 16; step++)
        {
            // 0, +22.5, -22.5, +45, ... degrees from the middle.
            float angle = (step + 1) / 2 * 22.5f * (step % 2 == 0 ? 1 : -1) * MathF.PI / 180f;
            var dir = Vector3.Transform(first, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            var chest = feet + new Vector3(0, 1f, 0);
            if (Physics.Raycast(chest, dir, ExitDistance + 0.5f, out _)) continue;
            var above = feet + dir * ExitDistance + new Vector3(0, 1f, 0);
            if (Physics.Raycast(above, -Vector3.UnitY, 1.6f, out var ground) && ground.Point.Y > feet.Y - 0.6f) return dir;
        }
        return first;
    }

    /// <summary>Each portal sends its fighters out of the other's exit, with the arrival effect on the other.</summary>
    private static void Link(Teleportation from, Teleportation to)
    {
        var toRoot = to.Transform.Parent!;
        from.PortalsLinked = new[] { toRoot.Find("Exit")! };
        from.LinkedPortalSpawn = new[] { to.PortalSpawn! };
    }

    /// <summary>The bottom of the lowest solid piece of the arena.</summary>
    public static float LowestSolid(Transform arena)
    {
        float low = float.MaxValue;
        foreach (var box in arena.GameObject.GetComponentsInChildren<BoxCollider>(true))
            if (!box.IsTrigger) low = MathF.Min(low, box.Transform.Position.Y - box.Size.Length() * 0.5f);
        foreach (var cap in arena.GameObject.GetComponentsInChildren<CapsuleCollider>(true))
            low = MathF.Min(low, cap.Transform.Position.Y - cap.Height * 0.5f);
        return low == float.MaxValue ? 0f : low;
    }
}
