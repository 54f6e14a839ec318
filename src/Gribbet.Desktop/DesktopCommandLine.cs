using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;

namespace Gribbet.Desktop;

/// <summary>Everything one run of the desktop program was asked for.</summary>
public sealed record LaunchSettings
{
    public required GameOptions Game { get; init; }
    public int Width { get; init; } = DesktopCommandLine.DefaultWidth;
    public int Height { get; init; } = DesktopCommandLine.DefaultHeight;
    /// <summary>The size came from the command line (else the player's stored window size is used).</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Run without a window (and without touching the graphics or audio library).</summary>
    public bool Headless { get; init; }
    /// <summary>Save a PNG of the window after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Run this many frames of a fixed 1/60 s, then stop (with the screenshot, when one was asked for).</summary>
    public int? Frames { get; init; }
    public TimeSpan? QuitAfter { get; init; }
    /// <summary>Print a count per analytics event of the profile and exit, without starting the game.</summary>
    public bool PrintAnalytics { get; init; }
    /// <summary>Shows a sample of every world-space effect in front of the camera (to check the renderer by eye).</summary>
    public bool EffectsDemo { get; init; }
    public bool KitDemo { get; init; }
}

/// <summary>The outcome of reading the command line: settings to run with, or an exit code and what to print.</summary>
public sealed record ParseOutcome(LaunchSettings? Settings, int ExitCode, IReadOnlyList<string> Errors)
{
    /// <summary>Help or version output was asked for; run it instead of the game.</summary>
    public ParseResult? InfoRequest { get; init; }
}

/// <summary>Command-line options of the desktop program and their mapping onto the game's start options.</summary>
public sealed class DesktopCommandLine
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>The smallest window the interface is laid out for (half the reference size is still legible).</summary>
    public const int MinWidth = 800, MinHeight = 450;
    public const int DefaultScreenshotFrames = 60;
    /// <summary>The smallest room a match is made for.</summary>
    public const int MinPlayers = 2;
    /// <summary>Exit code for a command line the program cannot run with.</summary>
    public const int UsageError = 2;

    public RootCommand Root { get; }

    private readonly Option<string> _profile = new("--profile") { Description = "Profile name: its own preferences and log", DefaultValueFactory = _ => DataPaths.DefaultProfile };
    private readonly Option<int> _width = new("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => DefaultWidth, CustomParser = r => WholeNumber(r, "a number of pixels") ?? DefaultWidth };
    private readonly Option<int> _height = new("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => DefaultHeight, CustomParser = r => WholeNumber(r, "a number of pixels") ?? DefaultHeight };
    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in full screen" };
    private readonly Option<string?> _scene = new("--scene") { Description = "Scene to start in, by name or build index" };
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save a PNG of the window after --frames frames and exit", HelpName = "PATH" };
    private readonly Option<int?> _frames = new("--frames") { Description = $"Frames of a fixed 1/60 s to run before stopping (default {DefaultScreenshotFrames} with --screenshot)", CustomParser = r => WholeNumber(r, "a number of frames") };
    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window; log lines go to standard output" };
    private readonly Option<string?> _name = new("--name") { Description = "Player name to sign in with" };
    private readonly Option<bool> _battle = new("--battle") { Description = "Press Battle once connected" };
    private readonly Option<BotDifficulty?> _autopilot = new("--autopilot")
    {
        Description = "Let the bot brain steer this player's own fighter, at Normal unless a level (Easy, Normal or Hard) follows",
        HelpName = "LEVEL", Arity = ArgumentArity.ZeroOrOne, CustomParser = r => r.Tokens.Count == 0 ? BotDifficulty.Normal : OneOf<BotDifficulty>(r),
    };
    private readonly Option<bool> _practice = new("--practice") { Description = "Start a match against bots at once, offline: nothing goes on the network" };
    private readonly Option<int?> _level = new("--level") { Description = $"Arena to play, by build index ({GameScenes.FirstArena} to {GameScenes.LastArena})", HelpName = "N", CustomParser = r => WholeNumber(r, "a build index") };
    private readonly Option<int?> _players = new("--players") { Description = $"The menu's maximum players ({MinPlayers} to {GameSetup.MaxSlots}), set before --battle or --practice", HelpName = "N", CustomParser = r => WholeNumber(r, "a number of players") };
    private readonly Option<BotDifficulty?> _bots = new("--bots") { Description = "How well the bots play (Easy, Normal or Hard): the menu's bot level, set before --battle or --practice", HelpName = "LEVEL", CustomParser = OneOf<BotDifficulty> };
    private readonly Option<string?> _room = new("--room") { Description = "Join the room of this name from the room list once connected, or create it", HelpName = "NAME" };
    private readonly Option<string?> _server = new("--server") { Description = "Multiplayer service address", HelpName = "HOST:PORT" };
    private readonly Option<double?> _quitAfter = new("--quit-after") { Description = "Quit after this many seconds", HelpName = "SECONDS", CustomParser = Seconds };
    private readonly Option<int?> _seed = new("--seed") { Description = "Seed of the game's random source", CustomParser = r => WholeNumber(r, "a whole number") };
    private readonly Option<bool> _analytics = new("--analytics") { Description = "Print how many times each analytics event was stored for the profile, then exit" };
    private readonly Option<bool> _kitDemo = new("--kit-demo") { Description = "Show four fighter-kit bots brawling in an arena (--level picks which)" };
    private readonly Option<bool> _effectsDemo = new("--effects-demo") { Description = "Show sample particles, a trail, a name tag, a bar, a sprite and a shadow in front of the camera" };
    private readonly Option<double?> _matchSeconds = new("--match-seconds") { Description = "Length of every match in seconds (default: the arena's, 600)", HelpName = "N", CustomParser = Seconds };
    private readonly Option<SignInFrontEnd?> _signIn = new("--sign-in") { Description = "Sign-in front end: Authentication (a name prompt, the default) or PlayGames (a welcome screen, then a name form)", CustomParser = OneOf<SignInFrontEnd> };

    public DesktopCommandLine()
    {
        Root = new RootCommand("Gribbet: online multiplayer arena brawler")
        {
            _profile, _width, _height, _fullscreen, _scene, _screenshot, _frames, _headless,
            _name, _battle, _practice, _level, _players, _bots, _room, _server, _quitAfter, _seed, _signIn, _analytics, _effectsDemo, _kitDemo, _matchSeconds, _autopilot,
        };
        // The action only marks "run the game"; Program decides how once the settings are read.
        Root.SetAction(_ => 0);
    }

    public ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args);
        if (result.Errors.Count > 0)
            return Fail(Messages(result));
        if (result.Action != Root.Action)
            return new ParseOutcome(null, 0, Array.Empty<string>()) { InfoRequest = result };

        var errors = new List<string>();
        string profile = result.GetValue(_profile) ?? DataPaths.DefaultProfile;
        if (!DataPaths.IsValidProfileName(profile))
            errors.Add($"Invalid profile name '{profile}': use 1 to {DataPaths.MaxProfileNameLength} characters of A-Z, a-z, 0-9, '_' or '-'.");

        int width = result.GetValue(_width), height = result.GetValue(_height);
        if (width < MinWidth || width > 16384) errors.Add($"--width must be between {MinWidth} and 16384 pixels (got {width}).");
        if (height < MinHeight || height > 16384) errors.Add($"--height must be between {MinHeight} and 16384 pixels (got {height}).");

        string? scene = result.GetValue(_scene);
        if (scene != null)
        {
            var resolved = ResolveScene(scene);
            if (resolved == null)
                errors.Add($"Unknown scene '{scene}'. Scenes: {string.Join(", ", GameScenes.Catalog().All.OrderBy(s => s.BuildIndex).Select(s => s.Name))}.");
            scene = resolved;
        }

        string? server = result.GetValue(_server);
        if (server != null && !IsHostAndPort(server))
            errors.Add($"--server must be HOST:PORT with a port from 1 to 65535 (got '{server}').");

        int? frames = result.GetValue(_frames);
        if (frames is < 1) errors.Add($"--frames must be at least 1 (got {frames}).");

        double? quitAfter = result.GetValue(_quitAfter);
        if (quitAfter is { } q && (!double.IsFinite(q) || q < 0 || q > TimeSpan.MaxValue.TotalSeconds / 2))
            errors.Add($"--quit-after must be a number of seconds, 0 or more (got {q.ToString(CultureInfo.InvariantCulture)}).");

        double? matchSeconds = result.GetValue(_matchSeconds);
        if (matchSeconds is { } m && (!double.IsFinite(m) || m < 1 || m > 86400))
            errors.Add($"--match-seconds must be a number of seconds from 1 to 86400 (got {m.ToString(CultureInfo.InvariantCulture)}).");

        string? screenshot = result.GetValue(_screenshot);
        bool headless = result.GetValue(_headless);
        if (screenshot != null && string.IsNullOrWhiteSpace(screenshot)) errors.Add("--screenshot needs a file path.");
        if (screenshot != null && headless) errors.Add("--screenshot needs a window: drop --headless.");

        int? level = result.GetValue(_level), players = result.GetValue(_players);
        bool practice = result.GetValue(_practice);
        if (level is { } l && (l < GameScenes.FirstArena || l > GameScenes.LastArena))
            errors.Add($"--level must be an arena's build index from {GameScenes.FirstArena} to {GameScenes.LastArena} ({ArenaList()}) (got {l}).");
        if (players is { } n && (n < MinPlayers || n > GameSetup.MaxSlots))
            errors.Add($"--players must be from {MinPlayers} to {GameSetup.MaxSlots} (got {n}).");
        if (practice && result.GetValue(_battle)) errors.Add("--practice and --battle exclude each other: a practice match is offline.");
        if (practice && server != null) errors.Add("--practice plays offline: drop --server.");
        if (practice && result.GetValue(_room) != null) errors.Add("--practice plays offline: drop --room.");

        // The name prompt's rule: a shorter name would sign in as a guest and then ask over the lobby.
        if (result.GetValue(_name) is { } typedName && typedName.Length < Authentication.MinimumNameLength)
            errors.Add($"--name must be at least {Authentication.MinimumNameLength} characters (got '{typedName}').");

        if (errors.Count > 0) return Fail(errors);

        var game = new GameOptions
        {
            Profile = profile,
            StartScene = scene,
            Server = server,
            Seed = result.GetValue(_seed),
            Headless = headless,
            Name = result.GetValue(_name),
            Battle = result.GetValue(_battle),
            Autopilot = result.GetValue(_autopilot) != null,
            AutopilotLevel = result.GetValue(_autopilot) ?? BotDifficulty.Normal,
            Bots = result.GetValue(_bots),
            Practice = practice,
            Level = level,
            Players = players,
            Room = result.GetValue(_room),
            SignIn = result.GetValue(_signIn),
            MatchSeconds = matchSeconds is { } ms ? (float)ms : null,
            // Log lines go to the console as well as the profile's log file, with or without a window.
            EchoLog = true,
        };
        var settings = new LaunchSettings
        {
            Game = game,
            Width = width,
            Height = height,
            SizeGiven = result.GetResult(_width) is { Implicit: false } || result.GetResult(_height) is { Implicit: false },
            Fullscreen = result.GetValue(_fullscreen),
            Headless = headless,
            ScreenshotPath = screenshot,
            // A screenshot after a real-time limit needs no frame count; otherwise it is taken after a fixed number of frames.
            Frames = frames ?? (screenshot != null && quitAfter == null ? DefaultScreenshotFrames : null),
            QuitAfter = quitAfter is { } s ? TimeSpan.FromSeconds(s) : null,
            PrintAnalytics = result.GetValue(_analytics),
            EffectsDemo = result.GetValue(_effectsDemo),
            KitDemo = result.GetValue(_kitDemo),
        };
        return new ParseOutcome(settings, 0, Array.Empty<string>());
    }

    private static string ArenaList() =>
        string.Join(", ", Enumerable.Range(GameScenes.FirstArena, GameScenes.LastArena - GameScenes.FirstArena + 1)
            .Select(i => i.ToString(CultureInfo.InvariantCulture) + " " + ArenaScene.Names[i]));

    private static ParseOutcome Fail(IEnumerable<string> errors) => new(null, UsageError, errors.ToList());

    // Every complaint reads the same way: the option, what it takes, and what it got. The parser's own
    // messages (type names, "Unrecognized command or argument") are replaced where we know better.
    private static IEnumerable<string> Messages(ParseResult result)
    {
        var unmatched = result.UnmatchedTokens.ToHashSet(StringComparer.Ordinal);
        foreach (var token in result.UnmatchedTokens)
            yield return token.StartsWith('-') ? $"Unknown option '{token}'." : $"Unexpected argument '{token}': every value follows its option.";
        foreach (var error in result.Errors)
        {
            if (unmatched.Any(t => error.Message.Contains("'" + t + "'", StringComparison.Ordinal))) continue;
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } empty) yield return $"{empty.Option.Name} needs a value.";
            else yield return error.Message;
        }
    }

    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "option";

    private static string? SingleToken(ArgumentResult r, string what)
    {
        if (r.Tokens.Count == 1) return r.Tokens[0].Value;
        r.AddError($"{OptionName(r)} needs {what}.");
        return null;
    }

    private static int? WholeNumber(ArgumentResult r, string what)
    {
        var token = SingleToken(r, what);
        if (token == null) return null;
        if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        r.AddError($"{OptionName(r)} must be {what} (got '{token}').");
        return null;
    }

    private static double? Seconds(ArgumentResult r)
    {
        var token = SingleToken(r, "a number of seconds");
        if (token == null) return null;
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return value;
        r.AddError($"{OptionName(r)} must be a number of seconds, 0 or more (got '{token}').");
        return null;
    }

    private static T? OneOf<T>(ArgumentResult r) where T : struct, Enum
    {
        string names = string.Join(" or ", Enum.GetNames<T>());
        var token = SingleToken(r, names);
        if (token == null) return null;
        if (Enum.TryParse<T>(token, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(token, out _)) return value;
        r.AddError($"{OptionName(r)} must be {names} (got '{token}').");
        return null;
    }

    /// <summary>The scene's name for a name or a build index, or null when the game has no such scene.</summary>
    public static string? ResolveScene(string nameOrIndex)
    {
        var catalog = GameScenes.Catalog();
        var byName = catalog.ByName(nameOrIndex)
            ?? catalog.All.FirstOrDefault(s => string.Equals(s.Name, nameOrIndex, StringComparison.OrdinalIgnoreCase));
        if (byName != null) return byName.Name;
        if (int.TryParse(nameOrIndex, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            return catalog.ByIndex(index)?.Name;
        return null;
    }

    public static bool IsHostAndPort(string s)
    {
        int colon = s.LastIndexOf(':');
        if (colon <= 0 || colon == s.Length - 1) return false;
        var host = s[..colon];
        if (host.StartsWith('[') != host.EndsWith(']')) return false;
        if (host.Trim('[', ']').Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        // A bare IPv6 address needs brackets, or its last group would read as the port.
        if (!host.StartsWith('[') && host.Contains(':')) return false;
        return int.TryParse(s.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535;
    }
}
