using System.Numerics;

namespace Gribbet.Engine;

/// <summary>A named, tagged object in a world with a transform and components.</summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> Components = new(2);
    internal bool PendingDestroy;
    /// <summary>Set while its components' OnDisable and OnDestroy run.</summary>
    internal bool Dying;
    /// <summary>Kept out of the world for reuse (<see cref="World.Shelve"/>).</summary>
    internal bool Shelved;

    // How it stood when built, put back when its tree is kept for reuse: taken at the end of its template's build
    // (BuiltValues.RememberBuilt; the network module does it for every spawned build), else at the first Start of a
    // component in or under it when that comes right after the build, before any frame moved it.
    internal bool BuiltKnown, BuiltActive;
    /// <summary>The frame it was made in.</summary>
    internal readonly long BornFrame;
    internal Vector3 BuiltLocalPosition, BuiltLocalScale;
    internal Quaternion BuiltLocalRotation;

    internal void RememberBuilt()
    {
        BuiltKnown = true;
        BuiltActive = _activeSelf;
        BuiltLocalPosition = Transform.LocalPosition;
        BuiltLocalRotation = Transform.LocalRotation;
        BuiltLocalScale = Transform.LocalScale;
    }

    /// <summary>
    /// Which use of this object it is: 0 when built, one more each time it is kept for reuse. A reference held
    /// across frames to an object that may be reused keeps the use it saw (<see cref="LifeRef{T}"/>), so it does
    /// not follow the object into its next use.
    /// </summary>
    public int Life { get; internal set; }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    /// <summary>The scene the object belongs to; -1 for objects that survive scene loads.</summary>
    public int SceneIndex { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Free-form layer number (physics filters and the renderer may read it).</summary>
    public int Layer { get; set; }

    /// <summary>Creates an object in the current world, at the root or under a parent.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null) : this(World.Current, name, parent) { }

    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        SceneIndex = world.Scenes.ActiveIndex;
        BornFrame = world.Time.FrameCount;
        world.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) World.HierarchyActivationChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T());

    public Component AddComponent(Type type) =>
        World.AttachComponent(this, (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}")));

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in Components) if (c is T t && !c.Destroyed) into.Add(t);
        return into;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return into;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, into);
        return into;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    // ---- static helpers in the style of the engine's scripting API -------------------------

    /// <summary>Destroys at the end of this frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.Destroy(obj, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.Destroyed) return;
        component.World.DestroyComponent(component);
    }

    /// <summary>Marks a root object (or the root of the given object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        root.SetSceneRecursive(-1);
    }

    internal void SetSceneRecursive(int scene)
    {
        SceneIndex = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    /// <summary>Active object by name, or null.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>Copies a template object (components, field values, children) as a new object.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent, null, null);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent, position, rotation);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var clone = ObjectCloner.Clone(templateComponent.GameObject, parent, null, null);
        return (T)(object)clone.Components[templateComponent.GameObject.Components.IndexOf(templateComponent)];
    }
}

public static class GameObjectExtensions
{
    /// <summary>True for an object that exists, has not been destroyed and is not kept out of the world for reuse.</summary>
    public static bool IsAlive(this GameObject? obj) => obj != null && !obj.IsDestroyed && !obj.Shelved;
    public static bool IsAlive(this Component? c) => c != null && !c.Destroyed && c.GameObject.IsAlive();
    public static bool IsAlive(this Transform? t) => t != null && t.GameObject.IsAlive();
}
