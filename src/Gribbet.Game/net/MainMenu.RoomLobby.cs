using Gribbet.Engine;
using Gribbet.Multiplayer.Client;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

// The main menu's room-lobby seams, completed by the networking code.
public sealed partial class MainMenu
{
    partial void ClearGameLoaded()
    {
        var room = QuorvRoom.quorvRoom;
        if (room != null) room.isGameLoaded = false;
    }

    partial void DestroyRoomLobby()
    {
        var room = QuorvRoom.quorvRoom;
        if (room.IsAlive()) GameObject.Destroy(room!.GameObject);
    }

    partial void LeaveRoom() => Net.LeaveRoom(true);

    partial void IsInRoom(ref bool inRoom)
    {
        // Still in the room until the service reports it left; a join under way ends in a room too.
        inRoom = Net.Module.Client.State is ClientState.InRoom or ClientState.Leaving or ClientState.Joining;
    }
}
