namespace Gribbet.Engine;

// Object registry, component lifecycle and the frame loop.
public sealed partial class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _guiDrawers = new();
    private readonly List<Component> _pendingAdd = new();
    // Sized for a busy frame's removals (a blast, a death and its effects at once), so the first such frame grows nothing.
    private readonly List<GameObject> _destroyQueue = new(32);
    private readonly List<GameObject> _destroyBatch = new(32);
    private readonly List<(GameObject obj, double due)> _delayedDestroy = new(32);
    private readonly List<Component> _componentDestroyQueue = new(32);
    private float _fixedAccumulator;
    private bool _removedAny;

    private CoroutineScheduler? _coroutines;
    private Invoker? _invoker;
    public CoroutineScheduler Coroutines => _coroutines ??= new CoroutineScheduler(this);
    public Invoker Invoker => _invoker ??= new Invoker(this);

    /// <summary>Watches each part of the frame when set (a bench's allocation trace); null in play.</summary>
    public FrameProbe? Probe { get; set; }

    /// <summary>Most fixed steps one frame may run, so a long stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Live objects (including inactive ones), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal void Register(GameObject obj) => _objects.Add(obj);

    internal Component AttachComponent(GameObject obj, Component c)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{obj.Name}'.");
        c.GameObject = obj;
        c.Hooks = ComponentHooks.For(c.GetType());
        obj.Components.Add(c);
        if (obj.Dying)
        {
            // Added by a hook of an object being destroyed (an OnDestroy): it goes with its object, unwoken.
            c.Destroyed = true;
            return c;
        }
        _pendingAdd.Add(c);
        if (obj.ActiveInHierarchy) Wake(c);
        return c;
    }

    private void Wake(Component c)
    {
        using var _ = Enter();
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.CallAwake();
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        c.EnabledCalled = true;
        if (!c.Started && !c.QueuedForStart) { c.QueuedForStart = true; _startQueue.Add(c); }
        c.CallOnEnable();
    }

    private void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        c.CallOnDisable();
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            if (!c.Awoken) Wake(c); else CallEnable(c);
        }
        else if (!c.Enabled && c.EnabledCalled) CallDisable(c);
    }

    internal void HierarchyActivationChanged(GameObject obj, bool active)
    {
        // Children first on disable, parents first on enable, as a scene would see them.
        if (active)
        {
            for (int i = 0; i < obj.Components.Count; i++)
            {
                var c = obj.Components[i];
                if (c.Destroyed) continue;
                if (!c.Awoken) Wake(c); else if (c.Enabled && !c.EnabledCalled) CallEnable(c);
            }
            for (int i = 0; i < obj.Transform.ChildCount; i++)
            {
                var child = obj.Transform.GetChild(i).GameObject;
                if (child.ActiveSelf) HierarchyActivationChanged(child, true);
            }
        }
        else
        {
            for (int i = 0; i < obj.Transform.ChildCount; i++)
            {
                var child = obj.Transform.GetChild(i).GameObject;
                if (child.ActiveSelf) HierarchyActivationChanged(child, false);
            }
            Coroutines.StopAllOf(obj);
            for (int i = 0; i < obj.Components.Count; i++)
            {
                var c = obj.Components[i];
                if (!c.Destroyed && c.EnabledCalled) CallDisable(c);
            }
        }
    }

    internal void Destroy(GameObject obj, float delay)
    {
        if (delay > 0f) { _delayedDestroy.Add((obj, Time.Now + delay)); return; }
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c) => _componentDestroyQueue.Add(c);

    /// <summary>Destroys now: OnDisable and OnDestroy run before this returns.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        using var _ = Enter();
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(obj.Transform.GetChild(i).GameObject);
        bool active = obj.ActiveInHierarchy;
        obj.Dying = true;
        Coroutines.StopAllOf(obj);
        // By index: a hook may add components while the object goes.
        for (int i = 0; i < obj.Components.Count; i++) KillComponent(obj.Components[i], active);
        obj.Transform.DetachFromParentForDestroy();
        obj.IsDestroyed = true;
        _removedAny = true;
    }

    private void KillComponent(Component c, bool objectActive)
    {
        if (c.Destroyed) return;
        if (objectActive && c.EnabledCalled) CallDisable(c);
        if (c.Awoken) c.CallOnDestroy();
        c.Destroyed = true;
        Invoker.Cancel(c, null);
        Coroutines.StopAll(c);
        ModuleComponentDestroyed(c);
        _removedAny = true;
    }

    internal void UnloadSceneObjects(Scene old)
    {
        ModuleSceneUnloading(old);
        // Snapshot: destruction edits the list.
        var roots = _objects.Where(o => !o.IsDestroyed && o.Transform.Parent == null && o.SceneIndex != -1).ToList();
        foreach (var r in roots) DestroyImmediate(r);
        _destroyQueue.RemoveAll(o => o.IsDestroyed);
        _delayedDestroy.RemoveAll(d => d.obj.IsDestroyed);
        Compact();
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        ModuleSceneLoaded(scene);
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds: modules' before-frame hooks,
    /// Start calls, fixed steps, Update, waiting routines, timed calls, LateUpdate, modules' after-frame
    /// hooks, then destruction and scene loads at the end of the frame.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        using var _ = Enter();
        var t = Time;
        if (unscaledDeltaTime < 0) unscaledDeltaTime = 0;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDeltaTime;
        t.UnscaledNow += unscaledDeltaTime;
        float scaled = MathF.Min(unscaledDeltaTime, t.MaximumDeltaTime) * t.TimeScale;
        t.FrameDeltaTime = scaled;
        t.Now += scaled;

        ModuleBeforeFrame();
        CommitAdds();
        RunStarts();

        _fixedAccumulator += scaled;
        int steps = 0;
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-7f && t.FixedDeltaTime > 0)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            if (steps++ >= MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            t.FixedNow += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                Dispatch(_fixedUpdaters, Hook.FixedUpdate);
                ModuleFixedStep();
            }
            finally { t.InFixedStep = false; }
        }

        RunStarts();
        Dispatch(_updaters, Hook.Update);
        Coroutines.Tick();
        Invoker.Tick();
        ModuleAfterUpdate();
        Dispatch(_lateUpdaters, Hook.LateUpdate);
        ModuleAfterFrame();

        EndOfFrame();
        ModuleEndOfFrame();
        Scenes.CommitPending();
    }

    /// <summary>Runs frames of a fixed length; convenient for tests and headless hosts.</summary>
    public void Run(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    /// <summary>Runs fixed-length frames until the given scaled seconds have passed.</summary>
    public void RunFor(float seconds, float frameTime)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Run(frames, frameTime);
    }

    /// <summary>Calls OnGui of every active component that draws an overlay.</summary>
    public void DrawGui(ImmediateGui gui)
    {
        using var _ = Enter();
        CommitAdds();
        for (int i = 0; i < _guiDrawers.Count; i++)
        {
            var c = _guiDrawers[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            c.CallOnGui(gui);
        }
    }

    private void CommitAdds()
    {
        if (_pendingAdd.Count == 0) return;
        foreach (var c in _pendingAdd)
        {
            if (c.Destroyed) continue;
            if (c.Hooks.Update) InsertByOrder(_updaters, c);
            if (c.Hooks.LateUpdate) InsertByOrder(_lateUpdaters, c);
            if (c.Hooks.FixedUpdate) InsertByOrder(_fixedUpdaters, c);
            if (c.Hooks.Gui) InsertByOrder(_guiDrawers, c);
        }
        _pendingAdd.Clear();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may create components that queue their own Start; those run next frame.
        int n = _startQueue.Count;
        SortByOrder(_startQueue, n);
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.Started || c.Destroyed) { c.QueuedForStart = false; continue; }
            if (!c.IsActiveAndEnabled) { c.QueuedForStart = false; continue; }
            c.Started = true;
            c.QueuedForStart = false;
            if (!c.BuiltEnabledKnown && c.JustBuilt)
            {
                // Its first Start, in the frame after its build: no frame has run it yet, so it, its object and the
                // objects above it not yet noted (a root that only holds parts) stand as built. (A part shown later
                // in play starts later: what it stands as then is play's, not the build's.)
                c.BuiltEnabledKnown = true;
                c.BuiltEnabled = true;
                for (var t = c.Transform; t != null && !t.GameObject.BuiltKnown && Time.FrameCount <= t.GameObject.BornFrame + 1; t = t.Parent)
                    t.GameObject.RememberBuilt();
            }
            Probe?.Begin();
            c.CallStart();
            Probe?.End(c, "Start");
        }
        _startQueue.RemoveRange(0, n);
    }

    private enum Hook { Update, LateUpdate, FixedUpdate }

    private void Dispatch(List<Component> list, Hook hook)
    {
        if (Probe is { } probe) { DispatchProbed(list, hook, probe); return; }
        // Count is read each pass: components added this frame wait in _pendingAdd, so the list
        // only shrinks at the end of the frame. The calls catch what the hooks throw.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            switch (hook)
            {
                case Hook.Update: c.CallUpdate(); break;
                case Hook.LateUpdate: c.CallLateUpdate(); break;
                default: c.CallFixedUpdate(); break;
            }
        }
    }

    private static void DispatchProbed(List<Component> list, Hook hook, FrameProbe probe)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || c.Destroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            probe.Begin();
            switch (hook)
            {
                case Hook.Update: c.CallUpdate(); break;
                case Hook.LateUpdate: c.CallLateUpdate(); break;
                default: c.CallFixedUpdate(); break;
            }
            probe.End(c, hook == Hook.Update ? "Update" : hook == Hook.LateUpdate ? "LateUpdate" : "FixedUpdate");
        }
    }

    /// <summary>Keeps a call list ordered by update order; equal orders stay in the order they came.</summary>
    private static void InsertByOrder(List<Component> list, Component c)
    {
        int order = c.Hooks.Order;
        int at = list.Count;
        while (at > 0 && list[at - 1].Hooks.Order > order) at--;
        list.Insert(at, c);
    }

    /// <summary>Stable insertion sort of the first <paramref name="count"/> items; nearly free when already ordered.</summary>
    private static void SortByOrder(List<Component> list, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var c = list[i];
            int order = c.Hooks.Order;
            int j = i;
            while (j > 0 && list[j - 1].Hooks.Order > order) { list[j] = list[j - 1]; j--; }
            list[j] = c;
        }
    }

    private void EndOfFrame()
    {
        Probe?.Begin();
        EndOfFrameCore();
        Probe?.End(typeof(World), "EndOfFrame");
    }

    private void EndOfFrameCore()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.Now;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroy[i];
                if (now >= due - 1e-6) { _delayedDestroy.RemoveAt(i); Destroy(obj, 0f); }
            }
        }
        if (_componentDestroyQueue.Count > 0)
        {
            // By index: an OnDestroy may destroy further components.
            for (int i = 0; i < _componentDestroyQueue.Count; i++)
            {
                var c = _componentDestroyQueue[i];
                if (c.Destroyed) continue;
                KillComponent(c, c.GameObject.ActiveInHierarchy);
                c.GameObject.Components.Remove(c);
            }
            _componentDestroyQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            // Destroying may queue more (OnDestroy handlers); drain until quiet. The batch list is kept, so a
            // frame that destroys allocates nothing for it.
            while (_destroyQueue.Count > 0)
            {
                _destroyBatch.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                try { for (int i = 0; i < _destroyBatch.Count; i++) DestroyImmediate(_destroyBatch[i]); }
                finally { _destroyBatch.Clear(); }
            }
        }
        if (_removedAny) Compact();
    }

    private void Compact()
    {
        _removedAny = false;
        _objects.RemoveAll(static o => o.IsDestroyed || o.Shelved);
        // A kept object's components leave the hook lists too: taken again, they join at the end, as a fresh build's would.
        _updaters.RemoveAll(static c => c.Destroyed || c.GameObject.Shelved);
        _lateUpdaters.RemoveAll(static c => c.Destroyed || c.GameObject.Shelved);
        _fixedUpdaters.RemoveAll(static c => c.Destroyed || c.GameObject.Shelved);
        _guiDrawers.RemoveAll(static c => c.Destroyed || c.GameObject.Shelved);
        _startQueue.RemoveAll(static c => c.Destroyed);
    }

    // ---- finding ------------------------------------------------------------------------------

    public GameObject? Find(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Any object by name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && !o.Shelved && o.Name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var r = new List<GameObject>();
        foreach (var o in _objects) if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) r.Add(o);
        return r;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.Shelved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.Shelved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.Destroyed && (includeInactive || c.Enabled)) r.Add(t);
        }
        return r;
    }
}
