namespace Gribbet.Engine;

/// <summary>
/// A component that can be put back to how it stood when built, so its object can be kept for the next use
/// instead of destroyed and built again. <see cref="ResetForReuse"/> runs on the inactive object, after its
/// OnDisable and in place of its OnDestroy: it must undo what Awake, Start and play did (runtime state, buffers,
/// registrations, values play changed). When the object is used again its Awake, OnEnable and Start run again,
/// in the same order as for a fresh object.
/// </summary>
public interface IPooledReset
{
    void ResetForReuse();
}

// Objects kept out of the world between uses (a pool of spawned effects).
public sealed partial class World
{
    private readonly List<GameObject> _shelving = new();

    /// <summary>
    /// Takes a root object out of the world for later reuse: it goes inactive (OnDisable runs), leaves its parent,
    /// its timed calls and routines stop, every component is reset (<see cref="IPooledReset"/>) and will wake again,
    /// and the tree leaves <see cref="Objects"/> (at the end of the frame; finders skip it at once). Returns false and changes nothing unless every component of the
    /// tree can be reset and the object is live; the caller then destroys it as usual.
    /// </summary>
    public bool Shelve(GameObject root)
    {
        if (root.IsDestroyed || root.PendingDestroy || root.Dying || root.Shelved || root.World != this) return false;
        _shelving.Clear();
        if (!CollectResettable(root)) { _shelving.Clear(); return false; }
        using var _ = Enter();
        root.SetActive(false);
        if (root.Transform.Parent != null) root.Transform.SetParent(null, true);
        foreach (var obj in _shelving)
        {
            Coroutines.StopAllOf(obj);
            for (int i = 0; i < obj.Components.Count; i++)
            {
                var c = obj.Components[i];
                Invoker.Cancel(c, null);
                Coroutines.StopAll(c);
                if (c.Awoken) ((IPooledReset)c).ResetForReuse();
                c.Awoken = false;
                c.Started = false;
                c.EnabledCalled = false;
                if (c.QueuedForStart) { _startQueue.Remove(c); c.QueuedForStart = false; }
                // Kept in the frame it was built (built ahead of play): it joins the hook lists only when taken again.
                _pendingAdd.Remove(c);
            }
            RestoreBuilt(obj, obj == root);
            obj.Shelved = true;
            obj.Life++;
        }
        // It leaves the object list at the end of the frame, as a destroyed object would: a hook that walks the
        // list while a networked effect goes must not see it change under it.
        _removedAny = true;
        _shelving.Clear();
        return true;
    }

    /// <summary>
    /// Puts a shelved object back into the world, still inactive, as if just built in the active scene: activating
    /// it runs Awake, OnEnable and Start again. False when it was not shelved (or was destroyed since).
    /// </summary>
    public bool Unshelve(GameObject root)
    {
        if (!root.Shelved || root.Transform.Parent != null || root.IsDestroyed || root.World != this) return false;
        _shelving.Clear();
        CollectTree(root);
        foreach (var obj in _shelving)
        {
            obj.Shelved = false;
            obj.SceneIndex = Scenes.ActiveIndex;
            // Taken again in the frame it was kept: it still stands in the lists, where a fresh object would not.
            _objects.Remove(obj);
            _objects.Add(obj);
            foreach (var c in obj.Components)
            {
                _updaters.Remove(c);
                _lateUpdaters.Remove(c);
                _fixedUpdaters.Remove(c);
                _guiDrawers.Remove(c);
                _pendingAdd.Remove(c);
                _pendingAdd.Add(c);
            }
        }
        _shelving.Clear();
        return true;
    }

    /// <summary>
    /// Puts back what play changed of the tree itself, where it is known how it was built: components switched off
    /// or on, parts hidden or shown, moved, turned or scaled (an animated limb). The root's place and turn are the
    /// next spawn's, and it stays inactive until then; its scale is put back.
    /// </summary>
    private static void RestoreBuilt(GameObject obj, bool isRoot)
    {
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            // The tree is inactive: switching a component now runs none of its hooks.
            if (c.BuiltEnabledKnown && c.Enabled != c.BuiltEnabled) c.Enabled = c.BuiltEnabled;
        }
        if (!obj.BuiltKnown) return;
        var t = obj.Transform;
        t.LocalScale = obj.BuiltLocalScale;
        if (isRoot) return;
        t.LocalPosition = obj.BuiltLocalPosition;
        t.LocalRotation = obj.BuiltLocalRotation;
        if (obj.ActiveSelf != obj.BuiltActive) obj.SetActive(obj.BuiltActive);
    }

    private bool CollectResettable(GameObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy) return false;
        foreach (var c in obj.Components)
            if (c.Destroyed || c is not IPooledReset) return false;
        _shelving.Add(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            if (!CollectResettable(obj.Transform.GetChild(i).GameObject)) return false;
        return true;
    }

    private void CollectTree(GameObject obj)
    {
        _shelving.Add(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) CollectTree(obj.Transform.GetChild(i).GameObject);
    }
}
