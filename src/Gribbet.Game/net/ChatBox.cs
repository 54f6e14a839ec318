using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// The room lobby's chat: sends the typed text to the other peers of the room and shows every message as
/// a new line. The sender's own line is shown here and not echoed back; nothing is kept for later joiners.
/// </summary>
public sealed class ChatBox : Component
{
    /// <summary>The line template; it carries an <see cref="InLobbyMessage"/>.</summary>
    public GameObject? MessageGO;
    public InputField? inputField;
    /// <summary>Lines are created under it, in arrival order.</summary>
    public Transform? MessageBox;
    public NetView? PV;

    protected override void Start() => PV = GetComponent<NetView>();

    /// <summary>The send button.</summary>
    public void Message()
    {
        string name = Net.NickName;
        string text = inputField?.Value ?? "";
        AddLine(name, text);
        if (!PV.IsAlive()) PV = GetComponent<NetView>();
        PV?.RPC(NetVocabulary.Rpcs.RPC_SendMessage, RpcTarget.Others, name, text);
        if (inputField != null) inputField.Value = "";
    }

    [NetRpc(RpcCaller.Anyone)]
    public void RPC_SendMessage(string playerName, string message) => AddLine(playerName, message);

    private void AddLine(string playerName, string message)
    {
        if (MessageGO == null || !MessageBox.IsAlive()) return;
        var line = GameObject.Instantiate(MessageGO, MessageBox).GetComponent<InLobbyMessage>();
        if (line == null) return;
        line.PlayerName = playerName;
        line.Message = message;
        line.SetMessage();
    }

    /// <summary>The lines shown, oldest first, as "name:" and message.</summary>
    public List<(string Name, string Message)> Lines()
    {
        var lines = new List<(string, string)>();
        if (!MessageBox.IsAlive()) return lines;
        for (int i = 0; i < MessageBox!.ChildCount; i++)
        {
            var m = MessageBox.GetChild(i).GameObject.GetComponent<InLobbyMessage>();
            if (m != null) lines.Add((m.PlayerNameText?.Value ?? "", m.MessageText?.Value ?? ""));
        }
        return lines;
    }
}
