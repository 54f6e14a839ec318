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
    /// <summary>Whether it was built enabled, once known (its first Start, or the end of its template's build): a kept object's use ends with it so again.</summary>
    internal bool BuiltEnabledKnown, BuiltEnabled;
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

    /// <summary>
    /// Whether its object was made this frame or the last: in a first Start it still stands as its build left it. A part
    /// shown only later in play starts later, when what it stands as is play's (note built values at the end of the
    /// build for those: <see cref="BuiltValues.RememberBuilt"/>).
    /// </summary>
    public bool JustBuilt => World.Time.FrameCount <= GameObject.BornFrame + 1;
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

    // The engine calls the hooks through these, so subclasses anywhere override them as plain protected
    // members. Each call catches what the hook throws: a fault in one component is logged and the frame
    // goes on. A try region costs nothing until something is thrown, so the per-frame calls stay cheap.
    internal void CallAwake() { try { Awake(); } catch (Exception e) { World.ComponentFault(this, "Awake", e); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { World.ComponentFault(this, "OnEnable", e); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { World.ComponentFault(this, "OnDisable", e); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { World.ComponentFault(this, "Start", e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { World.ComponentFault(this, "Update", e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { World.ComponentFault(this, "LateUpdate", e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { World.ComponentFault(this, "FixedUpdate", e); } }
    internal void CallOnTriggerEnter(Collider other) { try { OnTriggerEnter(other); } catch (Exception e) { World.ComponentFault(this, "OnTriggerEnter", e); } }
    internal void CallOnTriggerExit(Collider other) { try { OnTriggerExit(other); } catch (Exception e) { World.ComponentFault(this, "OnTriggerExit", e); } }
    internal void CallOnTriggerStay(Collider other) { try { OnTriggerStay(other); } catch (Exception e) { World.ComponentFault(this, "OnTriggerStay", e); } }
    internal void CallOnCollisionEnter(in Collision c) { try { OnCollisionEnter(c); } catch (Exception e) { World.ComponentFault(this, "OnCollisionEnter", e); } }
    internal void CallOnCollisionStay(in Collision c) { try { OnCollisionStay(c); } catch (Exception e) { World.ComponentFault(this, "OnCollisionStay", e); } }
    internal void CallOnCollisionExit(in Collision c) { try { OnCollisionExit(c); } catch (Exception e) { World.ComponentFault(this, "OnCollisionExit", e); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { World.ComponentFault(this, "OnDestroy", e); } }
    internal void CallOnGui(ImmediateGui gui) { try { OnGui(gui); } catch (Exception e) { World.ComponentFault(this, "OnGui", e); } }

    // Fault bookkeeping: when the last one happened and how many came close together.
    internal double LastFaultTime = double.NegativeInfinity;
    internal string? LastFaultHook;
    internal int FaultStreak;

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
    /// <summary>Position among the components of one call (Start, Update, LateUpdate...); lower runs first.</summary>
    public int Order;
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
                Order = UpdateOrder.Of(t),
            };
            Cache[t] = h;
            Invoker.PrepareAll(t);
            return h;
        }
    }

    internal static void Forget(Type t)
    {
        lock (Gate) Cache.Remove(t);
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                ?? t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// Places a component type earlier (negative) or later (positive) than others in every per-frame call and
/// in the Start calls of one frame. Types without it run at 0; equal orders keep their creation order.
/// For a type you cannot mark, register it with <see cref="UpdateOrder.Set"/> before its first instance.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Update order by component type: a registration wins over the attribute.</summary>
public static class UpdateOrder
{
    private static readonly Dictionary<Type, int> Registered = new();

    /// <summary>Sets the order of a type; instances created earlier keep the order they were given.</summary>
    public static void Set<T>(int order) where T : Component
    {
        lock (Registered) Registered[typeof(T)] = order;
        ComponentHooks.Forget(typeof(T));
    }

    public static int Of(Type t)
    {
        lock (Registered)
            if (Registered.TryGetValue(t, out int o)) return o;
        var a = (UpdateOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(UpdateOrderAttribute), inherit: true);
        return a?.Order ?? 0;
    }
}
