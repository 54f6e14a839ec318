using Gribbet.Engine;

namespace Gribbet.Multiplayer.Integration;

// Spawned copies of pooled resources (short effects that come and go all match long) are kept, per path, when the
// service destroys them, and the next spawn of the path takes one instead of building it again.
public sealed partial class NetworkModule
{
    /// <summary>Most copies kept per resource path; beyond it a destroyed copy goes as usual.</summary>
    public const int PoolLimitPerPath = 16;

    private readonly Dictionary<string, Stack<GameObject>> _pools = new(StringComparer.Ordinal);

    /// <summary>Copies of <paramref name="path"/> kept for reuse here.</summary>
    public int PooledCount(string path) => _pools.TryGetValue(path, out var s) ? s.Count : 0;

    /// <summary>
    /// Builds up to <paramref name="count"/> copies of a pooled resource straight onto its shelf (never past
    /// <see cref="PoolLimitPerPath"/>), so the first spawns of it here (own or another peer's) take a copy instead of
    /// building one in play. Each is built as a spawn would build it, then kept at once. Kept copies go with a scene
    /// load, so call it once the scene they are for has loaded. Returns how many it added.
    /// </summary>
    public int Prewarm(string path, int count)
    {
        if (string.IsNullOrEmpty(path) || !Prefabs.TryGet(path, out var factory))
        {
            World.Log.Write($"Prewarm of '{path}' failed: the network resource is not registered");
            return 0;
        }
        if (!Prefabs.IsPooled(path))
        {
            World.Log.Write($"Prewarm of '{path}' failed: its copies are not kept for reuse");
            return 0;
        }
        var pool = PoolOf(path);
        int added = 0;
        // What the builds draw (a particle seed) comes from aside: the match's own draws stay as without the copies ahead.
        using var aside = World.Random.Aside();
        while (added < count && pool.Count < PoolLimitPerPath)
        {
            GameObject? obj;
            using (World.Enter())
            {
                obj = factory();
                // A spawn gives a copy without a view one; a kept copy must have it already.
                if (obj.IsAlive() && obj.World == World && obj.GetComponent<NetView>() == null) obj.AddComponent<NetView>();
                if (obj.IsAlive()) BuiltValues.RememberBuilt(obj);
            }
            if (!obj.IsAlive() || obj.World != World)
            {
                World.Log.Write($"Prewarm of '{path}': the network resource built no object in this world");
                break;
            }
            if (!World.Shelve(obj))
            {
                World.Log.Write($"Prewarm of '{path}' stopped: a copy of it cannot be kept (a component of it cannot be reset)");
                GameObject.Destroy(obj);
                break;
            }
            pool.Push(obj);
            added++;
        }
        return added;
    }

    private Stack<GameObject> PoolOf(string path)
    {
        if (!_pools.TryGetValue(path, out var pool)) _pools[path] = pool = new Stack<GameObject>(PoolLimitPerPath);
        return pool;
    }

    /// <summary>Keeps a copy the service destroyed, when its resource is pooled; false when it is to be destroyed.</summary>
    private bool TryKeep(NetView view)
    {
        var path = view.PrefabPath;
        if (path == null || !view.IsAlive() || !Prefabs.IsPooled(path)) return false;
        var obj = view.GameObject;
        // Only the spawned root (the view is on it) and only while there is room.
        if (obj.GetComponent<NetView>() != view) return false;
        var pool = PoolOf(path);
        if (pool.Count >= PoolLimitPerPath) return false;
        if (!World.Shelve(obj)) return false;
        pool.Push(obj);
        return true;
    }

    /// <summary>A kept copy of <paramref name="path"/> back in the world (inactive, its view fresh), or null.</summary>
    private GameObject? TakeKept(string path)
    {
        if (!_pools.TryGetValue(path, out var pool)) return null;
        while (pool.Count > 0)
        {
            var obj = pool.Pop();
            if (World.Unshelve(obj)) return obj;
        }
        return null;
    }

    /// <summary>Destroys every kept copy (leaving the room, a new scene).</summary>
    private void DropPools()
    {
        foreach (var pool in _pools.Values)
            while (pool.Count > 0)
            {
                var obj = pool.Pop();
                if (World.Unshelve(obj)) GameObject.Destroy(obj);
            }
    }
}
