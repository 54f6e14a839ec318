using System.Collections;
using System.Reflection;

namespace Gribbet.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle hooks you need; the world
/// only dispatches the per-frame hooks a type actually overrides.
/// Order: Awake and OnEnable when created active, Start before its first Update, then every frame
/// FixedUpdate (per fixed step), Update, LateUpdate; OnDisable and OnDestroy when it goes away.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled, Destroyed, QueuedForStart;
    internal ComponentHooks Hooks = null!;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no Start/Update calls; their object stays.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null) GameObject.World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;
    public bool IsDestroyed => Destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>After every fixed step but the first in which the collider stays inside the trigger.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>After the fixed step in which one of this object's colliders starts touching a solid collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>After every later fixed step in which the contact lasts (not while both sides sleep).</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    /// <summary>After the fixed step in which the contact ended; point and normal are its last ones, the impulse zero.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnDestroy() { }
    /// <summary>Immediate-mode overlay drawing, called by the renderer once per drawn frame.</summary>
    protected virtual void OnGui(ImmediateGui gui) { }

    // The engine calls the hooks through these, so subclasses anywhere override them as plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnCollisionEnter(in Collision c) => OnCollisionEnter(c);
    internal void CallOnCollisionStay(in Collision c) => OnCollisionStay(c);
    internal void CallOnCollisionExit(in Collision c) => OnCollisionExit(c);
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnGui(ImmediateGui gui) => OnGui(gui);

    // ---- convenience ------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    // ---- waiting routines ---------------------------------------------------------------------

    /// <summary>Runs a routine until its first wait now, then between frames. It ends with its object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    // ---- timed calls by method name -----------------------------------------------------------

    public void Invoke(string methodName, float delay) => World.Invoker.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Invoker.Schedule(this, methodName, delay, repeatRate);
    public void CancelInvoke() => World.Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Invoker.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => World.Invoker.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Invoker.IsInvoking(this, null);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    public bool Update, LateUpdate, FixedUpdate, Gui, Collision;
    private static readonly Dictionary<Type, ComponentHooks> Cache = new();
    private static readonly object Gate = new();

    public static ComponentHooks For(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new ComponentHooks
            {
                Update = Overrides(t, "Update"),
                LateUpdate = Overrides(t, "LateUpdate"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                Gui = Overrides(t, "OnGui"),
                Collision = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit"),
            };
            Cache[t] = h;
            return h;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                ?? t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
