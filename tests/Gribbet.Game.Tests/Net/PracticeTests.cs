/*
 * Checks that practice reaches the arena with bots, from the menu or from launch options, and that
 * the online service is left out of it. The proof is in counters: TransportsOpened is noted before
 * an action and compared afterwards, and the in-memory service is asked for its rooms and peers.
 * Waits go by scene and spawned slots, then Settle lets the rest finish before counts are read.
 * The last test floods the match's own relay to show that no request is dropped.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Networking;

/// <summary>A practice match runs the service's room logic in this process: it reaches the arena with bots and opens no link to any relay.</summary>
public class PracticeTests
{
    /// <summary>
    /// Counts this peer's player objects of one kind; In enters the peer's world for the search.
    /// </summary>
    private static int Slots(GamePeer p, bool bots) =>
        p.In(() => p.World.FindObjectsOfType<QuorvPlayer>().Count(s => s.IsBot == bots));

    [Fact]
    public void Practice_from_the_menu_leaves_the_service_and_plays_the_chosen_arena_against_bots()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        // Connecting has already opened a transport, so the count is compared with this value and
        // not with zero.
        int opened = peers.TransportsOpened;
        a.Do(() => a.Settings.SelectedLevel = 5);

        a.Click("PracticeButton");
        // The scene is active before its bots exist, so both are awaited.
        peers.StepUntil(() => a.SceneName == ArenaScene.NameOf(5) && Slots(a, bots: true) > 0, what: "practice arena");
        peers.Settle();

        Assert.True(a.Net.OfflineMode);
        Assert.Equal(PracticeMatch.RoomName, a.RoomName);
        Assert.True(a.Net.Client.IsMasterClient);
        // Nothing new went to the service, and the service holds no room of this match.
        Assert.Equal(opened, peers.TransportsOpened);
        Assert.Equal(0, peers.Network.Server.RoomCount);
        // Zero peers means that the earlier connection to the service was closed, not just left
        // idle.
        Assert.Equal(0, peers.Network.Server.PeerCount);
        Assert.Null(a.Net.EmbeddedServer);
        // The bots are counted as in an online room of one player.
        var room = a.Room;
        // The lone player takes one of the TotalBots places, which leaves one bot fewer.
        Assert.Equal(room.TotalBots - 1, room.BotsInGame);
        Assert.Equal(room.TotalBots - 1, Slots(a, bots: true));
        Assert.Equal(1, Slots(a, bots: false));
        Assert.Equal(1, a.LogCount("Practice: starting a match against bots, offline"));
    }

    [Fact]
    public void Leaving_a_practice_match_goes_back_online_in_the_menu()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Click("PracticeButton");
        peers.StepUntil(() => a.SceneName.StartsWith("Arena", StringComparison.Ordinal), what: "practice arena");
        peers.Settle();
        // Noted inside the match, so the + 1 below is exactly the one link opened by going back
        // online.
        int opened = peers.TransportsOpened;

        a.Click("LeaveMatchButton");
        peers.StepUntil(() => a.SceneName == GameScenes.MainMenu && a.Shown("RandomBattlebtn"), what: "menu online again");
        Assert.False(a.Net.OfflineMode);
        Assert.Equal(opened + 1, peers.TransportsOpened);
        Assert.Equal(1, peers.Network.Server.PeerCount);
    }

    [Fact]
    public void Practice_pressed_while_searching_for_a_battle_ends_the_search()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Click("RandomBattlebtn");
        Assert.True(a.Shown("Cancelbtn"));
        // Practice is pressed with the random join still unanswered; a late answer must not put
        // Alice in a service room or create one there.
        a.Click("PracticeButton");
        peers.StepUntil(() => a.SceneName.StartsWith("Arena", StringComparison.Ordinal), what: "practice arena");
        peers.Settle();
        Assert.Equal(PracticeMatch.RoomName, a.RoomName);
        Assert.Equal(0, peers.Network.Server.RoomCount);
        // The search's cancel button must not stay active once the search has ended this way.
        Assert.False(a.In(() => a.Server.Cancelbtn!.ActiveSelf));
    }

    /// <summary>
    /// Null leaves an option out, so the first row checks the defaults. The others use levels and
    /// sizes that differ from them.
    /// </summary>
    public static TheoryData<int?, int?, int, int> LaunchCases => new()
    {
        // --level, --players, arena expected, maximum players expected
        { null, null, MultiplayerSettings.FirstLevel, 8 },
        { 4, 6, 4, 6 },
        { 3, 2, 3, 2 },
    };

    [Theory, MemberData(nameof(LaunchCases))]
    public void Practice_from_the_command_line_reaches_the_arena_without_ever_opening_a_link(int? level, int? players, int arena, int maxPlayers)
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice", options: new GameOptions { Practice = true, Level = level, Players = players });
        peers.StepUntil(() => a.SceneName == ArenaScene.NameOf(arena) && Slots(a, bots: true) > 0, what: "practice arena");
        peers.Settle();

        // Compared with zero here, unlike the menu tests: the launch option must act before the
        // client connects at all.
        Assert.Equal(0, peers.TransportsOpened);
        Assert.Equal(0, peers.Network.Server.PeerCount);
        Assert.Null(a.Net.EmbeddedServer);
        Assert.False(a.Net.IsResolvingEndpoint);
        Assert.True(a.Net.OfflineMode);
        Assert.Equal(maxPlayers, a.Settings.maxPlayers);
        Assert.Equal(maxPlayers, a.Net.CurrentRoom!.MaxPlayers);
        Assert.Equal(a.Room.TotalBots - 1, Slots(a, bots: true));
        // The pilot must press once only, even though it keeps running while the scene changes.
        Assert.Equal(1, a.LogCount("Headless client: pressed Practice"));
    }

    [Fact]
    public void Players_from_the_command_line_set_the_room_size_of_a_battle()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice", options: new GameOptions { Battle = true, Players = 4 });
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(4, a.Net.CurrentRoom!.MaxPlayers);
        Assert.Equal("Max players: 4", a.In(() => a.Ui.TextOf("MaxPlayersText")));
        // The slider stands at 0 while the label says 4, so its value is a position and not the
        // number of players.
        Assert.Equal(0f, a.In(() => a.Ui.Find<Slider>("MaxPlayersSlider")!.Value));
        Assert.False(a.Net.OfflineMode);
    }

    [Fact]
    public void A_practice_match_run_faster_than_real_time_loses_no_message_to_its_own_relay()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice", options: new GameOptions { Practice = true, Level = 2 });
        // The requests below need a running match, so the arena's Setup is awaited along with the
        // scene.
        peers.StepUntil(() => a.SceneName == ArenaScene.NameOf(2) && a.Setup != null, what: "practice arena");
        // Far more than the relay's burst in one frame, as a match stepped many times faster than real time sends:
        // every claim is answered and applied, and the player stays in its room.
        const int claims = 600;
        // Counted apart: answered rises with every reply, accepted only when the change was
        // applied, so a lost request and a refused one can be told apart.
        int answered = 0, accepted = 0;
        a.Do(() =>
        {
            // All requests leave within one frame. They share eight keys, and the expected values
            // are empty, so no claim can fail on an earlier one's write.
            for (int i = 0; i < claims; i++)
                Assert.True(a.Net.CompareAndSetRoomProperties(new Dictionary<string, object> { ["~load" + (i % 8)] = i },
                    new Dictionary<string, object?>(), ok => { answered++; if (ok) accepted++; }));
        });
        // Five frames must be enough for all 600 replies.
        peers.Step(5);
        Assert.Equal(claims, answered);
        Assert.Equal(claims, accepted);
        Assert.True(a.InRoom);
        // Key "~load0" is written for i = 0, 8, 16 and so on; the last one below 600 is 74 * 8 =
        // 592, so the writes were also applied in order.
        Assert.Equal(592, a.In(() => a.Net.CurrentRoom!.RawProperties["~load0"].AsInt));
    }
}
