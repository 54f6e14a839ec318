using System.Text;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// The room lobby's chat: sends the typed text to the other peers of the room and shows every message as
/// a new line. The sender's own line is shown here and not echoed back; nothing is kept for later joiners.
/// Long messages wrap onto more rows; the box shows the newest rows that fit and scrolls back with the wheel.
/// </summary>
public sealed class ChatBox : Component
{
    /// <summary>Characters of one row of a message; longer messages wrap, long words are broken.</summary>
    public const int RowChars = 30;
    /// <summary>Characters of a sender's name shown before it is shortened.</summary>
    public const int NameChars = 12;
    public const float RowHeight = 24f;

    /// <summary>The line template; it carries an <see cref="InLobbyMessage"/>.</summary>
    public GameObject? MessageGO;
    public InputField? inputField;
    /// <summary>Lines are created under it, in arrival order.</summary>
    public Transform? MessageBox;
    public NetView? PV;
    /// <summary>Height of the message box in reference pixels: lines beyond it are scrolled out of sight.</summary>
    public float BoxHeight = 400f;

    // Rows scrolled back from the newest; 0 follows new messages.
    private int _scrolledBack;

    /// <summary>Rows scrolled back from the newest message.</summary>
    public int ScrolledBack => _scrolledBack;

    protected override void Start()
    {
        PV = GetComponent<NetView>();
        inputField?.OnSubmit.AddListener(_ => Message());
    }

    /// <summary>The send button, and Enter in the field. Blank text sends nothing.</summary>
    public void Message()
    {
        string text = inputField?.Value ?? "";
        if (string.IsNullOrWhiteSpace(text)) return;
        string name = Net.NickName;
        _scrolledBack = 0;
        AddLine(name, text);
        if (!PV.IsAlive()) PV = GetComponent<NetView>();
        PV?.RPC(NetVocabulary.Rpcs.RPC_SendMessage, RpcTarget.Others, name, text);
        if (inputField != null) inputField.Value = "";
    }

    [NetRpc(RpcCaller.Anyone)]
    public void RPC_SendMessage(string playerName, string message)
    {
        // Another build may still send blank lines; they say nothing.
        if (string.IsNullOrWhiteSpace(message)) return;
        AddLine(playerName, message);
    }

    private void AddLine(string playerName, string message)
    {
        if (MessageGO == null || !MessageBox.IsAlive()) return;
        var line = GameObject.Instantiate(MessageGO, MessageBox).GetComponent<InLobbyMessage>();
        if (line == null) return;
        line.PlayerName = playerName;
        line.Message = message;
        line.SetMessage();
        FitRows(line, Wrap(message, RowChars).Count);
        ShowNewest();
    }

    private static void FitRows(InLobbyMessage line, int rows)
    {
        float height = RowHeight * Math.Max(1, rows) + 6;
        if (line.GetComponent<Widget>() is { } item) item.SizeDelta = item.SizeDelta with { Y = height };
        if (line.MessageText != null) line.MessageText.SizeDelta = line.MessageText.SizeDelta with { Y = height - 2 };
    }

    protected override void Update()
    {
        if (!MessageBox.IsAlive() || MessageBox!.GameObject.GetComponent<Widget>() is not { } box) return;
        var input = World.Module<InputSystem>();
        float wheel = input.ScrollDelta;
        if (wheel == 0 || !box.ScreenRect.Contains(input.MousePosition.X, input.MousePosition.Y)) return;
        Scroll(wheel > 0 ? 1 : -1);
    }

    /// <summary>Scrolls back (positive) or forward (negative) by a number of rows.</summary>
    public void Scroll(int rows)
    {
        int total = 0;
        foreach (var m in Items()) total += RowsOf(m);
        _scrolledBack = Math.Clamp(_scrolledBack + rows, 0, Math.Max(0, total - VisibleRows()));
        ShowNewest();
    }

    private int VisibleRows() => Math.Max(1, (int)(BoxHeight / (RowHeight + 8)));

    private static int RowsOf(InLobbyMessage m) => Math.Max(1, (int)MathF.Round(((m.GetComponent<Widget>()?.SizeDelta.Y ?? RowHeight) - 6) / RowHeight));

    /// <summary>Shows the lines that fit in the box, counted back from the newest less the rows scrolled back.</summary>
    private void ShowNewest()
    {
        var items = Items();
        float room = BoxHeight;
        int skip = _scrolledBack;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var m = items[i];
            int rows = RowsOf(m);
            bool shown;
            if (skip > 0) { skip -= rows; shown = false; }
            else
            {
                float h = (m.GetComponent<Widget>()?.SizeDelta.Y ?? RowHeight) + 2;
                shown = room >= h;
                if (shown) room -= h;
                else room = 0;
            }
            if (m.GameObject.ActiveSelf != shown) m.GameObject.SetActive(shown);
        }
    }

    private List<InLobbyMessage> Items()
    {
        var list = new List<InLobbyMessage>();
        if (!MessageBox.IsAlive()) return list;
        for (int i = 0; i < MessageBox!.ChildCount; i++)
        {
            var child = MessageBox.GetChild(i).GameObject;
            if (child.IsDestroyed) continue;
            if (child.GetComponent<InLobbyMessage>() is { } m) list.Add(m);
        }
        return list;
    }

    /// <summary>Every message, oldest first, as the sender's label and the message as sent.</summary>
    public List<(string Name, string Message)> Lines()
    {
        var lines = new List<(string, string)>();
        foreach (var m in Items()) lines.Add((m.PlayerNameText?.Value ?? "", m.Message));
        return lines;
    }

    /// <summary>The messages on screen now, oldest first.</summary>
    public List<string> ShownMessages() => Items().Where(m => m.GameObject.ActiveSelf).Select(m => m.Message).ToList();

    /// <summary>Breaks text into rows of at most <paramref name="width"/> characters, at spaces where it can, inside long words where it must.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var rows = new List<string>();
        var row = new StringBuilder();
        bool first = true;
        foreach (var word in text.Split(' '))
        {
            if (first)
            {
                // The first word starts the row even when it is empty (a message that begins with spaces keeps them).
                first = false;
                if (word.Length <= width) { row.Append(word); continue; }
            }
            var w = word;
            while (w.Length > width)
            {
                // A word longer than a row: fill what is left of this row, then go on below.
                int space = row.Length == 0 ? width : width - row.Length - 1;
                if (space <= 0) { rows.Add(row.ToString()); row.Clear(); continue; }
                if (row.Length > 0) row.Append(' ');
                int cut = space;
                if (char.IsHighSurrogate(w[cut - 1])) cut--;
                if (cut <= 0) { rows.Add(row.ToString()); row.Clear(); continue; }
                row.Append(w, 0, cut);
                rows.Add(row.ToString());
                row.Clear();
                w = w[cut..];
            }
            if (row.Length == 0 && rows.Count > 0 && w.Length > 0) row.Append(w);
            else if (row.Length + 1 + w.Length <= width) row.Append(' ').Append(w);
            else { rows.Add(row.ToString()); row.Clear().Append(w); }
        }
        rows.Add(row.ToString());
        return rows;
    }

    /// <summary>A sender's name as the line shows it: at most <see cref="NameChars"/> characters, shortened with "..".</summary>
    public static string ShortName(string name)
    {
        if (name.Length <= NameChars) return name;
        int cut = NameChars - 2;
        if (char.IsHighSurrogate(name[cut - 1])) cut--;
        return name[..cut] + "..";
    }
}
