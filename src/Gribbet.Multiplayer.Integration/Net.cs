using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Multiplayer.Integration;

/// <summary>
/// The multiplayer service as the game calls it, resolved through the current world's <see cref="NetworkModule"/>
/// (created with default settings on first use when the world has none).
/// </summary>
public static class Net
{
    /// <summary>The current world's network module.</summary>
    public static NetworkModule Module => World.Current.Module<NetworkModule>();

    private static RelayClient Client => Module.Client;

    // ---- connection ---------------------------------------------------------------------------

    public static bool ConnectUsingSettings() => Module.ConnectUsingSettings();
    public static void Disconnect() => Module.Disconnect();
    public static bool OfflineMode { get => Module.OfflineMode; set => Module.OfflineMode = value; }

    public static string NickName
    {
        get => Client.NickName;
        set => Client.SetNickname(value ?? "");
    }

    public static bool AutomaticallySyncScene { get => Module.AutomaticallySyncScene; set => Module.AutomaticallySyncScene = value; }
    public static bool IsConnected => Client.IsConnected;
    /// <summary>Connected and not in the middle of an operation (joining, leaving).</summary>
    public static bool IsConnectedAndReady => Client.State is ClientState.ConnectedToMaster or ClientState.InRoom;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static int CountOfRooms => Client.CountOfRooms;
    /// <summary>State-stream updates per second.</summary>
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = Math.Max(1, value); }

    // ---- lobby and rooms ------------------------------------------------------------------------

    public static bool JoinLobby() => Client.JoinLobby();
    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name ?? "", options ?? new RoomOptions());
    public static bool JoinRoom(string name) => Client.JoinRoom(name);
    public static bool LeaveRoom(bool becomeInactive = true) => Client.LeaveRoom(becomeInactive);

    /// <summary>Players of the room in actor order; empty outside a room.</summary>
    public static NetPlayer[] PlayerList => Module.PlayerList;
    public static NetPlayer LocalPlayer => Module.LocalPlayer;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetRoom? CurrentRoom => Module.CurrentRoom;
    /// <summary>Last round-trip time in milliseconds (0 before the first measurement).</summary>
    public static int GetPing() => Math.Max(0, Client.RoundTripTime);
    /// <summary>
    /// The relay's clock in seconds, the same on every peer of the relay to within each one's one-way delay; a call's
    /// <see cref="NetMessageInfo.SentServerTime"/> is on it. Before the first ping answer it is this peer's own clock.
    /// </summary>
    public static double Time => Client.RelayTimeMs / 1000.0;
    /// <summary><see cref="Time"/> in whole milliseconds.</summary>
    public static long ServerTimestamp => Client.RelayTimeMs;
    /// <summary>True once this peer has heard the relay's clock.</summary>
    public static bool IsTimeKnown => Client.RelayTimeKnown;

    public static bool SetLocalPlayerProperties(IDictionary<string, object> properties) => Module.SetLocalPlayerProperties(properties);

    // ---- objects ---------------------------------------------------------------------------------

    /// <summary>Spawns a player-owned object from a registered resource path; the local copy is returned at once (null on failure).</summary>
    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null) =>
        Module.Instantiate(path, position, rotation, group, data, roomObject: false);

    /// <summary>Spawns a room-owned object (master client only); it stays when the master leaves.</summary>
    public static GameObject? InstantiateRoomObject(string path, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null) =>
        Module.Instantiate(path, position, rotation, group, data, roomObject: true);

    /// <summary>Removes a networked object on every peer (its owner, or the master for room objects).</summary>
    public static void Destroy(GameObject? obj) => Module.Destroy(obj);

    /// <summary>Builds copies of a pooled resource ahead of play, for its first spawns here (see <see cref="NetworkModule.Prewarm"/>).</summary>
    public static int Prewarm(string path, int count) => Module.Prewarm(path, count);

    /// <summary>The view with that id, or null.</summary>
    public static NetView? FindView(int viewId) => Module.FindView(viewId);

    /// <summary>Loads a level; from the master client with scene sync on, every peer follows.</summary>
    public static void LoadLevel(int buildIndex) => Module.LoadLevel(buildIndex);

    /// <summary>Resources this world can spawn.</summary>
    public static NetPrefabs Prefabs => Module.Prefabs;

    // ---- callbacks -------------------------------------------------------------------------------

    /// <summary>Registers an object implementing any of the callback interfaces.</summary>
    public static void AddCallbackTarget(object target) => Module.AddCallbackTarget(target);
    public static void RemoveCallbackTarget(object target)
    {
        if (World.CurrentOrNull?.TryModule<NetworkModule>() is { } m) m.RemoveCallbackTarget(target);
    }
}
