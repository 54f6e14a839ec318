using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes; call them inside <c>world.Enter()</c>.</summary>
internal static class Build
{
    public const float Step = 0.02f;

    public static World World() => new(new WorldOptions { Seed = 1, Name = "physics" });

    /// <summary>A static 40 x 1 x 40 slab whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f)
    {
        var go = new GameObject("floor");
        go.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return box;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A fighter-sized controller (0.4 m across, 1.8 m tall) whose object's origin is at its feet.</summary>
    public static CharacterController Controller(string name, Vector3 feet)
    {
        var go = new GameObject(name);
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.Center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }
}

/// <summary>Writes down every trigger call its object receives.</summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}

/// <summary>Moves its transform by a fixed amount every fixed step.</summary>
public sealed class Mover : Component
{
    public Vector3 PerStep;
    protected override void FixedUpdate() => Transform.Position += PerStep;
}

/// <summary>Writes down every collision call its object receives, with the data it was given.</summary>
public sealed class CollisionLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public int Stays;
    public Vector3 VelocityBeforeStep;
    private Rigidbody? _rb;

    protected override void Awake() => _rb = GetComponent<Rigidbody>();
    protected override void FixedUpdate() => VelocityBeforeStep = _rb?.Velocity ?? default;

    protected override void OnCollisionEnter(Collision c)
    {
        Events.Add("enter " + c.Collider.Name);
        Enters.Add(c);
    }

    protected override void OnCollisionStay(Collision c)
    {
        Stays++;
        if (Events[^1] != "stay " + c.Collider.Name) Events.Add("stay " + c.Collider.Name);
    }

    protected override void OnCollisionExit(Collision c) => Events.Add("exit " + c.Collider.Name);
}
