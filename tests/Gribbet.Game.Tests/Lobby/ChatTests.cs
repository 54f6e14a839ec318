using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Lobby.LobbyFixture;

namespace Gribbet.Game.Tests.Lobby;

public class ChatTests
{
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

        foreach (var p in players) Assert.Equal([("Alice:", "hello")], p.Chat.Lines());
        Assert.Equal("", players[0].TextOf("ChatInput"));
    }

    [Fact]
    public void An_empty_field_still_sends_a_line_and_lines_pile_up_in_order()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 2);
        CustomRoom(peers, players);
        var (a, b) = (players[0], players[1]);
        a.Click("SendButton");
        peers.Step(2);
        Say(b, "ribbit");
        peers.Step(2);
        Say(a, "croak");
        peers.Settle();

        var expected = new List<(string, string)> { ("Alice:", ""), ("Bob:", "ribbit"), ("Alice:", "croak") };
        Assert.Equal(expected, a.Chat.Lines());
        Assert.Equal(expected, b.Chat.Lines());
    }

    [Fact]
    public void A_later_joiner_sees_only_what_is_said_after_it_came()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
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
        line.Message = "  two  spaces ";
        line.SetMessage();
        Assert.Equal("Frog:", line.PlayerNameText.Value);
        Assert.Equal("  two  spaces ", line.MessageText.Value);
    }
}
