namespace Gribbet.Game;

// The main menu's room-lobby seams, completed by the networking code.
public sealed partial class MainMenu
{
    partial void ClearGameLoaded()
    {
        var room = QuorvRoom.quorvRoom;
        if (room != null) room.isGameLoaded = false;
    }
}
