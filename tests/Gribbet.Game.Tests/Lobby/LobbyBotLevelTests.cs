using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Game.Tests.Fighters;
using Gribbet.Game.Tests.Networking;
using static Gribbet.Game.Tests.Lobby.LobbyFixture;

namespace Gribbet.Game.Tests.Lobby;

/// <summary>The bots' level in the room lobby: the master's to change until the match begins, everyone's to read.</summary>
public class LobbyBotLevelTests
{
    private const string Button = "LobbyBotLevelButton";
    private const string ButtonLabel = "LobbyBotLevelButtonLabel";

    private static int RoomLevel(GamePeer p) => p.In(() => (int)Gribbet.Multiplayer.Integration.Net.CurrentRoom!.CustomProperties[BotLevels.RoomKey]);

    private static List<AiController> Bots(GamePeer p) =>
        FightFixture.Fighters(p).Where(f => f.IsBot && f.Fighter != null).Select(f => (AiController)f.Fighter!).ToList();

    [Fact]
    public void The_master_changes_the_level_every_peer_reads_it_a_guest_cannot_and_the_next_master_can()
    {
        using var peers = new GamePeers();
        var players = Connect(peers, 3);
        var (a, b, c) = (players[0], players[1], players[2]);
        CustomRoom(peers, [a, b]);

        Assert.True(a.Shown(Button));
        Assert.Equal("Bots: Normal", a.TextOf(ButtonLabel));
        Assert.False(b.Shown(Button));

        a.Click(Button);
        peers.Settle();
        Assert.Equal("Bots: Hard", a.TextOf(ButtonLabel));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal((int)BotDifficulty.Hard, RoomLevel(p));
            Assert.Contains("   Bots: Hard   ", p.TextOf("RoomInfoText"));
        }
        // It is the master's choice from now on, for the rooms it makes later too.
        Assert.Equal((int)BotDifficulty.Hard, a.World.Prefs.GetInt(BotLevels.PrefsKey));

        // Whoever comes in later reads the room's level.
        Join(peers, c);
        peers.Settle();
        Assert.Contains("   Bots: Hard   ", c.TextOf("RoomInfoText"));

        // A guest has no control, and a change asked on its side is refused: the room keeps its level everywhere.
        Assert.False(b.In(() => b.Ui.Click(Button)));
        Assert.False(b.In(() => BotLevels.Change(BotDifficulty.Easy)));
        peers.Settle();
        Assert.All(players, p => Assert.Equal((int)BotDifficulty.Hard, RoomLevel(p)));
        Assert.Equal((int)BotDifficulty.Normal, b.World.Prefs.GetInt(BotLevels.PrefsKey, (int)BotDifficulty.Normal));

        // The master goes: the level holds, and the new master finds the control at it.
        a.Click("ExitLobbyButton");
        peers.StepUntil(() => b.Net.PlayerList.Length == 2 && b.In(() => Gribbet.Multiplayer.Integration.Net.IsMasterClient), what: "Bob the master");
        peers.Settle();
        Assert.True(b.Shown(Button));
        Assert.False(c.Shown(Button));
        Assert.Equal("Bots: Hard", b.TextOf(ButtonLabel));
        Assert.Contains("   Bots: Hard   ", c.TextOf("RoomInfoText"));

        // From Hard it comes round to Easy.
        b.Click(Button);
        peers.Settle();
        Assert.Equal("Bots: Easy", b.TextOf(ButtonLabel));
        Assert.Contains("   Bots: Easy   ", c.TextOf("RoomInfoText"));

        // The match plays at it on every peer, and once it runs the level is no longer the master's to change.
        b.Click("StartButton");
        peers.StepUntil(() => b.SceneName == "Arena2" && c.SceneName == "Arena2" && Bots(b).Count > 0 && Bots(c).Count == Bots(b).Count,
            2000, "bots on both peers");
        peers.Settle();
        Assert.All(Bots(b).Concat(Bots(c)), bot => Assert.Equal(BotDifficulty.Easy, bot.Difficulty));
        Assert.False(b.In(() => BotLevels.Change(BotDifficulty.Hard)));
        Assert.Equal((int)BotDifficulty.Easy, RoomLevel(c));
        Assert.Equal("Bots: Easy", c.In(() => c.Ui.TextOf("BotLevelText")));
    }
}
