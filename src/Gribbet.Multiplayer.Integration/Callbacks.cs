using Gribbet.Engine;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Integration;

/// <summary>Connection events. Register with <see cref="Net.AddCallbackTarget"/>.</summary>
public interface IConnectionCallbacks
{
    void OnConnectedToMaster();
    void OnDisconnected(DisconnectCause cause, string message);
}

/// <summary>Room creation, joining and leaving.</summary>
public interface IMatchmakingCallbacks
{
    void OnJoinedRoom();
    void OnJoinRandomFailed(short returnCode, string message);
    void OnJoinRoomFailed(short returnCode, string message);
    void OnCreateRoomFailed(short returnCode, string message);
    void OnLeftRoom();
}

/// <summary>Lobby and room list.</summary>
public interface ILobbyCallbacks
{
    void OnJoinedLobby();
    /// <summary>Rooms that changed; the list is reused by the next update, copy what you keep.</summary>
    void OnRoomListUpdate(List<RoomInfo> roomList);
}

/// <summary>Other players of the current room.</summary>
public interface IInRoomCallbacks
{
    void OnPlayerEnteredRoom(NetPlayer newPlayer);
    void OnPlayerLeftRoom(NetPlayer otherPlayer);
    void OnMasterClientSwitched(NetPlayer newMasterClient);
    void OnPlayerPropertiesUpdate(NetPlayer targetPlayer);
    /// <summary>The master changed the room's properties (<paramref name="changedKeys"/> is reused after the call).</summary>
    void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys) { }
}

/// <summary>A component on a networked object that hears when the object's shared values change, here or elsewhere.</summary>
public interface ISharedValuesObserver
{
    /// <summary><paramref name="keys"/> changed on <paramref name="view"/>; the list is reused after the call.</summary>
    void OnSharedValuesChanged(NetView view, IReadOnlyList<string> keys);
}

/// <summary>What the relay refused of this peer's messages (spawns, calls, properties, level loads).</summary>
public interface IRefusalCallbacks
{
    /// <summary>A refused spawn's object has already been removed here when this is called.</summary>
    void OnRefused(in Refusal refusal);
}

/// <summary>
/// A component that receives every service callback while it is enabled; override the ones you need.
/// <see cref="View"/> is the object's view (null when it has none). A subclass that overrides OnEnable or
/// OnDisable calls the base method, or it stops (or never starts) listening.
/// </summary>
public abstract class NetBehaviour : Component, IConnectionCallbacks, IMatchmakingCallbacks, ILobbyCallbacks, IInRoomCallbacks
{
    private NetView? _view;

    public NetView? View => _view.IsAlive() ? _view : _view = GetComponent<NetView>();

    protected override void OnEnable() => World.Module<NetworkModule>().AddCallbackTarget(this);
    protected override void OnDisable() => World.TryModule<NetworkModule>()?.RemoveCallbackTarget(this);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRandomFailed(short returnCode, string message) { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(List<RoomInfo> roomList) { }
    public virtual void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    public virtual void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMasterClient) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer targetPlayer) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys) { }
}
