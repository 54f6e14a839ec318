using System.Collections;
using Gribbet.Engine;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>Leaving a room for the menu: from the room lobby and from an arena alike.</summary>
public static class RoomExit
{
    /// <summary>Still in the room until the service reports it left; a join under way ends in a room too.</summary>
    public static bool StillInRoom => Net.Module.Client.State is ClientState.InRoom or ClientState.Leaving or ClientState.Joining;

    public static void DestroyRoomController()
    {
        var room = QuorvRoom.quorvRoom;
        if (room.IsAlive()) GameObject.Destroy(room!.GameObject);
    }

    /// <summary>Leaves the room (becoming inactive), waits until the service reports it left, then loads the menu.</summary>
    public static IEnumerator LeaveThenLoadMenu()
    {
        Net.LeaveRoom(true);
        while (StillInRoom) yield return null;
        World.Current.Scenes.LoadScene(MultiplayerSettings.multiplayersetting?.menuScene ?? GameScenes.MenuIndex);
    }
}

/// <summary>The arena's way back to the menu while the match itself is not there yet.</summary>
public sealed class ArenaExit : Component
{
    private bool _leaving;

    public void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        RoomExit.DestroyRoomController();
        StartCoroutine(RoomExit.LeaveThenLoadMenu());
    }
}
