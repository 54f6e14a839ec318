using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// A match against bots with no relay: the service's room logic runs inside this process (offline mode),
/// a room of one is made and the arena loads at once; the room controller then counts and spawns the bots
/// as it does online. Nothing is sent on the network.
/// </summary>
public sealed class PracticeMatch : NetBehaviour
{
    public const string RoomName = "Practice";

    private bool _pending;

    /// <summary>True while a practice match is being set up.</summary>
    public bool Pending => _pending;

    /// <summary>This run was started for practice: the menu never connects to the service.</summary>
    public static bool StaysOffline => World.Current.TryModule<GameContext>()?.Options.Practice == true;

    public void Begin()
    {
        if (_pending) return;
        if (Net.InRoom)
        {
            Log.Info("Practice: leave the room first");
            return;
        }
        Log.Info("Practice: starting a match against bots, offline");
        _pending = true;
        var server = Server.server;
        if (server != null)
        {
            server.RandomJoin = false;
            // A search for a room online ends here; its Cancel button goes with it.
            if (server.Cancelbtn.IsAlive()) server.Cancelbtn!.SetActive(false);
        }
        ShowLoading(true);
        if (Net.OfflineMode && Net.IsConnected)
        {
            CreateRoom();
            return;
        }
        // Whatever the menu was doing online stops; the offline session's connected callback follows next frame.
        Net.Disconnect();
        Net.OfflineMode = true;
        if (!Net.OfflineMode) Fail("offline mode did not start");
    }

    public override void OnConnectedToMaster()
    {
        if (_pending && Net.OfflineMode) CreateRoom();
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        if (_pending) Fail(message);
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        if (_pending && cause != DisconnectCause.DisconnectByClient) Fail(message);
    }

    public override void OnJoinedRoom()
    {
        if (!_pending) return;
        _pending = false;
        var room = QuorvRoom.quorvRoom;
        if (room == null)
        {
            Fail("no room controller");
            return;
        }
        // No one to wait for: the room controller's start routine loads the arena on the next frame.
        room.StartCoroutine(room.StartGame(0f));
    }

    private void CreateRoom()
    {
        int max = MultiplayerSettings.multiplayersetting?.maxPlayers ?? 8;
        Net.CreateRoom(RoomName, NetVocabulary.RoomOptionsFor(max));
    }

    private void Fail(string why)
    {
        _pending = false;
        Log.Info("Practice could not start: " + why);
        ShowLoading(false);
    }

    private static void ShowLoading(bool shown)
    {
        var loading = MainMenu.mainMenu?.LoadingScreen;
        if (loading.IsAlive()) loading!.SetActive(shown);
    }
}
