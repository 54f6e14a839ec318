/*
 * Checks the lobby chat from delivery between peers to wrapping, line layout and scrolling. Most
 * tests connect several peers, put them in one custom room with the LobbyFixture helpers, send
 * text, and step or settle the peers before reading what arrived. Lines() gives the messages a
 * peer has received, while ShownMessages() gives those now visible in the box. The tests of a
 * single line and of wrapping need no network.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Lobby.LobbyFixture;

namespace Gribbet.Game.Tests.Lobby;

public class ChatTests
{
    /// <summary>
    /// Goes through the input field and the button, so the handling of blank text and the clearing
    /// of the field are exercised too. It does not wait for delivery: step or settle the peers
    /// before reading another peer's chat.
    /// </summary>
    private static void Say(GamePeer p, string text)
    {
        p.Type("ChatInput", text);
        p.Click("SendButton");
    }

    [Fact]
    public void A_message_shows_once_on_every_peer_and_clears_the_field()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
        CustomRoom(peers, players);
        Say(players[0], "hello");
        peers.Settle();

        // Comparing whole lists makes a doubled message fail, on the sender's own screen as well.
        foreach (var p in players) Assert.Equal([("Alice:", "hello")], p.Chat.Lines());
        Assert.Equal("", players[0].TextOf("ChatInput"));
    }

    [Fact]
    public void Blank_input_sends_nothing_Enter_sends_and_lines_pile_up_in_order()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        CustomRoom(peers, players);
        var (a, b) = (players[0], players[1]);
        // The empty field and the three spaces are judged at the end, where the expected list has
        // room for the two real messages only.
        a.Click("SendButton");
        Say(a, "   ");
        peers.Step(2);
        Say(b, "ribbit");
        // Gives "ribbit" time to arrive before Alice sends, so both peers hold the two lines in
        // the same order.
        peers.Step(2);
        // Enter in the field sends, without the button.
        a.Type("ChatInput", "croak\n");
        Assert.Equal("", a.TextOf("ChatInput"));
        peers.Settle();

        var expected = new List<(string, string)> { ("Bob:", "ribbit"), ("Alice:", "croak") };
        Assert.Equal(expected, a.Chat.Lines());
        Assert.Equal(expected, b.Chat.Lines());
    }

    [Fact]
    public void A_later_joiner_sees_only_what_is_said_after_it_came()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
        // Carol is connected but stays out of the room, so "before" is sent while she cannot
        // receive it.
        CustomRoom(peers, players.Take(2).ToArray());
        Say(players[0], "before");
        peers.Settle();

        var carol = players[2];
        Join(peers, carol);
        peers.Settle();
        Assert.Empty(carol.Chat.Lines());

        Say(players[1], "after");
        peers.Settle();
        Assert.Equal([("Bob:", "after")], carol.Chat.Lines());
        // Alice was there throughout and holds both "before" and "after".
        Assert.Equal(2, players[0].Chat.Lines().Count);
    }

    [Fact]
    public void Line_shows_the_name_with_a_colon_and_the_message_as_it_is()
    {
        using var w = GameTestWorld.Bare();
        var go = new GameObject("Line");
        var line = go.AddComponent<InLobbyMessage>();
        line.PlayerNameText = new GameObject("N", go.Transform).AddComponent<Text>();
        line.MessageText = new GameObject("M", go.Transform).AddComponent<Text>();
        line.PlayerName = "Frog";
        // Leading, doubled and trailing spaces must all survive SetMessage, which adds only the
        // colon to the name.
        line.Message = "  two  spaces ";
        line.SetMessage();
        Assert.Equal("Frog:", line.PlayerNameText.Value);
        Assert.Equal("  two  spaces ", line.MessageText.Value);
    }

    /// <summary>
    /// The rows hold 30 characters. "the quick brown frog jumps" is 26, and " over" would make 31,
    /// so the break falls before that word. A word longer than a row is cut where the row ends: "go
    /// " takes 3 places, 27 of the 40 b's fill the row, and 13 are left.
    /// </summary>
    public static TheoryData<string, string[]> WrapCases => new()
    {
        { "short", ["short"] },
        { "the quick brown frog jumps over the lazy newt today", ["the quick brown frog jumps", "over the lazy newt today"] },
        { new string('a', 70), [new string('a', 30), new string('a', 30), new string('a', 10)] },
        { "go " + new string('b', 40), ["go " + new string('b', 27), new string('b', 13)] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Long_messages_wrap_into_rows_that_fit_the_panel(string message, string[] rows)
    {
        var wrapped = ChatBox.Wrap(message, ChatBox.RowChars);
        Assert.Equal(rows, wrapped);
        Assert.All(wrapped, r => Assert.True(r.Length <= ChatBox.RowChars));
    }

    [Fact]
    public void A_long_message_grows_its_line_and_a_long_name_is_shortened_to_its_column()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        CustomRoom(peers, players);
        var (a, b) = (players[0], players[1]);
        // Calling the RPC directly lets the test choose a sender name longer than the column,
        // whatever the peer itself is called.
        b.Do(() => b.Chat.RPC_SendMessage("Bartholomew-the-Great", new string('x', 65)));
        peers.Settle();

        var line = b.World.FindIncludingInactive("MessageBox")!.Transform.GetChild(0);
        var sender = line.GameObject.GetComponent<InLobbyMessage>()!;
        // The first ten characters are kept, then two dots and the colon follow.
        Assert.Equal("Bartholome..:", sender.PlayerNameText!.Value);
        // 65 characters wrap as 30, 30 and 5, which makes three rows.
        Assert.Equal(3, sender.MessageText!.Value.Split('\n').Length);
        // The line is as tall as its rows, and the name's column ends before the message's begins.
        var rects = b.In(() => (Item: line.GameObject.GetComponent<Widget>()!.ScreenRect, Name: sender.PlayerNameText.ScreenRect,
            Text: sender.MessageText.ScreenRect, Box: b.Ui.Find<Panel>("MessageBox")!.ScreenRect));
        // The row height is scaled by the box's height on screen, so the check holds at whatever
        // size the panel is drawn.
        Assert.True(rects.Item.Height >= 3 * ChatBox.RowHeight * rects.Box.Height / 410f);
        Assert.True(rects.Name.XMax <= rects.Text.X);
        Assert.True(rects.Text.XMax <= rects.Box.XMax);
    }

    [Fact]
    public void The_box_shows_the_newest_lines_that_fit_and_scrolls_back_through_the_rest()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        CustomRoom(peers, players);
        var a = players[0];
        for (int i = 0; i < 40; i++) Say(a, "line " + i);
        peers.Settle();

        var shown = a.Chat.ShownMessages();
        Assert.Equal("line 39", shown[^1]);
        Assert.True(shown.Count < 40);
        Assert.Equal(40, a.Chat.Lines().Count);
        // Nothing on screen runs below the box, over the input and the Leave button.
        var (box, lowest) = a.In(() => (a.Ui.Find<Panel>("MessageBox")!.ScreenRect,
            a.World.FindIncludingInactive("MessageBox")!.Transform.Children.Where(c => c.GameObject.ActiveInHierarchy)
                .Max(c => c.GameObject.GetComponent<Widget>()!.ScreenRect.YMax)));
        Assert.True(lowest <= box.YMax + 0.5f, $"lines reach {lowest}, the box ends at {box.YMax}");

        a.Do(() => a.Chat.Scroll(10));
        Assert.Equal("line " + (39 - 10), a.Chat.ShownMessages()[^1]);
        // 1000 is far more than the history holds; scrolling must stop with the oldest line at the
        // top.
        a.Do(() => a.Chat.Scroll(1000));
        Assert.Equal("line 0", a.Chat.ShownMessages()[0]);
        // Sending brings the newest back into view.
        Say(a, "back");
        Assert.Equal("back", a.Chat.ShownMessages()[^1]);
    }
}
