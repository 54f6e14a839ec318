using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;
using Gribbet.Multiplayer.Server;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Game.Tests.Networking;

/// <summary>
/// Several game worlds on one in-memory relay, stepped in lockstep: each step moves the network clock by
/// one frame, then runs one frame of every world. Each peer starts in the menu with the given preferences.
/// </summary>
public sealed class GamePeers : IDisposable
{
    public const float FrameTime = 0.02f;

    public readonly InMemoryNetwork Network;
    public readonly List<string> RelayLog = new();
    public readonly List<GamePeer> All = new();
    private readonly List<World> _worlds = new();

    public GamePeers()
    {
        Network = new InMemoryNetwork(new RelayServerOptions
        {
            AppId = GameNetwork.AppId,
            Version = GameNetwork.AppVersion,
            Log = RelayLog.Add,
        });
    }

    /// <summary>Links the peers opened to the relay: every connection to the service goes through one.</summary>
    public int TransportsOpened { get; private set; }

    public NetworkSettings Settings() => new()
    {
        TransportFactory = () =>
        {
            TransportsOpened++;
            return Network.CreateTransport();
        },
        AppId = GameNetwork.AppId,
        AppVersion = GameNetwork.AppVersion,
    };

    /// <summary>
    /// A peer in the menu. With <paramref name="storeName"/> its name is stored, so the name prompt does not come up.
    /// <paramref name="configure"/> runs before the menu is built (preferences, front end, services).
    /// </summary>
    public GamePeer Add(string name, Action<World>? configure = null, bool storeName = true, GameOptions? options = null)
    {
        var world = GameWorlds.Create((options ?? new GameOptions()) with
        {
            Profile = name,
            InMemoryPrefs = true,
            Seed = options?.Seed ?? All.Count + 1,
            StartScene = GameScenes.Splash,
        }, Settings());
        if (storeName) world.Prefs.SetString(Profile.NameKey, name);
        using (world.Enter())
        {
            configure?.Invoke(world);
            world.Scenes.LoadImmediately(GameScenes.MainMenu);
        }
        var peer = new GamePeer(world, name);
        All.Add(peer);
        _worlds.Add(world);
        return peer;
    }

    /// <summary>A peer in the menu, stepped until its connection stands and Battle is shown.</summary>
    public GamePeer Connected(string name, Action<World>? configure = null)
    {
        var peer = Add(name, configure);
        StepUntil(() => peer.Shown("RandomBattlebtn"), what: name + " connected");
        return peer;
    }

    /// <summary>A bare world with only the network module (a peer that holds rooms for a test).</summary>
    public NetworkModule Bare(string name)
    {
        var world = new World(new WorldOptions { Name = name, Seed = 99, Scenes = GameScenes.Catalog() });
        var module = world.AddModule(new NetworkModule(Settings()));
        module.Client.SetNickname(name);
        _worlds.Add(world);
        using (world.Enter()) Assert.True(module.ConnectUsingSettings());
        StepUntil(() => module.Client.IsConnected, what: name + " connected");
        return module;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network.Advance((long)(FrameTime * 1000));
            foreach (var w in _worlds.ToArray()) w.Frame(FrameTime);
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxFrames"/>. Returns the frames stepped.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 1000, string what = "condition")
    {
        int frames = 0;
        while (!done() && frames < maxFrames) { Step(); frames++; }
        Assert.True(done(), "timed out waiting for " + what);
        return frames;
    }

    public void Settle() => Step(10);

    /// <summary>A peer in the menu, connected to the service (its Battle button up).</summary>
    public GamePeer Online(string name, GameOptions? options = null)
    {
        var p = Add(name, options: options);
        StepUntil(() => p.Shown("RandomBattlebtn"), what: name + " connected");
        return p;
    }

    /// <summary>The peer joins the named room and steps until it is in.</summary>
    public void JoinRoom(GamePeer p, string room)
    {
        Assert.True(p.Net.Client.JoinRoom(room));
        StepUntil(() => p.InRoom, what: p.Name + " in room");
    }

    public void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
    }
}

/// <summary>One game world of <see cref="GamePeers"/>, with short-hands that make it current while they run.</summary>
public sealed class GamePeer
{
    public GamePeer(World world, string name) { World = world; Name = name; }

    public World World { get; }
    public string Name { get; }

    public NetworkModule Net => World.Module<NetworkModule>();
    public UiSystem Ui => World.Module<UiSystem>();
    public bool InRoom => Net.Client.InRoom;
    public string? RoomName => Net.CurrentRoom?.Name;
    public string SceneName => World.Scenes.ActiveScene.Name;
    public double Now => World.Time.Now;

    public T In<T>(Func<T> f) { using (World.Enter()) return f(); }
    public void Do(Action a) { using (World.Enter()) a(); }

    public QuorvRoom Room => In(() => QuorvRoom.quorvRoom) ?? throw new InvalidOperationException(Name + " has no room controller");
    public Server Server => In(() => Game.Server.server) ?? throw new InvalidOperationException(Name + " has no connection controller");
    public MultiplayerSettings Settings => In(() => MultiplayerSettings.multiplayersetting)!;
    public MainMenu? Menu => In(() => MainMenu.mainMenu);
    public GameSetup? Setup => In(() => GameSetup.GS);
    public ChatBox Chat => World.FindIncludingInactive("ChatBox")!.GetComponent<ChatBox>()!;

    public void Click(string name) => Assert.True(In(() => Ui.Click(name)), $"{Name}: '{name}' could not be clicked");
    public void Type(string name, string text) => Assert.True(In(() => Ui.Type(name, text)), $"{Name}: could not type into '{name}'");
    public bool Shown(string name) => Ui.IsShown(name);
    public string? TextOf(string name) => Ui.TextOf(name);

    /// <summary>Live objects of that name, active or not.</summary>
    public List<GameObject> Objects(string name) => World.Objects.Where(o => !o.IsDestroyed && o.Name == name).ToList();

    public bool Logged(string line) => World.Log.Contains(line);
    public int LogCount(string line) => World.Log.Count(line);
    public bool LoggedStart(string prefix) => World.Log.Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public override string ToString() => Name;
}

/// <summary>A platform user that is signed in under a name, or not at all.</summary>
public sealed class FixedSignIn : Gribbet.Services.ISignInService
{
    public FixedSignIn(string? user) { UserName = user ?? ""; }
    public bool IsSignedIn => UserName.Length > 0;
    public string UserName { get; }
}
