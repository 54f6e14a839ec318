using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// The multiplayer service of one world. It owns the relay client and delivers everything it reports on the world's
/// thread between frames: callbacks, spawns, destroys and remote calls in <see cref="BeforeFrame"/>, state streams in
/// <see cref="AfterFrame"/>. Views are registered here by id; remote calls reach only <see cref="NetRpcAttribute"/> methods.
/// </summary>
public sealed partial class NetworkModule : WorldModule, IRelayListener
{
    private readonly Dictionary<int, NetView> _views = new();
    private readonly List<NetView> _viewList = new();
    private readonly List<NetView> _iteration = new();
    private readonly Dictionary<int, NetPlayer> _players = new();
    private readonly List<object> _callbackTargets = new();
    // The targets as of the last change, in a buffer kept from one change to the next; a change made while a round
    // of callbacks reads it takes a new buffer, so that round goes on over the targets it started with.
    private object[] _callbackSnapshot = [];
    private int _callbackCount;
    private int _raiseDepth;
    private bool _callbacksChanged;
    private readonly List<RoomInfo> _roomList = new();
    private readonly NetStream _stream = new();
    private readonly List<NetValue[]> _sendBuffers = new();
    private readonly List<int> _survivors = new();
    private readonly List<ISharedValuesObserver> _sharedObservers = new();
    private int _sendDepth;
    private NetPlayer[] _playerArray = [];
    private bool _playerArrayStale = true;
    private NetPlayer _local = null!;
    private NetRoom? _room;
    private RpcDispatcher _dispatcher = null!;
    private bool _serviceAfterStarts;
    private bool _justJoined;
    private bool _localLevelLoad;

    // A spawn whose factory is running: the first view woken during it takes this identity.
    private bool _spawnPending;
    private SpawnInfo _pendingSpawn;
    private NetView? _pendingClaimedBy;
    private GameObject? _lastSpawned;

    public NetworkModule() : this(new NetworkSettings()) { }

    public NetworkModule(NetworkSettings settings)
    {
        Settings = settings;
        Prefabs = settings.Prefabs ?? new NetPrefabs();
        Client = new RelayClient(this);
        Client.OfflineMode = settings.OfflineMode;
        Client.SendRate = Math.Max(1, settings.SendRate);
    }

    public NetworkSettings Settings { get; }
    public RelayClient Client { get; }
    /// <summary>Resources this world can spawn (falls back to <see cref="NetPrefabs.Global"/>).</summary>
    public NetPrefabs Prefabs { get; }

    /// <summary>When set, the master client's level loads are followed by every peer of the room.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Views known to this peer, by id.</summary>
    public IReadOnlyDictionary<int, NetView> Views => _views;

    /// <summary>The local player; outside a room its actor number is -1.</summary>
    public NetPlayer LocalPlayer => _local;

    public NetRoom? CurrentRoom => Client.InRoom ? _room : null;

    /// <summary>Players of the room in actor order; empty outside a room. The array is shared until the next change.</summary>
    public NetPlayer[] PlayerList
    {
        get
        {
            if (!Client.InRoom) return [];
            if (_playerArrayStale)
            {
                _playerArrayStale = false;
                var room = Client.CurrentRoom!;
                var list = new NetPlayer[room.Players.Count];
                for (int i = 0; i < list.Length; i++) list[i] = PlayerFor(room.Players[i]);
                Array.Sort(list, static (a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
                _playerArray = list;
            }
            return _playerArray;
        }
    }

    protected override void Attached()
    {
        _local = new NetPlayer(this, null);
        _dispatcher = new RpcDispatcher(World.Log);
        Client.Log = World.Log.Write;
    }

    protected override void Detached()
    {
        try { if (Client.State != ClientState.Disconnected) Client.Disconnect(); }
        catch (Exception e) { World.Log.Write("Network shutdown: " + e.Message); }
        StopEmbedded();
    }

    // ---------------------------------------------------------------- frame hooks

    protected override void BeforeFrame()
    {
        PollEndpoint();
        // Right after a scene load, held traffic waits until the new scene's objects have started (see AfterFrame).
        if (_serviceAfterStarts) return;
        Service();
    }

    protected override void AfterFrame()
    {
        if (_serviceAfterStarts)
        {
            _serviceAfterStarts = false;
            Service();
        }
        try
        {
            // One clock decides both when the views write and when the client sends, so a state leaves in the
            // frame that wrote it instead of waiting for a send tick of its own.
            if (Client.StatesDue)
            {
                WriteStates();
                Client.SendStates();
            }
            Client.Flush();
        }
        catch (Exception e) { World.Log.Write("Network send failed: " + e); }
    }

    private void Service()
    {
        try { Client.Service(); }
        catch (Exception e) { World.Log.Write("Network service failed: " + e); }
        if (_callbacksChanged) TakeCallbackSnapshot();
    }

    // Kept copies may refer to the scene that goes; they go with it. Copies built ahead of play while the new scene
    // builds (or once it stands) are that scene's, and stay for its first spawns.
    protected override void SceneUnloading(Scene scene) => DropPools();

    protected override void SceneLoaded(Scene scene)
    {
        RegisterSceneViews();
        Client.SceneLoaded();
        _serviceAfterStarts = true;
    }

    protected override void ComponentDestroyed(Component c)
    {
        if (c is NetView v)
        {
            // Destroyed locally (a scene load, plain Destroy, or a destroy the service reported): drop it, send nothing.
            if (v.Registered) Unregister(v);
            if (ReferenceEquals(_pendingClaimedBy, v)) _pendingClaimedBy = null;
        }
        if (_callbackTargets.Count > 0 && _callbackTargets.Remove(c)) _callbacksChanged = true;
    }

    // ---------------------------------------------------------------- views

    internal bool IsMine(NetView view)
    {
        var me = Client.LocalPlayer;
        if (me == null || !Client.InRoom || view.ViewID == 0) return false;
        return view.OwnerActor == 0 ? Client.IsMasterClient : view.OwnerActor == me.ActorNumber;
    }

    internal NetPlayer? PlayerOf(int actor) => _players.GetValueOrDefault(actor);

    private NetPlayer PlayerFor(RelayPlayer relay)
    {
        if (_players.TryGetValue(relay.ActorNumber, out var p)) return p;
        if (relay.IsLocal) { _local.Rebind(relay); p = _local; }
        else p = new NetPlayer(this, relay);
        _players[relay.ActorNumber] = p;
        return p;
    }

    /// <summary>The view with that id, or null.</summary>
    public NetView? FindView(int viewId)
    {
        if (_views.TryGetValue(viewId, out var v)) return v.IsAlive() ? v : null;
        if (viewId >= 1 && viewId < Limits.ViewIdsPerActor) return FindUnregisteredSceneView(viewId);
        return null;
    }

    private NetView? FindUnregisteredSceneView(int viewId)
    {
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var v = o.GetComponent<NetView>();
            if (v != null && !v.Registered && !v.DestroyedByService && v.SceneViewId == viewId && v.ViewID == viewId)
            {
                RegisterSceneView(v);
                return v;
            }
        }
        return null;
    }

    private void RegisterSceneViews()
    {
        var objects = World.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var v = o.GetComponent<NetView>();
            if (v != null && !v.Registered && v.IsSceneView && !v.DestroyedByService) RegisterSceneView(v);
        }
    }

    internal void RegisterSceneView(NetView view)
    {
        int id = view.SceneViewId;
        if (id < 1 || id >= Limits.ViewIdsPerActor)
        {
            World.Log.Write($"Scene view id {id} on '{view.GameObject.Name}' is outside 1..{Limits.ViewIdsPerActor - 1}; not networked");
            return;
        }
        view.AssignScene();
        Register(view);
    }

    private void Register(NetView view)
    {
        int id = view.ViewID;
        if (_views.TryGetValue(id, out var old) && !ReferenceEquals(old, view))
        {
            // The newest object with an id wins, as scene singletons that replace their predecessor expect.
            if (old.IsAlive()) World.Log.Write($"View id {id} of '{old.GameObject.Name}' is taken over by '{view.GameObject.Name}'");
            old.Registered = false;
            _viewList.Remove(old);
        }
        _views[id] = view;
        if (!view.Registered) _viewList.Add(view);
        view.Registered = true;
    }

    private void Unregister(NetView view)
    {
        view.Registered = false;
        _viewList.Remove(view);
        if (_views.TryGetValue(view.ViewID, out var known) && ReferenceEquals(known, view)) _views.Remove(view.ViewID);
    }

    internal void ClaimPendingSpawn(NetView view)
    {
        if (!_spawnPending || _pendingClaimedBy != null) return;
        _pendingClaimedBy = view;
        view.AssignSpawn(_pendingSpawn.ViewId, _pendingSpawn.OwnerActor);
        view.PrefabPath = _pendingSpawn.Path;
        view.SetSpawnData(_pendingSpawn.Data.Span);
    }

    /// <summary>Drops every spawned view; with <paramref name="destroyObjects"/> their objects go too.</summary>
    private void DropSpawnedViews(bool destroyObjects, bool onlySurvivors)
    {
        if (destroyObjects) DropPools();
        _iteration.Clear();
        _iteration.AddRange(_viewList);
        foreach (var v in _iteration)
        {
            if (v.IsSceneView) continue;
            Unregister(v);
            if (!destroyObjects || !v.IsAlive()) continue;
            if (onlySurvivors && v.GameObject.SceneIndex != -1) continue;
            v.DestroyedByService = true;
            GameObject.Destroy(v.GameObject);
        }
        _iteration.Clear();
    }

    // ---------------------------------------------------------------- operations used by the facade

    /// <summary>Spawns a networked object from a registered resource path; returns it at once, or null.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, int group, object?[]? data, bool roomObject)
    {
        if (SpawnRefused(path, roomObject)) return null;
        // The context of a refusal is only written out when there is one.
        if (data != null && !CanConvert(data, out var fault)) { World.Log.Write($"{SpawnVerb(roomObject)} of {path}: {fault}"); return null; }
        var values = RentSendBuffer(data?.Length ?? 0, out int count);
        try
        {
            Convert(data, values);
            return Spawn(path, position, rotation, group, values.AsSpan(0, count), roomObject);
        }
        finally { ReturnSendBuffer(values); }
    }

    /// <summary>
    /// <see cref="Instantiate(string, Vector3, Quaternion, int, object?[], bool)"/> with the spawn data as it travels:
    /// ints, floats, strings and bools convert to it, so a spawn with plain values makes neither an array nor a box.
    /// </summary>
    public GameObject? InstantiateValues(string path, Vector3 position, Quaternion rotation, int group, ReadOnlySpan<NetValue> data, bool roomObject)
    {
        if (SpawnRefused(path, roomObject)) return null;
        if (data.Length > Limits.MaxArgs) { World.Log.Write($"{SpawnVerb(roomObject)} of {path}: more than {Limits.MaxArgs} values; not sent"); return null; }
        return Spawn(path, position, rotation, group, data, roomObject);
    }

    private bool SpawnRefused(string path, bool roomObject)
    {
        if (!Client.InRoom) { World.Log.Write($"{SpawnVerb(roomObject)} of {path} failed: not in a room"); return true; }
        if (roomObject && !Client.IsMasterClient) { World.Log.Write($"{SpawnVerb(roomObject)} of {path} failed: only the master client may spawn room objects"); return true; }
        if (string.IsNullOrEmpty(path) || !Prefabs.Contains(path)) { World.Log.Write($"{SpawnVerb(roomObject)} failed: network resource '{path}' is not registered"); return true; }
        return false;
    }

    private GameObject? Spawn(string path, Vector3 position, Quaternion rotation, int group, ReadOnlySpan<NetValue> data, bool roomObject)
    {
        _lastSpawned = null;
        int viewId = Client.Spawn(path, position, rotation, group, data, roomObject);
        if (viewId == 0) { World.Log.Write($"{SpawnVerb(roomObject)} of {path} failed: the service refused it"); return null; }
        var obj = _lastSpawned;
        _lastSpawned = null;
        return obj;
    }

    private static string SpawnVerb(bool roomObject) => roomObject ? "InstantiateRoomObject" : "Instantiate";

    /// <summary>Destroys a networked object on every peer; only its controller may.</summary>
    public bool Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return false;
        var view = obj.GetComponent<NetView>();
        if (view == null) { World.Log.Write($"Destroy of '{obj.Name}' failed: it has no NetView"); return false; }
        if (!Client.InRoom)
        {
            // Nobody else can hold a copy; a local destroy is all there is to do.
            GameObject.Destroy(obj);
            return true;
        }
        if (!view.Registered) { World.Log.Write($"Destroy of '{obj.Name}' failed: view {view.ViewID} is not networked"); return false; }
        if (!IsMine(view)) { World.Log.Write($"Destroy of view {view.ViewID} refused: this peer does not control it"); return false; }
        if (!Client.Destroy(view.ViewID)) { World.Log.Write($"Destroy of view {view.ViewID} failed"); return false; }
        return true;
    }

    internal void SendRpc(NetView view, string method, RpcTarget target, object?[]? args)
    {
        if (!CanSendRpc(view, method)) return;
        var values = RentSendBuffer(args?.Length ?? 0, out int count);
        try
        {
            if (args != null && !CanConvert(args, out var fault)) { World.Log.Write($"RPC {method}: {fault}"); return; }
            Convert(args, values);
            SendRpcValues(view, method, target, values.AsSpan(0, count));
        }
        finally { ReturnSendBuffer(values); }
    }

    internal void SendRpc(NetView view, string method, RpcTarget target, ReadOnlySpan<NetValue> args)
    {
        if (!CanSendRpc(view, method)) return;
        if (args.Length > Limits.MaxArgs) { World.Log.Write($"RPC {method}: more than {Limits.MaxArgs} values; not sent"); return; }
        SendRpcValues(view, method, target, args);
    }

    private bool CanSendRpc(NetView view, string method)
    {
        if (string.IsNullOrEmpty(method)) { World.Log.Write("RPC without a method name not sent"); return false; }
        if (view.ViewID == 0 || (!view.Registered && FindView(view.ViewID) != view)) { World.Log.Write($"RPC {method} not sent: view '{view.GameObject.Name}' is not networked"); return false; }
        if (!Client.InRoom) { World.Log.Write($"RPC {method} not sent: not in a room"); return false; }
        return true;
    }

    private void SendRpcValues(NetView view, string method, RpcTarget target, ReadOnlySpan<NetValue> values)
    {
        if (!Client.Rpc(view.ViewID, method, target, values))
            World.Log.Write($"RPC {method} on view {view.ViewID} not sent: the arguments break the limits");
    }

    private NetValue[] RentSendBuffer(int length, out int count)
    {
        count = length;
        if (length > Limits.MaxArgs) return new NetValue[length];
        if (_sendDepth == _sendBuffers.Count) _sendBuffers.Add(new NetValue[Limits.MaxArgs]);
        return _sendBuffers[_sendDepth++];
    }

    private void ReturnSendBuffer(NetValue[] buffer)
    {
        Array.Clear(buffer);
        if (_sendDepth > 0 && ReferenceEquals(_sendBuffers[_sendDepth - 1], buffer)) _sendDepth--;
    }

    // Whether every value can travel, and if not, why (the message after the call's name).
    private static bool CanConvert(object?[] values, out string fault)
    {
        fault = "";
        if (values.Length > Limits.MaxArgs) { fault = $"more than {Limits.MaxArgs} values; not sent"; return false; }
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is int or float or string or bool or NetValue) continue;
            fault = $"value {i} has type {values[i]?.GetType().Name ?? "null"}; only int, float, string and bool can be sent";
            return false;
        }
        return true;
    }

    private static void Convert(object?[]? values, NetValue[] into)
    {
        if (values == null) return;
        for (int i = 0; i < values.Length; i++)
        {
            into[i] = values[i] switch
            {
                int v => NetValue.Int(v),
                float v => NetValue.Float(v),
                string v => NetValue.String(v),
                bool v => NetValue.Bool(v),
                _ => (NetValue)values[i]!,
            };
        }
    }

    /// <summary>Loads a level; the master client of a room with scene sync takes every peer along.</summary>
    public void LoadLevel(int buildIndex)
    {
        if (World.Scenes.Catalog.ByIndex(buildIndex) == null)
        {
            World.Log.Write($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        if (Client.InRoom && Client.IsMasterClient && AutomaticallySyncScene)
        {
            _survivors.Clear();
            foreach (var v in _viewList)
                if (v.IsSceneView && v.IsAlive() && v.GameObject.SceneIndex == -1) _survivors.Add(v.ViewID);
            _localLevelLoad = true;
            try
            {
                if (Client.LoadLevel(buildIndex, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_survivors))) return;
            }
            finally { _localLevelLoad = false; }
            World.Log.Write($"Level {buildIndex} could not be sent to the room; loading it here only");
        }
        else if (Client.InRoom && AutomaticallySyncScene)
        {
            World.Log.Write($"LoadLevel({buildIndex}) on a peer that is not the master client loads it here only");
        }
        World.Scenes.LoadScene(buildIndex);
    }

    /// <summary>Publishes custom properties of the local player (int, float, string and bool values).</summary>
    public bool SetLocalPlayerProperties(IDictionary<string, object> properties)
    {
        var list = ToValues(properties, "Custom property");
        if (list.Count == 0) return false;
        if (!Client.SetCustomProperties(list)) { World.Log.Write("Custom properties not published: not connected, or over the limits"); return false; }
        _local.PropertiesChanged();
        return true;
    }

    /// <summary>Master only: merges properties into the room's; joiners get them as they are now.</summary>
    public bool SetRoomProperties(IDictionary<string, object> properties)
    {
        if (!Client.InRoom || !Client.IsMasterClient) { World.Log.Write("Room properties can only be set by the master client in a room"); return false; }
        var list = ToValues(properties, "Room property");
        if (list.Count == 0) return false;
        if (!Client.SetRoomProperties(list)) { World.Log.Write("Room properties not set: an open key (those are compared and set), or over the limits"); return false; }
        return true;
    }

    /// <summary>
    /// Any player in a room: sets open room properties (keys starting with <see cref="OpenKeys.Prefix"/>) only if every
    /// key of <paramref name="expected"/> holds its value at the relay (null: holds none). Nothing changes until the relay
    /// answers; then <paramref name="answered"/> hears whether it was applied (already seen here when it was), on the
    /// world's thread. Leaving the room answers what is still open with false. False when it could not be sent.
    /// </summary>
    public bool CompareAndSetRoomProperties(IDictionary<string, object> changes, IDictionary<string, object?> expected, Action<bool>? answered = null)
    {
        if (!Client.InRoom) { World.Log.Write("Room properties can only be compared and set in a room"); return false; }
        var set = ToValues(changes, "Room property");
        if (set.Count != changes.Count) return false;
        var want = new List<KeyValuePair<string, NetValue?>>(expected.Count);
        foreach (var kv in expected)
        {
            if (kv.Value == null) want.Add(new(kv.Key, null));
            else if (TryToNetValue(kv.Value, out var v)) want.Add(new(kv.Key, v));
            else { World.Log.Write($"Expected room property {kv.Key} has type {kv.Value.GetType().Name}; only int, float, string and bool are compared"); return false; }
        }
        uint request = Client.CompareAndSetRoomProperties(set, want);
        if (request == 0)
        {
            World.Log.Write(Client.RelayRevision < WireRevision.CompareAndSet
                ? "Room properties not compared and set: the relay does not know compare-and-set"
                : "Room properties not compared and set: a key that is not open (starting with '~'), or over the limits");
            return false;
        }
        if (answered != null) _compareSets[request] = answered;
        return true;
    }

    private readonly Dictionary<uint, Action<bool>> _compareSets = new();

    private void AnswerCompareSet(uint request, bool accepted)
    {
        if (!_compareSets.Remove(request, out var answered)) return;
        if (answered.Target is Component c && !c.IsAlive()) return;
        using var _ = World.Enter();
        try { answered(accepted); }
        catch (Exception e)
        {
            if (answered.Target is Component owner) World.ReportFault(owner, "compare-and-set answer", e);
            else World.ReportFault("compare-and-set answer", e);
        }
    }

    private void AnswerOpenCompareSets()
    {
        if (_compareSets.Count == 0) return;
        foreach (var request in _compareSets.Keys.ToArray()) AnswerCompareSet(request, false);
    }

    /// <summary>Sets a shared value of a view this peer controls: sent when it changes, given to joiners as it is.</summary>
    public bool SetSharedValue(NetView view, string key, object value)
    {
        if (!Client.InRoom || !view.Registered) { World.Log.Write($"Shared value {key} of '{view.GameObject.Name}' not set: not a networked view in a room"); return false; }
        if (!IsMine(view)) { World.Log.Write($"Shared value {key} of view {view.ViewID} refused: only the view's controller may write it"); return false; }
        if (!TryToNetValue(value, out var v)) { World.Log.Write($"Shared value {key} has type {value?.GetType().Name ?? "null"}; only int, float, string and bool are shared"); return false; }
        if (!Client.SetViewValue(view.ViewID, key, v)) { World.Log.Write($"Shared value {key} of view {view.ViewID} not set: over the limits"); return false; }
        return true;
    }

    private List<KeyValuePair<string, NetValue>> ToValues(IDictionary<string, object> values, string what)
    {
        var list = new List<KeyValuePair<string, NetValue>>(values.Count);
        foreach (var kv in values)
        {
            if (TryToNetValue(kv.Value, out var value)) list.Add(new KeyValuePair<string, NetValue>(kv.Key, value));
            else World.Log.Write($"{what} {kv.Key} has type {kv.Value?.GetType().Name ?? "null"}; only int, float, string and bool are published");
        }
        return list;
    }

    private static bool TryToNetValue(object? o, out NetValue value)
    {
        switch (o)
        {
            case int v: value = v; return true;
            case float v: value = v; return true;
            case string v: value = v; return true;
            case bool v: value = v; return true;
            case NetValue v: value = v; return true;
            default: value = default; return false;
        }
    }

    // ---------------------------------------------------------------- callback targets

    public void AddCallbackTarget(object target)
    {
        if (target == null || _callbackTargets.Contains(target)) return;
        _callbackTargets.Add(target);
        _callbacksChanged = true;
    }

    public void RemoveCallbackTarget(object target)
    {
        if (target != null && _callbackTargets.Remove(target)) _callbacksChanged = true;
    }

    private void TakeCallbackSnapshot()
    {
        _callbacksChanged = false;
        int count = _callbackTargets.Count;
        if (_raiseDepth > 0 || _callbackSnapshot.Length < count)
            _callbackSnapshot = new object[_raiseDepth > 0 ? count : Math.Max(count, _callbackSnapshot.Length * 2)];
        _callbackTargets.CopyTo(_callbackSnapshot);
        Array.Clear(_callbackSnapshot, count, _callbackSnapshot.Length - count);
        _callbackCount = count;
    }

    private void Raise<T, TArg>(TArg arg, Action<T, TArg> call) where T : class
    {
        if (_callbacksChanged) TakeCallbackSnapshot();
        var snapshot = _callbackSnapshot;
        int count = _callbackCount;
        using var _ = World.Enter();
        _raiseDepth++;
        try { RaiseOver(snapshot, count, arg, call); }
        finally { _raiseDepth--; }
    }

    private void RaiseOver<T, TArg>(object[] snapshot, int count, TArg arg, Action<T, TArg> call) where T : class
    {
        for (int i = 0; i < count; i++)
        {
            if (snapshot[i] is not T t) continue;
            if (t is Component c && !c.IsAlive()) continue;
            // A target removed by an earlier callback of this round is not called any more.
            if (!_callbackTargets.Contains(snapshot[i])) continue;
            try { call(t, arg); }
            catch (Exception e)
            {
                if (t is Component owner) World.ReportFault(owner, "network callback", e);
                else World.ReportFault($"network callback of {t}", e);
            }
        }
    }
}
