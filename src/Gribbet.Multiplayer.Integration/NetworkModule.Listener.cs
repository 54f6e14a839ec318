/*
 * Brings the room, player and view tables in step with each report from the relay client before
 * raising the matching game callback, so handlers see the new state. A spawn's identity travels
 * through the pending fields: OnSpawn sets them, the view claims it in Awake or right after, and
 * only then is the view registered. WriteStates sends the states of views this peer controls and
 * OnState reads those of the others, both through the one reused stream, which must be begun
 * afresh for each view. Joining a room with a level marks the next OnLevelLoad as part of the
 * join. Paths there that start no load call Client.SceneLoaded, or held messages would stay held.
 */
using Gribbet.Engine;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Integration;

// What the relay client reports, turned into engine objects and game callbacks.
public sealed partial class NetworkModule
{
    /// <summary>
    /// The 0 is a filler argument: Raise hands its value to the lambda, which can then be static
    /// and capture nothing.
    /// </summary>
    void IRelayListener.OnConnectedToMaster() =>
        Raise<IConnectionCallbacks, int>(0, static (t, _) => t.OnConnectedToMaster());

    void IRelayListener.OnDisconnected(DisconnectCause cause, string message)
    {
        // The room is torn down first, so handlers of OnDisconnected find none. OnLeftRoom is not
        // raised on this path, and a connection lost outside a room skips the teardown.
        if (_room != null) LeaveRoomLocally();
        World.Log.Write($"Disconnected: {cause} {message}".TrimEnd());
        Raise<IConnectionCallbacks, (DisconnectCause, string)>((cause, message), static (t, a) => t.OnDisconnected(a.Item1, a.Item2));
    }

    void IRelayListener.OnJoinedLobby() => Raise<ILobbyCallbacks, int>(0, static (t, _) => t.OnJoinedLobby());

    void IRelayListener.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // The same list is refilled for each update and handed to the handlers, so one that wants
        // to keep the rooms must copy them.
        _roomList.Clear();
        for (int i = 0; i < rooms.Count; i++) _roomList.Add(rooms[i]);
        Raise<ILobbyCallbacks, List<RoomInfo>>(_roomList, static (t, l) => t.OnRoomListUpdate(l));
    }

    void IRelayListener.OnJoinedRoom()
    {
        var room = Client.CurrentRoom!;
        // The table is keyed by actor number, and an entry left from an earlier room could be
        // taken for a different player in this one.
        _players.Clear();
        _playerArrayStale = true;
        _room = new NetRoom(this, room);
        foreach (var p in room.Players) PlayerFor(p);
        // Views of an earlier room are gone with it; scene objects of the current scene stay.
        DropSpawnedViews(destroyObjects: true, onlySurvivors: false);
        RegisterSceneViews();
        // A room that already has a level sends its load right after this callback.
        _justJoined = room.Level >= 0;
        Raise<IMatchmakingCallbacks, int>(0, static (t, _) => t.OnJoinedRoom());
    }

    void IRelayListener.OnJoinRandomFailed(short returnCode, string message) =>
        Raise<IMatchmakingCallbacks, (short, string)>((returnCode, message), static (t, a) => t.OnJoinRandomFailed(a.Item1, a.Item2));

    void IRelayListener.OnJoinRoomFailed(short returnCode, string message) =>
        Raise<IMatchmakingCallbacks, (short, string)>((returnCode, message), static (t, a) => t.OnJoinRoomFailed(a.Item1, a.Item2));

    void IRelayListener.OnCreateRoomFailed(short returnCode, string message) =>
        Raise<IMatchmakingCallbacks, (short, string)>((returnCode, message), static (t, a) => t.OnCreateRoomFailed(a.Item1, a.Item2));

    void IRelayListener.OnLeftRoom()
    {
        LeaveRoomLocally();
        Raise<IMatchmakingCallbacks, int>(0, static (t, _) => t.OnLeftRoom());
    }

    /// <summary>
    /// Shared by leaving and by losing the connection. It raises no connection or matchmaking
    /// callback itself; the caller does that once the state here is cleared.
    /// </summary>
    private void LeaveRoomLocally()
    {
        // Spawned copies belong to the room that is gone; scene objects stay with the scene.
        DropSpawnedViews(destroyObjects: true, onlySurvivors: false);
        _players.Clear();
        _playerArrayStale = true;
        _playerArray = [];
        // The local player object is rebound rather than replaced, because
        // OnPlayerPropertiesChanged still reports through it outside a room.
        _local.Rebind(null);
        _room = null;
        _justJoined = false;
        // Nothing more comes from the room just left.
        AnswerOpenCompareSets();
    }

    void IRelayListener.OnPlayerEntered(RelayPlayer player)
    {
        var p = PlayerFor(player);
        _playerArrayStale = true;
        Raise<IInRoomCallbacks, NetPlayer>(p, static (t, a) => t.OnPlayerEnteredRoom(a));
    }

    void IRelayListener.OnPlayerLeft(RelayPlayer player)
    {
        // Handlers get a player object even when the table has no entry for the actor. The entry
        // is removed before the callback, so a lookup made there no longer finds the player in the
        // table.
        var p = _players.GetValueOrDefault(player.ActorNumber) ?? new NetPlayer(this, player);
        _players.Remove(player.ActorNumber);
        _playerArrayStale = true;
        Raise<IInRoomCallbacks, NetPlayer>(p, static (t, a) => t.OnPlayerLeftRoom(a));
    }

    void IRelayListener.OnMasterClientSwitched(RelayPlayer newMaster)
    {
        var p = PlayerFor(newMaster);
        Raise<IInRoomCallbacks, NetPlayer>(p, static (t, a) => t.OnMasterClientSwitched(a));
    }

    void IRelayListener.OnPlayerPropertiesChanged(RelayPlayer player)
    {
        // Outside a room the change is reported on the local player's own object instead of one
        // looked up for the room.
        var p = Client.InRoom ? PlayerFor(player) : _local;
        p.PropertiesChanged();
        Raise<IInRoomCallbacks, NetPlayer>(p, static (t, a) => t.OnPlayerPropertiesUpdate(a));
    }

    void IRelayListener.OnSpawn(in SpawnInfo spawn)
    {
        if (!Prefabs.TryGet(spawn.Path, out var factory))
        {
            World.Log.Write($"Network resource '{spawn.Path}' is not registered; view {spawn.ViewId} not created");
            return;
        }
        // Only a live view blocks the id. An entry whose object has already been destroyed does
        // not stop the new spawn.
        if (_views.TryGetValue(spawn.ViewId, out var existing) && existing.IsAlive())
        {
            World.Log.Write($"Spawn of '{spawn.Path}' with view id {spawn.ViewId} ignored: the id is in use by '{existing.GameObject.Name}'");
            return;
        }
        GameObject? obj = null;
        // These must be set before the factory runs or a kept copy wakes, since NetView.Awake
        // claims the identity during that step. The claimant is cleared so that a view from an
        // earlier spawn is not mistaken for this one's.
        _spawnPending = true;
        _pendingSpawn = spawn;
        _pendingClaimedBy = null;
        try
        {
            var probe = World.Probe;
            probe?.Begin();
            var kept = TakeKept(spawn.Path);
            if (kept != null)
            {
                // A kept copy wakes as a fresh build would: its view takes the identity first, then every Awake runs.
                obj = kept;
                if (obj.GetComponent<NetView>() is { } keptView) ClaimPendingSpawn(keptView);
                using (World.Enter()) obj.SetActive(true);
            }
            else
            {
                using (World.Enter()) obj = factory();
                // Its build is done: what it stands as now is what a kept copy goes back to.
                if (obj.IsAlive()) BuiltValues.RememberBuilt(obj);
            }
            probe?.End(typeof(NetPrefabs), spawn.Path);
            // A factory may return null, an object already destroyed or one of another world; none
            // of these is registered. The return still passes through the finally block.
            if (obj == null || obj.IsDestroyed || obj.World != World)
            {
                World.Log.Write($"Network resource '{spawn.Path}' built no object in this world");
                return;
            }
            // Awake of an active object has already run by now, so the spawn's position and
            // rotation replace whatever the factory or Awake set.
            obj.Transform.Position = spawn.Position;
            obj.Transform.Rotation = spawn.Rotation;
            // The view that claimed the identity comes first, and it may sit on another object
            // than the one the factory returned. Without a live claimant the object's own view is
            // used, or one is added.
            var view = _pendingClaimedBy;
            if (view == null || view.IsDestroyed)
            {
                view = obj.GetComponent<NetView>();
                if (view == null)
                {
                    using (World.Enter()) view = obj.AddComponent<NetView>();
                }
                // Claimed in Awake unless the object was built inactive.
                if (_pendingClaimedBy == null) ClaimPendingSpawn(view);
            }
            Register(view);
            // Set only after registration, so a spawn that fails earlier leaves the previous value
            // in place.
            _lastSpawned = view.GameObject == obj ? obj : view.GameObject;
        }
        catch (Exception e)
        {
            World.Log.Write($"Building network resource '{spawn.Path}' failed: {e}");
            // A kept copy is assigned before it wakes, so one that throws while waking is
            // destroyed here. When the factory itself throws, obj is still null.
            if (obj.IsAlive()) GameObject.Destroy(obj);
        }
        finally
        {
            // Runs on every way out, so a view created later by game code does not find this spawn
            // still pending.
            _spawnPending = false;
            _pendingClaimedBy = null;
        }
    }

    void IRelayListener.OnDestroy(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var view)) return;
        Unregister(view);
        view.DestroyedByService = true;
        // True means the object was kept for a later spawn of the same path, where TakeKept hands
        // it out again, so it must not be destroyed.
        if (TryKeep(view)) return;
        if (view.IsAlive()) GameObject.Destroy(view.GameObject);
    }

    void IRelayListener.OnRpc(int senderActor, RpcAuthority authority, int viewId, string method, ReadOnlySpan<NetValue> args)
    {
        var view = FindView(viewId);
        if (view == null)
        {
            World.Log.Write($"Received RPC {method} for view {viewId}, which does not exist here; dropped");
            return;
        }
        // The client's time is in milliseconds and the info carries seconds: 12500 becomes 12.5.
        // Sender can be null when that player has left, while SenderActor still holds the number.
        var info = new NetMessageInfo(PlayerOf(senderActor), senderActor, view, Client.CurrentSentRelayTimeMs / 1000.0);
        using var _ = World.Enter();
        _dispatcher.Dispatch(view, method, args, info, authority, World.Time.UnscaledNow);
    }

    void IRelayListener.OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload)
    {
        if (!_views.TryGetValue(viewId, out var view) || !view.IsAlive()) return;
        // Only the controller's state counts; anything else is stale (ownership moved) or forged.
        int controller = view.OwnerActor == 0 ? Client.CurrentRoom?.MasterClientActor ?? -1 : view.OwnerActor;
        // For a room view with master client 3, a state from actor 2 is dropped. Without a current
        // room the controller is -1. IsMine also drops states for a view this peer writes itself.
        if (senderActor != controller || IsMine(view)) return;
        var observers = view.CollectObservers();
        if (observers.Count == 0) return;
        _stream.BeginRead(payload);
        var info = new NetMessageInfo(PlayerOf(senderActor), senderActor, view, Client.CurrentSentRelayTimeMs / 1000.0);
        using var _ = World.Enter();
        // The observers share one read position, so each must read exactly what its counterpart
        // wrote, in the same component order. After a mismatch the stream stays failed and later
        // reads return default values.
        for (int i = 0; i < observers.Count; i++)
        {
            try { observers[i].OnSerializeView(_stream, info); }
            catch (Exception e) { ReportObserverFault(observers[i], $"reading the state of view {viewId}", e); }
        }
        // Remaining catches a reader that took too little: an int and a float make 10 bytes, and
        // reading just the int leaves 5 without setting Failed. The counter limits the log for a
        // view and is shared with WriteStates.
        if ((_stream.Failed || _stream.Remaining != 0) && view.StateFailuresLogged < 3)
        {
            view.StateFailuresLogged++;
            World.Log.Write($"State of view {viewId} does not match what its components read");
        }
    }

    void IRelayListener.OnViewValuesChanged(int viewId, IReadOnlyList<string> keys)
    {
        var view = FindView(viewId);
        // Values of a view not made here yet wait in the client; the object reads them when it comes.
        if (view == null || !view.IsAlive()) return;
        _sharedObservers.Clear();
        view.GameObject.GetComponents(_sharedObservers);
        using var _ = World.Enter();
        foreach (var o in _sharedObservers)
        {
            try { o.OnSharedValuesChanged(view, keys); }
            catch (Exception e) { World.Log.Write($"Exception in OnSharedValuesChanged of {o}: {e}"); }
        }
        // Emptied after use so the reused list holds no components until the next change.
        _sharedObservers.Clear();
    }

    void IRelayListener.OnRoomPropertiesChanged(IReadOnlyList<string> keys)
    {
        _room?.PropertiesChanged();
        Raise<IInRoomCallbacks, IReadOnlyList<string>>(keys, static (t, k) => t.OnRoomPropertiesUpdate(k));
    }

    /// <summary>
    /// Requests still open when the room goes are answered by LeaveRoomLocally instead.
    /// </summary>
    void IRelayListener.OnRoomPropertiesCompareSet(in CompareSetOutcome outcome) => AnswerCompareSet(outcome.Request, outcome.Accepted);

    // The client has logged it already (and removed a refused spawn); the game hears of it here.
    void IRelayListener.OnRefused(in Refusal refusal) =>
        Raise<IRefusalCallbacks, Refusal>(refusal, static (t, r) => t.OnRefused(r));

    void IRelayListener.OnLevelLoad(int buildIndex)
    {
        // Read and cleared at once, so the shortcut below serves just the first load after
        // joining. A later load of the level already showing, such as a restart, really loads it
        // again.
        bool joining = _justJoined;
        _justJoined = false;
        // The room forgot every spawned object; copies that would survive the load go as well.
        DropSpawnedViews(destroyObjects: true, onlySurvivors: true);
        if (joining && World.Scenes.ActiveScene.BuildIndex == buildIndex && !World.Scenes.IsLoading)
        {
            // Already showing the room's level: nothing to load.
            Client.SceneLoaded();
            return;
        }
        // With _localLevelLoad set, the load goes ahead even when automatic sync is off. A peer
        // that stays has still lost its surviving spawned copies above, as the room no longer
        // knows them.
        if (!_localLevelLoad && !AutomaticallySyncScene)
        {
            World.Log.Write($"The room loads level {buildIndex}; automatic scene sync is off, so this peer stays");
            Client.SceneLoaded();
            return;
        }
        World.Scenes.LoadScene(buildIndex);
        if (!World.Scenes.IsLoading)
        {
            // Nothing will load, so nothing will release the held messages either.
            Client.SceneLoaded();
        }
    }

    // ---------------------------------------------------------------- state streams

    private void WriteStates()
    {
        if (!Client.InRoom || _viewList.Count == 0) return;
        // Works on a snapshot, because an observer may spawn or destroy objects and so change the
        // view list during the loop. That is also why Registered and IsAlive are checked again for
        // each view.
        _iteration.Clear();
        _iteration.AddRange(_viewList);
        var me = Client.LocalPlayer;
        // Sender and time are taken once, so the states written in this pass carry the same
        // timestamp; the view is filled in per object below.
        var info = new NetMessageInfo(_local, me?.ActorNumber ?? 0, null, Client.RelayTimeMs / 1000.0);
        for (int v = 0; v < _iteration.Count; v++)
        {
            var view = _iteration[v];
            if (!view.Registered || !view.IsAlive() || !view.GameObject.ActiveInHierarchy || !IsMine(view)) continue;
            var observers = view.CollectObservers();
            if (observers.Count == 0) continue;
            // Also resets Failed, so one view's overflow does not stop the next view from being
            // sent.
            _stream.BeginWrite();
            var viewInfo = new NetMessageInfo(info.Sender, info.SenderActor, view, info.Timestamp);
            for (int i = 0; i < observers.Count; i++)
            {
                try { observers[i].OnSerializeView(_stream, viewInfo); }
                catch (Exception e) { ReportObserverFault(observers[i], $"writing the state of view {view.ViewID}", e); }
            }
            // An overflowing state is dropped whole, since a shortened one would not match what
            // the readers expect.
            if (_stream.Failed)
            {
                if (view.StateFailuresLogged++ < 3) World.Log.Write($"State of view {view.ViewID} is larger than {NetStream.MaxBytes} bytes; not sent");
                continue;
            }
            // Nothing is sent when the observers wrote nothing. Written points into the stream's
            // own buffer and is valid only until the next view begins writing.
            if (_stream.Length > 0) Client.WriteState(view.ViewID, _stream.Written);
        }
        _iteration.Clear();
    }

    /// <summary>
    /// Called from inside the observer loops, so one component's exception is reported and the
    /// remaining observers still run. An observer that is no Component is named by its text form
    /// instead.
    /// </summary>
    private void ReportObserverFault(INetObservable observer, string what, Exception e)
    {
        if (observer is Component c) World.ReportFault(c, what, e);
        else World.ReportFault($"{what} in {observer}", e);
    }
}
