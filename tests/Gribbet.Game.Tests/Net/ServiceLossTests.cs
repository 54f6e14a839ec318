/*
 * Cuts the connections of the simulated network, or has one player walk out of a match, and checks
 * where each peer ends up. A loss in the menu shows the reason and leads to a new connection after
 * Server.ReconnectDelay; a loss in an arena leads back to the main menu. Leaving by the button
 * concerns one peer only, so the arena test needs both players in the room before the match
 * starts.
 */
using Gribbet.Game;

namespace Gribbet.Game.Tests.Networking;

public class ServiceLossTests
{
    [Fact]
    public void Losing_the_service_in_the_menu_says_so_and_connects_again_after_the_delay()
    {
        using var peers = new GamePeers();
        var p = peers.Connected("Ann");
        Assert.True(p.Shown("RandomBattlebtn"));

        peers.Network.DisconnectAll("Relay shutting down");
        peers.Step(3);
        Assert.False(p.Shown("RandomBattlebtn"));
        Assert.Equal(string.Format(Server.RetryingText, "Relay shutting down"), p.TextOf("Debugs"));

        // Stops about half a second short of the delay, to show that the peer does not connect
        // again too early.
        peers.StepSeconds(Server.ReconnectDelay - 0.5f);
        Assert.False(p.Net.Client.IsConnected);
        peers.StepUntil(() => p.Shown("RandomBattlebtn"), what: "reconnected");
        Assert.True(p.Logged("Trying to reach the game service again"));
        // One line from the first connection and one from the second.
        Assert.Equal(2, p.LogCount("Player Connected"));
    }

    [Fact]
    public void Losing_the_service_during_a_match_returns_to_the_menu()
    {
        using var peers = new GamePeers();
        var p = peers.Connected("Ann");
        p.Type("RoomNameInput", "Pond");
        p.Click("CreateRoomButton");
        peers.StepUntil(() => p.InRoom, what: "in room");
        p.Click("StartButton");
        peers.StepUntil(() => p.SceneName.StartsWith("Arena"), maxFrames: 2000, what: "arena");

        peers.Network.DisconnectAll("Relay shutting down");
        peers.StepUntil(() => p.SceneName == GameScenes.MainMenu, what: "menu");
        Assert.True(p.LoggedStart("Lost the game service during the match"));
    }
}

public class ArenaExitTests
{
    [Fact]
    public void Leave_in_the_arena_leaves_the_room_and_returns_to_the_menu_while_the_others_play_on()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Ann");
        var b = peers.Connected("Ben");
        a.Type("RoomNameInput", "Pond");
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.InRoom, what: "Ann in room");
        // Net is static and acts for the peer whose world is entered, so the call has to run
        // inside Ben's Do.
        b.Do(() => Gribbet.Multiplayer.Integration.Net.JoinRoom("Pond"));
        peers.StepUntil(() => b.InRoom, what: "Ben in room");
        a.Click("StartButton");
        peers.StepUntil(() => a.SceneName.StartsWith("Arena") && b.SceneName.StartsWith("Arena"), maxFrames: 2000, what: "arena");

        b.Click("LeaveMatchButton");
        peers.StepUntil(() => b.SceneName == GameScenes.MainMenu, what: "Ben back in the menu");
        Assert.False(b.InRoom);
        Assert.StartsWith("Arena", a.SceneName);
        // The line joins name and text without a space, and the search has to match it as it is.
        peers.StepUntil(() => a.Logged("BenHas Left the Game"), what: "Ann told");
        peers.StepUntil(() => b.Shown("RandomBattlebtn"), what: "Ben's menu ready");
    }
}
