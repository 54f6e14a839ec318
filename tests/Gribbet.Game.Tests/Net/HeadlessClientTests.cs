/*
 * Drives whole game clients from launch options alone and checks what a player would have ended up
 * with: stored name, nickname, pressed button, room and arena. Most tests run on GamePeers, where
 * a peer is added, time is stepped until a condition holds, and the world, log and network client
 * are then read. The last test uses a real UDP relay on the loopback address and steps its worlds
 * by wall-clock time. In each test the setup must be in place before the first step, because that
 * is when the client starts to act.
 */
using System.Diagnostics;
using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Game.Tests.Networking;

public class HeadlessClientTests
{
    /// <summary>
    /// The name is passed both here and to peers.Add; these options are what the headless client
    /// types, while storeName: false keeps the harness from storing a name first.
    /// </summary>
    private static GameOptions Client(string name, bool battle = true) => new() { Name = name, Battle = battle };

    [Fact]
    public void The_client_types_its_name_into_the_prompt_then_presses_battle_once_connected()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice", storeName: false, options: Client("Alice"));
        peers.StepUntil(() => a.InRoom, what: "room");
        // The extra second gives a repeated press time to show, which the two counts of exactly 1
        // below would catch.
        peers.StepSeconds(1f);

        Assert.Equal("Alice", a.World.Prefs.GetString(Profile.NameKey));
        Assert.True(a.Logged("Headless client: signed in as Alice"));
        Assert.False(a.Shown("Authentication"));
        Assert.Equal("Alice", a.Net.Client.NickName);
        Assert.Equal(1, a.LogCount("Headless client: pressed Battle"));
        Assert.Equal(1, a.LogCount("BattleButton Clicked. Now trying to connect RandomRoom"));
        Assert.True(a.Logged("Headless client: in room " + a.RoomName + " with 1 players"));
    }

    [Fact]
    public void A_name_stored_by_an_earlier_run_is_replaced_before_the_connection_reads_it()
    {
        using var peers = new GamePeers();
        // The callback puts the old name in the prefs during setup, so a connection that read them
        // too early would carry "Yesterday" as its nickname.
        var a = peers.Add("Alice", w => w.Prefs.SetString(Profile.NameKey, "Yesterday"), storeName: false, options: Client("Alice", battle: false));
        peers.StepUntil(() => a.Shown("RandomBattlebtn"), what: "connected");
        peers.StepSeconds(1f);
        Assert.Equal("Alice", a.Net.Client.NickName);
        Assert.Equal("Alice", a.Menu!.PlayerNameText.Value);
        // Without --battle nothing is pressed.
        Assert.False(a.InRoom);
        Assert.False(a.Logged("Headless client: pressed Battle"));
    }

    [Fact]
    public void With_the_welcome_front_end_the_client_waits_for_the_name_form()
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice", w => w.Module<FrontEndSettings>().SignIn = SignInFrontEnd.PlayGames, storeName: false, options: Client("Alice"));
        // Two seconds in, the pilot must still be waiting; signing in before the form exists would
        // have nothing to type into.
        peers.StepSeconds(2f);
        Assert.False(a.World.TryModule<HeadlessPilot>()!.SignedIn);
        peers.StepUntil(() => a.InRoom, what: "room");
        // This front end stores the name under its own key, not under Profile.NameKey as the plain
        // prompt does.
        Assert.Equal("Alice", a.World.Prefs.GetString(PlayGamesController.UserNameKey));
        Assert.Equal("Alice", a.Net.Client.NickName);
    }

    [Fact]
    public void A_name_the_prompt_refuses_is_reported_once_and_the_client_plays_on_as_a_guest()
    {
        using var peers = new GamePeers();
        // With no platform user and the typed name refused, no name source is left, so the
        // nickname falls back to a guest one.
        var a = peers.Add("Bob", w => w.Module<PlatformServices>().SignIn = new FixedSignIn(null), storeName: false, options: Client("Bob"));
        peers.StepUntil(() => a.InRoom, what: "room");
        Assert.Equal(1, a.LogCount("Headless client: the name Bob was refused: " + Authentication.TooShortText));
        Assert.Equal(1, a.LogCount("InCorrect Username"));
        Assert.StartsWith("Guest", a.Net.Client.NickName);
    }

    [Fact]
    public void A_name_typed_after_the_connection_stands_renames_the_open_connection()
    {
        // The name prompt lets the connection open behind it, so the name may come after it.
        using var peers = new GamePeers();
        var other = peers.Connected("Alice");
        var a = peers.Add("Carol", storeName: false);
        peers.StepUntil(() => a.Net.Client.IsConnected, what: "connected before the name exists");
        // Until a name exists the player is a guest, never the computer's login name.
        Assert.StartsWith(Server.GuestPrefix, a.Net.Client.NickName);
        Assert.NotEqual(Environment.UserName, a.Net.Client.NickName);

        other.Click("RandomBattlebtn");
        peers.StepUntil(() => other.InRoom, what: "Alice in a room");
        // The join goes straight to the client by room name, so Carol enters the room while still
        // a guest and the later rename has another player to reach.
        a.Do(() => a.Net.Client.JoinRoom(other.RoomName!));
        peers.StepUntil(() => a.InRoom, what: "Carol in the room");

        a.Type("NameBar", "Carol");
        a.Click("LoginButton");
        peers.Settle();
        Assert.Equal("Carol", a.Net.Client.NickName);
        // Read from Alice's side: the new name has to travel through the relay, not just change
        // locally.
        Assert.Contains(other.Net.PlayerList, p => p.NickName == "Carol");
    }

    [Fact]
    public void Two_clients_meet_in_one_room_over_udp_and_load_the_arena()
    {
        // The relay gets the same app id and version as the game, so that both sides describe the
        // same application.
        using var relay = new RelayServer(new RelayServerOptions { AppId = GameNetwork.AppId, Version = GameNetwork.AppVersion });
        relay.Start(0, "127.0.0.1");
        // Port 0 asks the system for a free port, so the real number can only be read after Start.
        string server = "127.0.0.1:" + relay.Port;
        var worlds = new List<World>();
        try
        {
            World Start(string name)
            {
                // worlds.Count is read before the new world is added, so Alice gets seed 7 and
                // Bruno seed 8, and their random draws differ.
                var w = GameWorlds.Create(new GameOptions
                {
                    Profile = name, InMemoryPrefs = true, Seed = worlds.Count + 7, StartScene = GameScenes.MainMenu,
                    Server = server, Name = name, Battle = true,
                });
                // quorvRoom is reached through a static member, so it is touched only while this
                // world is the entered one.
                using (w.Enter())
                {
                    // A short wait so the test does not sit out the scene's ten seconds.
                    QuorvRoom.quorvRoom!.startDelay = 3f;
                    w.Module<PlatformServices>().SignIn = new FixedSignIn(null);
                }
                // From here on RunUntil steps the world and the finally block disposes it.
                worlds.Add(w);
                return w;
            }

            var clock = Stopwatch.StartNew();
            // Shared by all RunUntil calls, so time spent between them, such as creating Bruno's
            // world, is part of the next frame's delta and not lost.
            double last = 0;
            void RunUntil(Func<bool> done, string what)
            {
                // Each wait has its own 20 seconds of real time, since UDP traffic cannot be
                // advanced by a test clock.
                var deadline = clock.Elapsed + TimeSpan.FromSeconds(20);
                while (!done() && clock.Elapsed < deadline)
                {
                    double now = clock.Elapsed.TotalSeconds;
                    foreach (var w in worlds) w.Frame((float)(now - last));
                    last = now;
                    Thread.Sleep(5);
                }
                // The condition is evaluated again, so one that became true on the very last frame
                // still passes.
                Assert.True(done(), "timed out waiting for " + what);
            }

            static NetworkModule NetOf(World w) => w.Module<NetworkModule>();

            var alice = Start("Alice");
            // Alice must hold an open room before Bruno starts; started together, both could find
            // no room and each create one.
            RunUntil(() => NetOf(alice).Client.InRoom, "Alice in a room");
            var bob = Start("Bruno");
            RunUntil(() => NetOf(bob).Client.InRoom, "Bob in a room");
            Assert.Equal(NetOf(alice).CurrentRoom!.Name, NetOf(bob).CurrentRoom!.Name);
            Assert.StartsWith("Room", NetOf(bob).CurrentRoom!.Name);

            // Each world must show two player objects and four bots of its own. Destroyed objects
            // can still be listed, so they are filtered out before counting.
            RunUntil(() => worlds.All(w => w.Scenes.ActiveScene.Name == "Arena2"
                                          && w.Objects.Count(o => !o.IsDestroyed && o.Name == "QuorvNetworkPlayer") == 2
                                          && w.Objects.Count(o => !o.IsDestroyed && o.Name == "QuorvBotPlayer") == 4), "both in the arena with their slots");
            Assert.Equal("Bruno", NetOf(alice).PlayerList[1].NickName);
            Assert.Contains(bob.Log.Lines, l => l == "Headless client: arena Arena2 loaded in room " + NetOf(alice).CurrentRoom!.Name);
        }
        finally
        {
            // Runs when an assertion throws too, and before the relay is disposed, because the
            // relay's using encloses the try.
            foreach (var w in worlds) w.Dispose();
        }
    }
}
