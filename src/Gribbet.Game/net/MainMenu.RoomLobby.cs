using Gribbet.Engine;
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

    partial void DestroyRoomLobby() => RoomExit.DestroyRoomController();

    partial void LeaveRoom() => Net.LeaveRoom(true);

    partial void IsInRoom(ref bool inRoom) => inRoom = RoomExit.StillInRoom;
}
