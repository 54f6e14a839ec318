namespace Gribbet.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene, as handed to scene-loaded listeners.</summary>
public readonly record struct Scene(int BuildIndex, string Name)
{
    public bool IsValid => BuildIndex >= 0;
}

/// <summary>A scene the game can load: its build index, name and the code that creates its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<World> Build);

/// <summary>All scenes of a game, declared in code, by build index and by name.</summary>
public sealed class SceneCatalog
{
    private readonly SortedDictionary<int, SceneDefinition> _byIndex = new();

    public SceneCatalog Add(int buildIndex, string name, Action<World> build)
    {
        if (_byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"Scene build index {buildIndex} is declared twice.");
        if (_byIndex.Values.Any(s => s.Name == name)) throw new ArgumentException($"Scene name '{name}' is declared twice.");
        _byIndex[buildIndex] = new SceneDefinition(buildIndex, name, build);
        return this;
    }

    public SceneDefinition? ByIndex(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);
    public SceneDefinition? ByName(string name) => _byIndex.Values.FirstOrDefault(s => s.Name == name);
    public int Count => _byIndex.Count;
    public IEnumerable<SceneDefinition> All => _byIndex.Values;
}

/// <summary>
/// Loads scenes of one world. A load requested during a frame happens at the end of that frame:
/// every object not marked to survive loads is destroyed, the new scene's objects are created,
/// then <see cref="SceneLoaded"/> is raised (before the new objects' Start).
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private SceneDefinition? _pending;

    public SceneCatalog Catalog { get; }
    public Scene ActiveScene { get; private set; } = new(-1, "");
    /// <summary>Build index objects created now belong to.</summary>
    public int ActiveIndex { get; private set; } = -2;
    public bool IsLoading => _pending != null;

    /// <summary>Raised after a scene has loaded.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    internal SceneManager(World world, SceneCatalog catalog) { _world = world; Catalog = catalog; }

    public void LoadScene(int buildIndex) =>
        Request(Catalog.ByIndex(buildIndex), $"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");

    public void LoadScene(string name) =>
        Request(Catalog.ByName(name), $"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");

    private void Request(SceneDefinition? def, string missing)
    {
        if (def == null) { _world.Log.Write(missing); return; }
        _pending = def;
    }

    /// <summary>Loads right now (hosts use this for the first scene; inside a frame prefer LoadScene).</summary>
    public void LoadImmediately(int buildIndex)
    {
        var def = Catalog.ByIndex(buildIndex) ?? throw new ArgumentException($"No scene with build index {buildIndex}.");
        Load(def);
    }

    public void LoadImmediately(string name)
    {
        var def = Catalog.ByName(name) ?? throw new ArgumentException($"No scene named '{name}'.");
        Load(def);
    }

    internal void CommitPending()
    {
        if (_pending == null) return;
        var def = _pending;
        _pending = null;
        Load(def);
    }

    private void Load(SceneDefinition def)
    {
        using var _ = _world.Enter();
        _world.UnloadSceneObjects(ActiveScene);
        ActiveScene = new Scene(def.BuildIndex, def.Name);
        ActiveIndex = def.BuildIndex;
        try
        {
            def.Build(_world);
        }
        catch (Exception e)
        {
            _world.Log.Write(World.FaultLine($"building scene '{def.Name}'", null, null, e));
        }
        _world.NotifySceneLoaded(ActiveScene);
        if (SceneLoaded is { } handlers)
        {
            // Each listener on its own: one that throws must not keep the others from hearing of the load.
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)h)(ActiveScene, LoadSceneMode.Single); }
                catch (Exception e) { _world.HandlerFault("SceneLoaded handler", h.Target as Component, e); }
            }
        }
    }
}
