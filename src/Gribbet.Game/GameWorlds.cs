/*
 * Builds a ready-to-run World from a GameOptions. Create checks the profile name, opens the log
 * and then the preference store that reports to it, and hands both to a new World. Modules,
 * settings and the network follow, and the start scene loads last, so its components wake in a
 * world already set up. GameContext keeps the options in that world for later readers.
 */
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>Creates game worlds: the scenes, the preference store of the profile, the log, the modules.</summary>
public static class GameWorlds
{
    public static World Create(GameOptions options) => Create(options, null);

    /// <summary>As <see cref="Create(GameOptions)"/>, with the network settings given (tests pass an in-memory network).</summary>
    public static World Create(GameOptions options, Multiplayer.Integration.NetworkSettings? network)
    {
        // Checked first, in-memory runs included, because the name goes into the log, preference
        // and analytics paths.
        if (!DataPaths.IsValidProfileName(options.Profile))
            throw new ArgumentException($"Profile name '{options.Profile}' is not valid: use 1 to {DataPaths.MaxProfileNameLength} letters, digits, '-' or '_'.");
        GameLog log;
        PreferenceStore prefs;
        if (options.InMemoryPrefs)
        {
            log = new GameLog(options.Profile, options.EchoLog);
            prefs = PreferenceStore.InMemory();
        }
        else
        {
            string logPath = DataPaths.LogPath(options.Profile);
            FileLogSink? file = null;
            string? logProblem = null;
            // Only I/O and access errors are survived, leaving the sink null; the message waits in
            // logProblem because no log exists yet.
            try { file = new FileLogSink(logPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only data folder still lets the game run and read its saved profile.
                logProblem = $"Log file {logPath} could not be opened ({e.Message}); this run keeps its log in memory";
            }
            log = new GameLog(options.Profile, options.EchoLog, file);
            if (logProblem != null) log.Write(logProblem);
            prefs = PreferenceStore.Open(DataPaths.PrefsPath(options.Profile), log.Write);
        }
        // A Seed of 0 counts as given; only null falls back to the tick count.
        var world = new World(new WorldOptions
        {
            Name = options.Profile,
            Seed = options.Seed ?? Environment.TickCount,
            Prefs = prefs,
            Log = log,
            Scenes = GameScenes.Catalog(),
        });
        world.AddModule(new GameContext(options));
        // Must precede the scene load: AdsManager looks at Analytics when it wakes.
        if (!options.InMemoryPrefs)
            world.Module<PlatformServices>().Analytics = new Services.AnalyticsStore(Services.AnalyticsStore.PathFor(options.Profile), log.Write);
        world.Module<InputSystem>();
        world.Module<UiSystem>();
        world.Module<AudioSystem>();
        if (options.SignIn is { } signIn) world.Module<FrontEndSettings>().SignIn = signIn;
        // ApplyAll takes no world, so it runs inside this one's Enter scope.
        using (world.Enter()) GameSettings.ApplyAll();
        GameNetwork.Attach(world, options, network);
        // Headless alone adds no pilot, while Level 0 does, since the test is for null.
        if (options.Name != null || options.Battle || options.Room != null || options.Practice || options.Level != null || options.Players != null || options.Bots != null) world.AddModule(new HeadlessPilot(options));
        world.Scenes.LoadImmediately(options.StartScene ?? GameScenes.Splash);
        return world;
    }
}

/// <summary>The options a world was started with, for components that need them.</summary>
public sealed class GameContext : WorldModule
{
    public GameOptions Options { get; }
    public GameContext(GameOptions options) => Options = options;
    public GameContext() : this(new GameOptions()) { }
}
