using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>One line of the lobby chat: who said it and what.</summary>
public sealed class InLobbyMessage : Component
{
    public Text? PlayerNameText;
    public Text? MessageText;
    public string PlayerName = "";
    public string Message = "";

    public void SetMessage()
    {
        if (PlayerNameText != null) PlayerNameText.Value = PlayerName + ":";
        if (MessageText != null) MessageText.Value = Message;
    }
}
