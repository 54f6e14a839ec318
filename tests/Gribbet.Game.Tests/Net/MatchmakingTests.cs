/*
 * Checks how a client gets its nickname, finds or creates a room, and recovers when that fails.
 * Each test builds peers on an in-memory network, clicks and types through the real menu, steps
 * until a state is reached, then reads the client, the room and the log. Room names from a random
 * battle depend on the world's random source, so those tests reseed it right before the click and
 * compute the expected draws with a Random of the same seed. Rooms that must be in the way are
 * held by bare peers, which have to be inside them before the battle starts.
 */
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game.Tests.Networking;

public class ConnectionTests
{
    /// <summary>
    /// Null and empty differ: with null the next source is asked, while an empty stored name counts
    /// as stored and wins over "Platform".
    /// </summary>
    public static TheoryData<string?, string?, string> NicknameCases => new()
    {
        // stored "Name", platform user, expected nickname ("Guest*" for any guest number)
        { "Frogger", "Platform", "Frogger" },
        { null, "Platform", "Platform" },
        { null, null, "Guest*" },
        { "", "Platform", "" },
    };

    [Theory]
    [MemberData(nameof(NicknameCases))]
    public void Nickname_comes_from_the_stored_name_then_the_platform_user_then_a_guest_number(string? stored, string? platformUser, string expected)
    {
        using var peers = new GamePeers();
        var p = peers.Add("P", w =>
        {
            // Null leaves the key unset, which is the only way to reach the platform user or the
            // guest number.
            if (stored != null) w.Prefs.SetString(Profile.NameKey, stored);
            w.Module<PlatformServices>().SignIn = new FixedSignIn(platformUser);
            // A stored empty name brings the prompt up; the connection is not held back by it.
        }, storeName: false);
        peers.StepUntil(() => p.Shown("RandomBattlebtn"), what: "connected");

        string nick = p.Net.Client.NickName;
        if (expected == "Guest*")
        {
            Assert.StartsWith("Guest", nick);
            // The slice drops the five letters of "Guest", so "Guest42" gives 42; int.Parse throws
            // if anything but a number follows.
            Assert.InRange(int.Parse(nick["Guest".Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 9999);
        }
        else Assert.Equal(expected, nick);
        // The name label shows the stored name only: empty for a guest or a platform user.
        Assert.Equal(stored ?? "", p.Menu!.PlayerNameText.Value);
        Assert.True(p.Logged("Player Connected"));
        Assert.True(p.Net.AutomaticallySyncScene);
        Assert.False(p.Shown("Debugs"));
    }

    [Fact]
    public void Guest_numbers_cover_the_whole_range_over_many_seeds()
    {
        // Holds quarter numbers, not guest numbers, so it can never grow past four entries.
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            using var w = new World(new WorldOptions { Seed = seed });
            w.AddModule(new PlatformServices { SignIn = new FixedSignIn(null) });
            // NicknameFor takes no arguments and works on the entered world, so the call has to
            // stay inside this block.
            using (w.Enter())
            {
                string nick = Server.NicknameFor();
                int n = int.Parse(nick["Guest".Length..], System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(n, 0, 9999);
                // Integer division maps 0..2499 to 0, 2500..4999 to 1, 5000..7499 to 2 and
                // 7500..9999 to 3.
                seen.Add(n / 2500);
            }
        }
        // Draws land in every quarter of 0..9999, so the range is not cut short.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Returning_to_the_menu_while_connected_keeps_the_connection_and_the_nickname()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.InRoom, what: "room");
        // Kept to tell the reloaded menu from this one; without it the wait below could not prove
        // that a new menu was built.
        var firstMenu = a.Menu;
        // The store changes while the connection stands, so the label and the nickname have
        // different values to show at the end.
        a.World.Prefs.SetString(Profile.NameKey, "Renamed");

        a.Click("ExitLobbyButton");
        peers.StepUntil(() => a.Menu != firstMenu && !a.InRoom && a.Shown("RandomBattlebtn"), what: "menu again");
        peers.Settle();

        Assert.Equal(GameScenes.MainMenu, a.SceneName);
        // The count runs from the start of the world, so 1 means the second menu did not connect
        // again.
        Assert.Equal(1, a.LogCount("Player Connected"));
        Assert.DoesNotContain(a.World.Log.Lines, l => l.StartsWith("Disconnected", StringComparison.Ordinal));
        Assert.Equal("Alice", a.Net.Client.NickName);
        // The label follows the store, the nickname does not.
        Assert.Equal("Renamed", a.Menu!.PlayerNameText.Value);
        // And the new menu's controllers are the live ones.
        Assert.Same(a.Room, a.World.FindObjectOfType<QuorvRoom>());
        // Inactive objects are included, so a disabled controller left over from the first menu
        // would fail this.
        Assert.Single(a.World.FindObjectsOfType<QuorvRoom>(includeInactive: true));
    }

    [Fact]
    public void With_the_welcome_front_end_nothing_connects_until_a_name_exists()
    {
        using var peers = new GamePeers();
        var p = peers.Add("Pat", w => w.Module<FrontEndSettings>().SignIn = SignInFrontEnd.PlayGames, storeName: false);
        peers.StepSeconds(1f);
        Assert.False(p.Net.Client.IsConnected);
        // The connection is held back by a disabled Server component, the same one the menu refers
        // to as _server.
        Assert.False(p.Server.Enabled);
        Assert.Same(p.Server, p.Menu!._server);

        // With the second above, 3.5 seconds pass before anything is typed into the form.
        peers.StepSeconds(2.5f);
        p.Type("NewUserNameBar", "Patricia");
        p.Click("NewUserButton");
        peers.StepUntil(() => p.Shown("RandomBattlebtn"), what: "connected");
        Assert.Equal("Patricia", p.Net.Client.NickName);
    }
}

public class RandomBattleTests
{
    /// <summary>A seed whose random source draws <paramref name="wanted"/> first from 0..9998.</summary>
    private static int SeedDrawing(params int[] wanted)
    {
        // A plain search from seed 0. One wanted value is met about once in 9999 seeds, and each
        // further value multiplies the search by 9999 against a limit of ten million.
        for (int seed = 0; seed < 10_000_000; seed++)
        {
            var rng = new Random(seed);
            bool all = true;
            // The values must come up in the given order from the first draw on. Next excludes its
            // upper bound, hence the + 1.
            foreach (int w in wanted) if (rng.Next(0, NetVocabulary.Rooms.MaxRandomSuffix + 1) != w) { all = false; break; }
            if (all) return seed;
        }
        throw new InvalidOperationException("no such seed");
    }

    /// <summary>The next draws of a seed from 0..9998.</summary>
    private static int[] Draws(int seed, int count)
    {
        // The range must match the one the game draws from, and the world's random source must
        // follow Random for the same seed, or the predicted names are wrong.
        var rng = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => rng.Next(0, NetVocabulary.Rooms.MaxRandomSuffix + 1)).ToArray();
    }

    [Fact]
    public void A_failed_random_join_creates_a_room_named_after_the_level_plus_the_draw()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Settings.SelectedLevel = 3;
        // Reseeding just before the click makes 9998, the top of the range, the first draw of the
        // battle.
        a.World.Random.Reseed(SeedDrawing(9998));
        a.Click("RandomBattlebtn");
        // No step has run since the click, so the buttons swap at once and do not wait for the
        // relay's answer.
        Assert.False(a.Shown("RandomBattlebtn"));
        Assert.True(a.Shown("Cancelbtn"));
        Assert.True(a.Logged("BattleButton Clicked. Now trying to connect RandomRoom"));
        Assert.True(a.Logged("Rooms Length =0"));

        peers.StepUntil(() => a.InRoom, what: "room");
        // Level and draw are added as numbers: 3 + 9998 = 10001, not "3" followed by "9998".
        Assert.Equal("Room10001", a.RoomName);
        Assert.True(a.LoggedStart("Player Tried to join random room but Failed coz= "));
        Assert.True(a.Logged("Creating a room line 77"));
        Assert.True(a.Server.RandomJoin);
        Assert.True(a.Net.Client.IsMasterClient);
    }

    [Fact]
    public void A_second_battle_joins_the_open_room_instead_of_creating_one()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        var b = peers.Connected("Bob");
        a.Click("RandomBattlebtn");
        // Bob may search only once Alice's room exists, otherwise his join would fail as well and
        // he would create a room.
        peers.StepUntil(() => a.InRoom, what: "room");
        b.Click("RandomBattlebtn");
        peers.StepUntil(() => b.InRoom, what: "second in room");

        Assert.Equal(a.RoomName, b.RoomName);
        Assert.False(b.Logged("Creating a room line 77"));
        Assert.False(b.Net.Client.IsMasterClient);
    }

    /// <summary>
    /// Only the low eight bits survive: 300 - 256 = 44, while 255 is the largest value that passes
    /// unchanged.
    /// </summary>
    public static TheoryData<int, int> RoomSizes => new() { { 8, 8 }, { 4, 4 }, { 300, 44 }, { 255, 255 } };

    [Theory]
    [MemberData(nameof(RoomSizes))]
    public void Rooms_take_the_maximum_players_as_eight_bits(int maxPlayers, int roomMax)
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Settings.maxPlayers = maxPlayers;
        a.Click("RandomBattlebtn");
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(roomMax, a.Net.CurrentRoom!.MaxPlayers);
        Assert.True(a.Net.CurrentRoom.IsOpen);
        Assert.True(a.Net.CurrentRoom.IsVisible);
    }

    [Fact]
    public void A_taken_name_is_retried_once_with_a_new_draw()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        int seed = 12345;
        // The first draw names the blocked room, the second the room the retry should get.
        var draws = Draws(seed, 2);
        var holder = peers.Bare("Holder");
        // A full room under the first name: the random join cannot use it, the creation collides with it.
        Assert.True(holder.Client.CreateRoom("Room" + (2 + draws[0]), new RoomOptions { MaxPlayers = 1 }));
        // The holder must be inside before the battle starts; until then its room is neither full
        // nor sure to exist.
        peers.StepUntil(() => holder.Client.InRoom, what: "holder in room");

        // Draws made while connecting would shift the sequence, so the seed is set again here.
        a.World.Random.Reseed(seed);
        a.Click("RandomBattlebtn");
        peers.StepUntil(() => a.InRoom, what: "room");

        // No level was selected, and the names are built on 2, so the retry gives "Room" plus 2 +
        // draws[1].
        Assert.Equal("Room" + (2 + draws[1]), a.RoomName);
        Assert.Equal(2, a.LogCount("Creating a room line 77"));
        Assert.Equal(1, a.World.Log.Lines.Count(l => l.StartsWith("Failed to create so trying again", StringComparison.Ordinal)));
    }

    [Fact]
    public void Creation_that_keeps_failing_gives_up_and_gives_the_battle_button_back()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        int seed = 777;
        // One name more than a round can try. If nothing else draws in between, the next battle's
        // first name is taken too and it gets in by a retry.
        var draws = Draws(seed, Server.MaxCreateAttempts + 1);
        // Every name the next attempts would draw is taken by a full room (distinct draws for this seed).
        Assert.Equal(draws.Length, draws.Distinct().Count());
        for (int i = 0; i < draws.Length; i++)
        {
            // Each room needs a holder of its own, as a client sits in one room at a time and
            // MaxPlayers = 1 makes it full.
            var holder = peers.Bare("Holder" + i);
            Assert.True(holder.Client.CreateRoom("Room" + (2 + draws[i]), new RoomOptions { MaxPlayers = 1 }));
            peers.StepUntil(() => holder.Client.InRoom, what: "holder in room");
        }

        a.World.Random.Reseed(seed);
        a.Click("RandomBattlebtn");
        // A fixed time is stepped because there is no room to wait for; every attempt must have
        // failed by its end.
        peers.StepSeconds(2f);

        Assert.False(a.InRoom);
        Assert.Equal(Server.MaxCreateAttempts, a.LogCount("Creating a room line 77"));
        Assert.Equal(Server.CreateGaveUpText, a.TextOf("Debugs"));
        Assert.True(a.Shown("RandomBattlebtn"));
        Assert.False(a.Shown("Cancelbtn"));

        // Battle again starts a fresh round of attempts.
        a.Click("RandomBattlebtn");
        peers.StepUntil(() => a.InRoom, what: "room on the next battle");
    }

    [Fact]
    public void Cancel_brings_battle_back_and_stops_the_attempts_still_on_their_way()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Click("RandomBattlebtn");
        // Cancel comes before any step, so the join request is still unanswered.
        a.Click("Cancelbtn");
        Assert.True(a.Logged("Cancel Button Clicked"));
        Assert.True(a.Shown("RandomBattlebtn"));
        Assert.False(a.Shown("Cancelbtn"));
        Assert.False(a.Shown("Debugs"));

        // The refusal arrives during this second. It is logged, but must no longer lead to the
        // creation that normally follows it.
        peers.StepSeconds(1f);
        Assert.True(a.LoggedStart("Player Tried to join random room but Failed coz= "));
        Assert.False(a.InRoom);
        Assert.False(a.Logged("Creating a room line 77"));
    }
}

public class CustomRoomTests
{
    [Fact]
    public void A_typed_name_names_the_room()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        a.Type("RoomNameInput", "Pond");
        a.Type("RoomSizeInput", "6");
        // The size is taken over while typing, before any click or step.
        Assert.Equal(6, a.Server.RoomSize);
        a.Click("CreateRoomButton");
        Assert.Equal("Creating a room", a.TextOf("Debugs"));
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal("Pond", a.RoomName);
        Assert.False(a.Server.RandomJoin);
        // The size typed is the room's size.
        Assert.Equal(6, a.Net.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void A_size_that_is_not_a_number_leaves_the_size_alone()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice");
        a.Type("RoomSizeInput", "7");
        // The text is rejected as a whole: the 7 in "x7" is not picked out, and the size is not
        // reset.
        a.Type("RoomSizeInput", "x7");
        Assert.Equal(7, a.Server.RoomSize);
    }

    [Fact]
    public void Without_a_typed_name_the_room_takes_the_level_name()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        // A level other than the default shows that the name follows the selection.
        a.Settings.SelectedLevel = 4;
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(ArenaScene.Names[4], a.RoomName);
    }

    [Fact]
    public void A_level_without_a_menu_name_still_names_the_room()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        // A menu whose name list stops short of the level: the arena's own name stands in.
        a.Menu!.LevelNames = new string[3];
        // Three names cover indexes 0 to 2, so level 5 lies outside the list and must not throw.
        a.Settings.SelectedLevel = 5;
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(ArenaScene.Names[5], a.RoomName);
    }

    [Fact]
    public void An_emptied_name_is_sent_as_it_is()
    {
        using var peers = new GamePeers();
        var a = peers.Connected("Alice");
        // Typing and then clearing sets the name to an empty string, which differs from a field
        // never touched, where the level name is used.
        a.Type("RoomNameInput", "x");
        a.Type("RoomNameInput", "");
        Assert.Equal("", a.Server.RoomName);
        a.Click("CreateRoomButton");
        peers.StepUntil(() => a.InRoom, what: "room");
        // The relay names a room created without a name; the level name was not used.
        Assert.NotEqual(ArenaScene.Names[2], a.RoomName);
    }
}
