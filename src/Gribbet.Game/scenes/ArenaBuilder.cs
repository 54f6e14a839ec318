using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Puts an arena together from solid pieces: every piece a fighter can stand on or bump into is drawn
/// and carries a static collider of the same size, so what the player sees is what stops the fighter.
/// Decorations without a collider say so (<see cref="Decor"/>) and stay out of reach: above heads or
/// below the edges. Tall scenery that may hide a fighter from the camera is marked <see cref="SeeThrough(GameObject)"/>,
/// and so is every block and ramp: a wall, a crate or a terrace's edge fades while it hides a fighter and nobody
/// stands on it.
/// </summary>
public sealed class ArenaBuilder
{
    private readonly Transform _root;
    private readonly Transform _spawns;
    private readonly Transform _spots;
    private readonly List<Transform> _team1 = new(), _team2 = new(), _bots = new(), _pickups = new();

    public ArenaBuilder(Transform root)
    {
        _root = root;
        _spawns = new GameObject("SpawnPoints", root).Transform;
        _spots = new GameObject("HazardSpots", root).Transform;
    }

    public Transform[] Team1 => _team1.ToArray();
    public Transform[] Team2 => _team2.ToArray();
    public Transform[] Bots => _bots.ToArray();
    public Transform[] Pickups => _pickups.ToArray();
    public Transform? Unagi { get; private set; }

    /// <summary>A solid box whose top face is at <paramref name="top"/>, centred on x and z, <paramref name="size"/> full edges.</summary>
    public GameObject Block(string name, float x, float top, float z, Vector3 size, Color color, float yaw = 0f)
    {
        var go = new GameObject(name, _root);
        go.Transform.Position = new Vector3(x, top - size.Y * 0.5f, z);
        if (yaw != 0f) go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Draw(go, ShapeKind.Cube, color, size);
        go.AddComponent<BoxCollider>().Size = size;
        return SeeThrough(go);
    }

    /// <summary>
    /// A sloped slab whose top surface runs from <paramref name="low"/> to <paramref name="high"/> (points on
    /// the walking surfaces it joins: the high one on the upper platform's edge), <paramref name="width"/> across.
    /// Past the low point it runs on into the lower platform, so there is no lip to trip on at either end.
    /// </summary>
    public GameObject Ramp(string name, Vector3 low, Vector3 high, float width, Color color, float thickness = 0.6f)
    {
        const float sink = 0.6f;
        var along = high - low;
        var dir = Vector3.Normalize(along);
        var rotation = MathUtil.LookRotation(along, Vector3.UnitY);
        var normal = Vector3.Transform(Vector3.UnitY, rotation);
        var size = new Vector3(width, thickness, along.Length() + sink);
        var go = new GameObject(name, _root);
        go.Transform.SetPositionAndRotation((low + high) * 0.5f - dir * (sink * 0.5f) - normal * (thickness * 0.5f), rotation);
        Draw(go, ShapeKind.Cube, color, size);
        go.AddComponent<BoxCollider>().Size = size;
        return SeeThrough(go);
    }

    /// <summary>An upright column standing on <paramref name="baseY"/>: a cylinder to look at, a capsule to bump into.</summary>
    public GameObject Pillar(string name, float x, float baseY, float z, float radius, float height, Color color)
    {
        var go = new GameObject(name, _root);
        go.Transform.Position = new Vector3(x, baseY + height * 0.5f, z);
        Draw(go, ShapeKind.Cylinder, color, new Vector3(radius * 2f, height, radius * 2f));
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        return go;
    }

    /// <summary>A drawn shape with no collider, for what no fighter can reach.</summary>
    public GameObject Decor(string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, Vector3? euler = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? _root);
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.EulerAngles = e;
        Draw(go, kind, color, size);
        return go;
    }

    /// <summary>
    /// Marks scenery that can stand between the camera and a fighter (a tree, a column, a mast with its sail, a
    /// wall, all of it on <paramref name="go"/> and under it): it fades while it hides one, unless a fighter stands on it.
    /// </summary>
    public GameObject SeeThrough(GameObject go)
    {
        if (go.GetComponent<SeeThrough>() == null) go.AddComponent<SeeThrough>();
        return go;
    }

    /// <summary>A spawn point standing on the surface at <paramref name="feet"/>, facing the arena's centre line.</summary>
    public void Team1Spawn(Vector3 feet) => _team1.Add(Point(_spawns, "Team1Spawn" + _team1.Count, feet, 90f));
    public void Team2Spawn(Vector3 feet) => _team2.Add(Point(_spawns, "Team2Spawn" + _team2.Count, feet, -90f));
    public void BotSpawn(Vector3 feet, float yaw = 0f) => _bots.Add(Point(_spawns, "BotSpawn" + _bots.Count, feet, yaw));

    /// <summary>Empty places the hazards and power-ups fill in: where water lies, where portals stand, where pickups appear.</summary>
    public Transform Water(Vector3 at) => Point(_spots, "WaterSpot", at, 0f);
    public Transform Portal(int index, Vector3 at) => Point(_spots, "PortalSpot" + index, at, 0f);
    public void Pickup(Vector3 at) => _pickups.Add(Point(_spots, "PickupSpot" + _pickups.Count, at, 0f));
    public void UnagiSpot(Vector3 at) => Unagi = Point(_spots, "UnagiSpawnPoint", at, 0f);

    private static Transform Point(Transform parent, string name, Vector3 at, float yaw)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go.Transform;
    }

    private static void Draw(GameObject go, ShapeKind kind, Color color, Vector3 size)
    {
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Kind = kind;
        shape.Color = color;
        shape.Size = size;
    }
}
