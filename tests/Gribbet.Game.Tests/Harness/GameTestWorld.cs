using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Transport;

namespace Gribbet.Game.Tests;

/// <summary>
/// A game world for tests: in-memory preferences, a fixed seed, an optional start scene, and frames
/// stepped at a fixed frame time. The world stays current on the test's thread until disposed, so
/// the game's static singletons and the engine's static helpers answer for it.
/// </summary>
public sealed class GameTestWorld : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly World.Scope _scope;

    public World World { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    /// <summary>The world's own relay, in memory: a menu that connects never touches a real port.</summary>
    public InMemoryNetwork? Network { get; }

    private GameTestWorld(World world, InMemoryNetwork? network = null)
    {
        World = world;
        Network = network;
        _scope = world.Enter();
    }

    /// <summary>
    /// A game world in <paramref name="scene"/> (the splash when null). <paramref name="configure"/> runs
    /// before that scene is built: fill the preference store, pick the front end, swap services.
    /// </summary>
    public static GameTestWorld Start(string? scene = null, Action<World>? configure = null, int seed = 1)
    {
        var network = new InMemoryNetwork();
        var world = GameWorlds.Create(new GameOptions
        {
            InMemoryPrefs = true,
            Seed = seed,
            StartScene = GameScenes.Splash,
        }, new NetworkSettings { TransportFactory = network.CreateTransport });
        var g = new GameTestWorld(world, network);
        if (configure != null || (scene != null && scene != GameScenes.Splash))
        {
            configure?.Invoke(world);
            world.Scenes.LoadImmediately(scene ?? GameScenes.Splash);
        }
        return g;
    }

    /// <summary>The menu scene, with the given stored preferences.</summary>
    public static GameTestWorld Menu(Action<PreferenceStore>? prefs = null, Action<World>? configure = null, int seed = 1) =>
        Start(GameScenes.MainMenu, w =>
        {
            prefs?.Invoke(w.Prefs);
            configure?.Invoke(w);
        }, seed);

    /// <summary>A bare world with no scene, for components placed by the test itself.</summary>
    public static GameTestWorld Bare(float fixedDeltaTime = 0.02f, int seed = 1) =>
        new(new World(new WorldOptions { Name = "test", Seed = seed, FixedDeltaTime = fixedDeltaTime, Scenes = GameScenes.Catalog() }));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network?.Advance((long)(FrameTime * 1000));
            World.Frame(FrameTime);
        }
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Presses a key for one frame and lets it go in the next, as a player's tap.</summary>
    public void Press(KeyCode key)
    {
        var input = World.Module<InputSystem>();
        input.Hold(key);
        Step(1);
        input.Release(key);
        Step(1);
    }

    /// <summary>Presses a gamepad button for one frame and lets it go in the next.</summary>
    public void Press(GamepadButton button)
    {
        var input = World.Module<InputSystem>();
        input.SetGamepadButton(button, true);
        Step(1);
        input.SetGamepadButton(button, false);
        Step(1);
    }

    public UiSystem Ui => World.Module<UiSystem>();
    public AudioSystem Audio => World.Module<AudioSystem>();
    public PreferenceStore Prefs => World.Prefs;
    public GameLog Log => World.Log;
    public string SceneName => World.Scenes.ActiveScene.Name;

    /// <summary>An object by name, active or not.</summary>
    public GameObject Object(string name) =>
        World.FindIncludingInactive(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public T Component<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");

    /// <summary>Clicks a button by name and fails the test when it cannot be clicked.</summary>
    public void Click(string name)
    {
        Assert.True(Ui.Click(name), $"'{name}' could not be clicked");
    }

    /// <summary>One-shot clips played so far, by clip name.</summary>
    public List<string> OneShots() =>
        Audio.History.Where(e => e.Kind == AudioEventKind.PlayOneShot && e.Clip != null).Select(e => e.Clip!.Name).ToList();

    public void Dispose()
    {
        _scope.Dispose();
        World.Dispose();
    }
}

/// <summary>Records analytics events instead of sending them.</summary>
public sealed class RecordingAnalytics : Gribbet.Services.IAnalytics
{
    public readonly List<(string Name, string Parameter, string Value)> Events = new();
    public void LogEvent(string name) => Events.Add((name, "", ""));
    public void LogEvent(string name, string parameter, string value) => Events.Add((name, parameter, value));
    public void LogEvent(string name, string parameter, int value) => Events.Add((name, parameter, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>Counts rewarded-video requests; a video is always ready.</summary>
public sealed class CountingRewardedVideo : Gribbet.Services.IRewardedVideo
{
    public int Shown;
    public bool Show() { Shown++; return true; }
}

/// <summary>A component that notes whether it was started; stands in for a controller switched on by others.</summary>
public sealed class StartProbe : Component
{
    public int Starts;
    protected override void Start() => Starts++;
}
