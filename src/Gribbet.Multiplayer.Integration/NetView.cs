using Gribbet.Engine;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// The network identity of an object: a view id equal on every peer, an owner, and the channel for remote calls
/// and state streams. Spawned objects get theirs from the service; scene objects carry a fixed
/// <see cref="SceneViewId"/> (1..999) set by the scene code and belong to the room.
/// </summary>
public sealed class NetView : Component, IPooledReset
{
    // The identity the service handed out and what the module knows of this view belong to the live object:
    // a copy made with Instantiate starts unnetworked (it gets its own identity only when spawned by the service).
    [NonSerialized] private int _viewId;
    [NonSerialized] private int _ownerActor;
    [NonSerialized] private bool _spawned;
    [NonSerialized] private NetworkModule? _module;
    [NonSerialized] private readonly List<INetObservable> _observers = new(2);

    /// <summary>Fixed id of a scene object (1..999); 0 for objects spawned over the network.</summary>
    public int SceneViewId;

    /// <summary>The view id; the scene id for scene objects, 0 before a spawned object got its id.</summary>
    public int ViewID => _viewId != 0 ? _viewId : SceneViewId;

    /// <summary>Owner's actor number; 0 for room and scene objects, which the master client controls.</summary>
    public int OwnerActor => _ownerActor;

    /// <summary>True for objects that belong to the room (room objects and scene objects).</summary>
    public bool IsRoomView => _ownerActor == 0;

    /// <summary>True for scene objects (fixed id 1..999).</summary>
    public bool IsSceneView => !_spawned && SceneViewId > 0;

    /// <summary>True on the peer that controls this object: its owner, or the master client for room objects.</summary>
    public bool IsMine => Module is { } m && m.IsMine(this);

    /// <summary>The owning player, or null for room objects and players that left.</summary>
    public NetPlayer? Owner => _ownerActor == 0 ? null : Module?.PlayerOf(_ownerActor);

    // A list, cleared for the next spawn's data with its room kept: a kept view reads as empty as a fresh one.
    [NonSerialized] private readonly List<NetValue> _spawnData = new(0);
    [NonSerialized] private object?[]? _boxedSpawnData;

    /// <summary>
    /// The data passed to Instantiate (ints, floats, strings, bools), or null. Boxed when first read; <see cref="SpawnData"/>
    /// and <see cref="TryGetSpawnInt"/> read it as it came, without allocating.
    /// </summary>
    public object?[]? InstantiationData => _spawnData.Count == 0 ? null : _boxedSpawnData ??= BoxSpawnData();

    /// <summary>The data passed to Instantiate as it was sent; empty when there was none.</summary>
    public ReadOnlySpan<NetValue> SpawnData => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_spawnData);

    /// <summary>Value <paramref name="index"/> of the spawn data, when it is there and an int.</summary>
    public bool TryGetSpawnInt(int index, out int value)
    {
        bool found = (uint)index < (uint)_spawnData.Count && _spawnData[index].Kind == NetValueKind.Int;
        value = found ? _spawnData[index].AsInt : 0;
        return found;
    }

    /// <summary>Value <paramref name="index"/> of the spawn data, when it is there and a float.</summary>
    public bool TryGetSpawnFloat(int index, out float value)
    {
        bool found = (uint)index < (uint)_spawnData.Count && _spawnData[index].Kind == NetValueKind.Float;
        value = found ? _spawnData[index].AsFloat : 0f;
        return found;
    }

    internal void SetSpawnData(ReadOnlySpan<NetValue> data)
    {
        // A view used again for a later spawn keeps its buffer when the data fits.
        _spawnData.Clear();
        _spawnData.AddRange(data);
        _boxedSpawnData = null;
    }

    private object?[] BoxSpawnData()
    {
        var boxed = new object?[_spawnData.Count];
        for (int i = 0; i < boxed.Length; i++) boxed[i] = NetPlayer.ToObject(_spawnData[i]);
        return boxed;
    }

    /// <summary>The resource path the object was spawned from; null for scene objects.</summary>
    [field: NonSerialized] public string? PrefabPath { get; internal set; }

    [NonSerialized] internal bool Registered;
    [NonSerialized] internal bool DestroyedByService;
    [NonSerialized] internal int StateFailuresLogged;

    private NetworkModule? Module => _module ??= World.TryModule<NetworkModule>();

    /// <summary>The view of a component's object, or null.</summary>
    public static NetView? Get(Component component) => component.GetComponent<NetView>();

    /// <summary>The view of an object, or null.</summary>
    public static NetView? Get(GameObject obj) => obj.GetComponent<NetView>();

    internal void AssignSpawn(int viewId, int ownerActor)
    {
        _viewId = viewId;
        _ownerActor = ownerActor;
        _spawned = true;
    }

    internal void AssignScene()
    {
        _viewId = SceneViewId;
        _ownerActor = 0;
        _spawned = false;
    }

    // Kept for the next spawn of its resource: it leaves with no identity, as a freshly built view stands.
    void IPooledReset.ResetForReuse()
    {
        _viewId = 0;
        _ownerActor = 0;
        _spawned = false;
        _observers.Clear();
        // The data's buffer stays for the next spawn's.
        _spawnData.Clear();
        _boxedSpawnData = null;
        PrefabPath = null;
        Registered = false;
        DestroyedByService = false;
        StateFailuresLogged = 0;
    }

    protected override void Awake()
    {
        // The first view created while the service builds a spawned object takes its identity, so the
        // object's own Awake code can already ask whether it is ours.
        Module?.ClaimPendingSpawn(this);
    }

    protected override void Start()
    {
        if (!Registered && IsSceneView) Module?.RegisterSceneView(this);
    }

    /// <summary>
    /// Calls <paramref name="methodName"/> on the peers chosen by <paramref name="target"/>, on the component of this
    /// object that declares it with <see cref="NetRpcAttribute"/>. Arguments may be int, float, string or bool.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params object?[]? args)
    {
        var m = Module;
        if (m == null)
        {
            World.Log.Write($"RPC {methodName} not sent: the world has no network module");
            return;
        }
        m.SendRpc(this, methodName, target, args);
    }

    /// <summary>
    /// <see cref="RPC(string, RpcTarget, object?[])"/> with the values as they travel: ints, floats, strings and bools
    /// convert to them, so a call with plain values takes this form, and neither an array nor a box is made for it.
    /// </summary>
    public void RPC(string methodName, RpcTarget target, params ReadOnlySpan<NetValue> args)
    {
        SendRpc(methodName, target, args);
    }

    /// <summary>A call without arguments.</summary>
    public void RPC(string methodName, RpcTarget target) => SendRpc(methodName, target, ReadOnlySpan<NetValue>.Empty);

    private void SendRpc(string methodName, RpcTarget target, ReadOnlySpan<NetValue> args)
    {
        var m = Module;
        if (m == null)
        {
            World.Log.Write($"RPC {methodName} not sent: the world has no network module");
            return;
        }
        m.SendRpc(this, methodName, target, args);
    }

    /// <summary>
    /// The object's shared values: the last value of each key, written by its controller with <see cref="SetShared"/>.
    /// A peer that joins later gets them as they are, not their history.
    /// </summary>
    public IReadOnlyDictionary<string, NetValue> SharedValues =>
        Module is { } m && ViewID != 0 ? m.Client.GetViewValues(ViewID) : EmptyValues;

    private static readonly Dictionary<string, NetValue> EmptyValues = new();

    /// <summary>One shared value, when the object has it.</summary>
    public bool TryGetShared(string key, out NetValue value) => SharedValues.TryGetValue(key, out value);

    /// <summary>Sets a shared value (int, float, string or bool); only the controller may, and it is sent only when it changes.</summary>
    public bool SetShared(string key, object value)
    {
        var m = Module;
        if (m == null) { World.Log.Write($"Shared value {key} not set: the world has no network module"); return false; }
        return m.SetSharedValue(this, key, value);
    }

    /// <summary>Components of this object that take part in the state stream, in component order.</summary>
    internal List<INetObservable> CollectObservers()
    {
        _observers.Clear();
        if (!IsDestroyed) GameObject.GetComponents(_observers);
        return _observers;
    }

    public override string ToString() => $"NetView {ViewID} on {GameObject?.Name}";
}
