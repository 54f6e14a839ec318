using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>One line of the lobby chat: who said it and what.</summary>
public sealed class InLobbyMessage : Component
{
    public Text? PlayerNameText;
    public Text? MessageText;
    public string PlayerName = "";
    public string Message = "";

    /// <summary>The name, shortened to its column, with ":"; the message in rows that fit the line's width.</summary>
    public void SetMessage()
    {
        if (PlayerNameText != null) PlayerNameText.Value = ChatBox.ShortName(PlayerName) + ":";
        if (MessageText != null) MessageText.Value = string.Join('\n', ChatBox.Wrap(Message, ChatBox.RowChars));
    }
}
