using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Client;

/// <summary>
/// Receives everything a <see cref="RelayClient"/> reports. All calls happen on the owner's thread, inside
/// <see cref="RelayClient.Service"/> or, for local execution (own spawns, destroys, calls that run on the sender, own level loads),
/// inside the client call that caused them. Spans passed in are valid only during the call.
/// </summary>
public interface IRelayListener
{
    /// <summary>The connection stands and the relay accepted this client.</summary>
    void OnConnectedToMaster();
    /// <summary>The connection ended or was refused; <paramref name="message"/> gives the reason (for example a version mismatch).</summary>
    void OnDisconnected(DisconnectCause cause, string message);
    /// <summary>The client joined the default lobby; a full room list follows.</summary>
    void OnJoinedLobby();
    /// <summary>Rooms that changed (or, right after joining the lobby, all rooms); removed ones carry <see cref="RoomInfo.RemovedFromList"/>.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms);
    /// <summary>The client is in <see cref="RelayClient.CurrentRoom"/>.</summary>
    void OnJoinedRoom();
    /// <summary>Join random found no room (or could not run).</summary>
    void OnJoinRandomFailed(short returnCode, string message);
    /// <summary>Join by name failed (missing, closed, full...).</summary>
    void OnJoinRoomFailed(short returnCode, string message);
    /// <summary>Room creation failed (name taken...).</summary>
    void OnCreateRoomFailed(short returnCode, string message);
    /// <summary>The client left its room and is back on the master server.</summary>
    void OnLeftRoom();
    /// <summary>Another player joined the room.</summary>
    void OnPlayerEntered(RelayPlayer player);
    /// <summary>A player left the room; its objects were destroyed just before.</summary>
    void OnPlayerLeft(RelayPlayer player);
    /// <summary>The room has a new master client.</summary>
    void OnMasterClientSwitched(RelayPlayer newMaster);
    /// <summary>A player's custom properties or nickname changed.</summary>
    void OnPlayerPropertiesChanged(RelayPlayer player);
    /// <summary>A networked object is to be created.</summary>
    void OnSpawn(in SpawnInfo spawn);
    /// <summary>A networked object is to be removed.</summary>
    void OnDestroy(int viewId);
    /// <summary>
    /// A remote call through view <paramref name="viewId"/> (sender 0 never occurs; the local actor for local runs).
    /// <paramref name="authority"/> is what the relay vouches for: whether the sender was the master, or controlled the view, when it sent the call.
    /// </summary>
    void OnRpc(int senderActor, RpcAuthority authority, int viewId, string method, ReadOnlySpan<NetValue> args);
    /// <summary>The latest state an owner wrote for one of its views.</summary>
    void OnState(int senderActor, int viewId, ReadOnlySpan<byte> payload);
    /// <summary>The room loads scene <paramref name="buildIndex"/>: load it, then call <see cref="RelayClient.SceneLoaded"/>; incoming messages wait until then.</summary>
    void OnLevelLoad(int buildIndex);
    /// <summary>
    /// The relay did not carry out something this client sent (a spawn, a call, a property, ...). A refused spawn has
    /// already been reported through <see cref="OnDestroy"/>, so the object does not live on here alone.
    /// </summary>
    void OnRefused(in Refusal refusal) { }
    /// <summary>Shared values of a view changed (<paramref name="keys"/>, reused after the call); read them with <see cref="RelayClient.GetViewValues"/>.</summary>
    void OnViewValuesChanged(int viewId, IReadOnlyList<string> keys) { }
    /// <summary>The room's properties changed (<paramref name="keys"/>, reused after the call); read them on <see cref="RelayRoom.CustomProperties"/>.</summary>
    void OnRoomPropertiesChanged(IReadOnlyList<string> keys) { }
    /// <summary>
    /// The relay's answer to <see cref="RelayClient.CompareAndSetRoomProperties"/>. When accepted, the change has already
    /// been applied here through <see cref="OnRoomPropertiesChanged"/>.
    /// </summary>
    void OnRoomPropertiesCompareSet(in CompareSetOutcome outcome) { }
}

/// <summary>
/// The relay's answer to a compare-and-set: <paramref name="Code"/> 0 when it was applied; otherwise why not, with the
/// key concerned (for <see cref="RefusalCode.Mismatch"/>, the expected key that did not hold).
/// </summary>
public readonly record struct CompareSetOutcome(uint Request, RefusalCode Code, string Key, string Reason)
{
    /// <summary>True when the relay applied the change.</summary>
    public bool Accepted => Code == 0;
}
