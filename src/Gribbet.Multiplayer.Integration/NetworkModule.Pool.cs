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

    /// <summary>Keeps a copy the service destroyed, when its resource is pooled; false when it is to be destroyed.</summary>
    private bool TryKeep(NetView view)
    {
        var path = view.PrefabPath;
        if (path == null || !view.IsAlive() || !Prefabs.IsPooled(path)) return false;
        var obj = view.GameObject;
        // Only the spawned root (the view is on it) and only while there is room.
        if (obj.GetComponent<NetView>() != view) return false;
        if (!_pools.TryGetValue(path, out var pool)) _pools[path] = pool = new Stack<GameObject>(PoolLimitPerPath);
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
