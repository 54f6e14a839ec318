namespace Gribbet.Engine;

/// <summary>
/// One game instance: its objects, scenes, clock, random source, preferences, log and modules.
/// Several worlds may live in one process (tests run peers side by side); code that needs "the"
/// world reads <see cref="Current"/>, which the host sets around every frame it runs.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    /// <summary>The world whose frame is running on this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is current on this thread; run code inside World.Enter() or a frame.");

    public static World? CurrentOrNull => _current;

    public string Name { get; }
    public WorldTime Time { get; } = new();
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public PreferenceStore Prefs { get; }
    public GameLog Log { get; }

    /// <summary>Set by the host when the application should quit (a Close button, a window close).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Frame rate the host should aim for; the game may change it (the FPS overlay asks for 1000).</summary>
    public int TargetFrameRate { get; set; } = 60;

    private object?[] _slots = new object?[16];
    private readonly List<WorldModule> _modules = new();
    private readonly Dictionary<Type, WorldModule> _moduleByType = new();
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Random = new RandomSource(options.Seed);
        Prefs = options.Prefs ?? PreferenceStore.InMemory();
        Log = options.Log ?? new GameLog(options.Name, echoToConsole: false);
        Time.FixedDeltaTime = options.FixedDeltaTime;
        Scenes = new SceneManager(this, options.Scenes ?? new SceneCatalog());
    }

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- per-world singleton slots -------------------------------------------------------

    internal ref object? Slot(int index)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        return ref _slots[index];
    }

    // ---- modules ----------------------------------------------------------------------------

    /// <summary>The world's module of type T (physics, input, UI, audio, network...), created on first use.</summary>
    public T Module<T>() where T : WorldModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    /// <summary>Adds an already constructed module (for modules that need constructor arguments).</summary>
    public T AddModule<T>(T module) where T : WorldModule
    {
        if (_moduleByType.ContainsKey(module.GetType())) throw new InvalidOperationException($"World already has a {module.GetType().Name}.");
        module.World = this;
        _moduleByType[module.GetType()] = module;
        _modules.Add(module);
        _modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        module.CallAttached();
        return module;
    }

    public T? TryModule<T>() where T : WorldModule =>
        _moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (Enter())
        {
            for (int i = _modules.Count - 1; i >= 0; i--)
            {
                try { _modules[i].CallDetached(); } catch (Exception e) { Log.Error("Module shutdown failed: " + e.Message); }
            }
        }
        Prefs.Dispose();
        Log.Dispose();
    }
}

public sealed class WorldOptions
{
    public string Name { get; init; } = "world";
    public int Seed { get; init; } = Environment.TickCount;
    public float FixedDeltaTime { get; init; } = 0.02f;
    public PreferenceStore? Prefs { get; init; }
    public GameLog? Log { get; init; }
    public SceneCatalog? Scenes { get; init; }
}

/// <summary>
/// A subsystem owned by one world. Hooks run at fixed points of the frame; override what you need.
/// </summary>
public abstract class WorldModule
{
    public World World { get; internal set; } = null!;

    internal double LastFaultTime = double.NegativeInfinity;
    internal string? LastFaultHook;

    /// <summary>Lower runs first within each hook.</summary>
    public virtual int Order => 0;

    internal void CallAttached() => Attached();
    internal void CallDetached() => Detached();
    internal void CallBeforeFrame() => BeforeFrame();
    internal void CallFixedStep() => FixedStep();
    internal void CallAfterUpdate() => AfterUpdate();
    internal void CallAfterFrame() => AfterFrame();
    internal void CallEndOfFrame() => EndOfFrame();
    internal void CallComponentDestroyed(Component c) => ComponentDestroyed(c);
    internal void CallSceneLoaded(Scene s) => SceneLoaded(s);
    internal void CallSceneUnloading(Scene s) => SceneUnloading(s);

    protected virtual void Attached() { }
    protected virtual void Detached() { }
    /// <summary>Before any component runs this frame: feed input, deliver network traffic.</summary>
    protected virtual void BeforeFrame() { }
    /// <summary>After every FixedUpdate of one fixed step: step physics, raise trigger events.</summary>
    protected virtual void FixedStep() { }
    /// <summary>After Update, waiting routines and timed calls, before LateUpdate: animation.</summary>
    protected virtual void AfterUpdate() { }
    /// <summary>After LateUpdate: UI layout, audio, network sends.</summary>
    protected virtual void AfterFrame() { }
    /// <summary>After destroyed objects were removed at the end of the frame.</summary>
    protected virtual void EndOfFrame() { }
    /// <summary>A component was destroyed (its object is going away); modules drop references to it.</summary>
    protected virtual void ComponentDestroyed(Component c) { }
    /// <summary>A scene finished loading (after its objects were created, before its Start calls).</summary>
    protected virtual void SceneLoaded(Scene scene) { }
    /// <summary>A scene load is about to destroy the objects of the old scene.</summary>
    protected virtual void SceneUnloading(Scene scene) { }
}

/// <summary>
/// A static field that resolves through the current world, so each world keeps its own singleton.
/// Declare as <c>static readonly WorldSlot&lt;T&gt; s = new();</c> and expose it through a static property.
/// </summary>
public sealed class WorldSlot<T> where T : class
{
    private readonly int _index = SlotIds.Next();

    public T? Value
    {
        get => World.CurrentOrNull is { } w ? (T?)w.Slot(_index) : null;
        set => World.Current.Slot(_index) = value;
    }

    public T? In(World world) => (T?)world.Slot(_index);
}

/// <summary>Per-world value slot for static value-typed state (flags, counters).</summary>
public sealed class WorldValue<T> where T : struct
{
    private readonly int _index = SlotIds.Next();
    private readonly T _initial;

    public WorldValue(T initial = default) => _initial = initial;

    public T Value
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w is null) return _initial;
            return w.Slot(_index) is Box b ? b.V : _initial;
        }
        set
        {
            ref var slot = ref World.Current.Slot(_index);
            if (slot is Box b) b.V = value; else slot = new Box { V = value };
        }
    }

    private sealed class Box { public T V; }
}

internal static class SlotIds
{
    private static int _next;
    public static int Next() => Interlocked.Increment(ref _next);
}
