using System.Numerics;

namespace Gribbet.Engine;

/// <summary>A reproducible physics load for benchmarks: rigid spheres and boxes dropped in a grid onto a floor.</summary>
public static class PhysicsBenchScene
{
    /// <summary>
    /// Adds a 60 x 1 x 60 static floor (top at y = 0) and <paramref name="bodies"/> dynamic bodies,
    /// alternately spheres and boxes, in layers of up to 10 x 10 from y = 2 upwards, slightly turned
    /// and offset so they tumble and pile. Step it with frames or <see cref="PhysicsWorld.Simulate"/>.
    /// </summary>
    public static void Build(World w, int bodies)
    {
        using var _ = w.Enter();
        var floor = new GameObject(w, "bench-floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

        const int perRow = 10;
        const float spacing = 1.4f;
        for (int i = 0; i < bodies; i++)
        {
            int layer = i / (perRow * perRow);
            int inLayer = i % (perRow * perRow);
            float x = (inLayer % perRow - (perRow - 1) * 0.5f) * spacing + (layer % 2) * 0.35f;
            float z = (inLayer / perRow - (perRow - 1) * 0.5f) * spacing + (layer % 2) * 0.35f;
            var go = new GameObject(w, (i % 2 == 0 ? "bench-sphere-" : "bench-box-") + i);
            go.Transform.Position = new Vector3(x, 2f + layer * 1.5f, z);
            go.Transform.Rotation = MathUtil.Euler(i * 7 % 30, i * 13 % 90, i * 5 % 20);
            if (i % 2 == 0) go.AddComponent<SphereCollider>().Radius = 0.5f;
            else go.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
            go.AddComponent<Rigidbody>().Mass = 1f + (i % 3);
        }
    }
}
