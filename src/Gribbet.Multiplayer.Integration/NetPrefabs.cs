using Gribbet.Engine;

namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// Resource paths ("Folder/Name") of networked objects and the factories that build them. A factory runs with
/// the spawning world current and returns the new root object; a <see cref="NetView"/> added first sees its id
/// and owner already in its Awake. Each world's module has its own registry and falls back to <see cref="Global"/>.
/// </summary>
public sealed class NetPrefabs
{
    private readonly Dictionary<string, Func<GameObject>> _factories = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pooled = new(StringComparer.Ordinal);
    private readonly NetPrefabs? _fallback;

    /// <summary>Registrations shared by every world of the process (the game's own resources).</summary>
    public static NetPrefabs Global { get; } = new(null);

    public NetPrefabs() : this(Global) { }

    private NetPrefabs(NetPrefabs? fallback) => _fallback = fallback;

    /// <summary>Registers (or replaces) the factory of <paramref name="path"/>.</summary>
    public NetPrefabs Register(string path, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_factories) { _factories[path] = factory; _pooled.Remove(path); }
        return this;
    }

    /// <summary>Registers "<paramref name="folder"/>/<paramref name="name"/>".</summary>
    public NetPrefabs Register(string folder, string name, Func<GameObject> factory) => Register(PathOf(folder, name), factory);

    /// <summary>
    /// Registers <paramref name="path"/> as a pooled resource: when a spawned copy is destroyed by the service, each
    /// peer keeps it out of the world (every component of it must implement <see cref="IPooledReset"/>, else it is
    /// destroyed as usual) and the next spawn of the path takes it instead of building a new one.
    /// </summary>
    public NetPrefabs RegisterPooled(string path, Func<GameObject> factory)
    {
        Register(path, factory);
        lock (_factories) _pooled.Add(path);
        return this;
    }

    public bool Unregister(string path)
    {
        lock (_factories)
        {
            _pooled.Remove(path);
            return _factories.Remove(path);
        }
    }

    /// <summary>Whether spawned copies of <paramref name="path"/> are kept for reuse.</summary>
    public bool IsPooled(string path)
    {
        lock (_factories)
            if (_factories.ContainsKey(path)) return _pooled.Contains(path);
        return _fallback != null && _fallback.IsPooled(path);
    }

    public bool Contains(string path) => TryGet(path, out _);

    public bool TryGet(string path, out Func<GameObject> factory)
    {
        lock (_factories)
            if (_factories.TryGetValue(path, out factory!)) return true;
        if (_fallback != null) return _fallback.TryGet(path, out factory);
        factory = null!;
        return false;
    }

    /// <summary>Folder and name joined with "/".</summary>
    public static string PathOf(string folder, string name) => folder + "/" + name;
}
