using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>One open room in the room list; pressing it joins that room.</summary>
public sealed class RoomButton : Component
{
    public Text? NameText;
    public Text? SizeText;
    public Text? MapText;
    public string RoomName = "";
    /// <summary>The room's maximum number of players.</summary>
    public int RoomSize;
    /// <summary>Players in the room when it was last reported.</summary>
    public int PlayersinRoom;
    public string MapName = "";

    protected override void Awake()
    {
        // Copies of the item template do not carry the template's click handlers, so each item wires its own.
        GetComponent<Button>()?.OnClick.AddListener(OnClickJoinRoom);
    }

    public void SetRoom()
    {
        if (NameText != null) NameText.Value = RoomName;
        if (SizeText != null)
            SizeText.Value = PlayersinRoom.ToString(CultureInfo.InvariantCulture) + "/" + RoomSize.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickJoinRoom() => Net.JoinRoom(RoomName);
}
