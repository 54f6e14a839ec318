namespace Gribbet.Game;

/// <summary>How one game instance starts: profile, first scene, service, and the headless client's script.</summary>
public sealed record GameOptions
{
    /// <summary>Profile name: keeps a separate preference store and log per instance on one machine.</summary>
    public string Profile { get; init; } = Engine.DataPaths.DefaultProfile;
    /// <summary>Scene to start in, by name; the splash scene when null.</summary>
    public string? StartScene { get; init; }
    /// <summary>"HOST:PORT" of the multiplayer service; null looks for a local one and hosts it when none answers.</summary>
    public string? Server { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless client: sign in with this name.</summary>
    public string? Name { get; init; }
    /// <summary>Headless client: press Battle once connected.</summary>
    public bool Battle { get; init; }
    /// <summary>Headless client: once connected, join the room of this name from the room list, or create it when it is not listed.</summary>
    public string? Room { get; init; }
    /// <summary>Write log lines to standard output too.</summary>
    public bool EchoLog { get; init; }
    /// <summary>Which sign-in front end the menu carries; the name prompt when null.</summary>
    public SignInFrontEnd? SignIn { get; init; }
    /// <summary>Length of every match of this run in seconds (tests, quick matches); the arena's own when null.</summary>
    public float? MatchSeconds { get; init; }
    /// <summary>Start a practice match against bots at once: the service runs in this process and nothing goes on the network.</summary>
    public bool Practice { get; init; }
    /// <summary>The bot brain drives this peer's own fighter (it stays this peer's human player): headless matches, load runs.</summary>
    public bool Autopilot { get; init; }
    /// <summary>How well the autopilot plays; Normal unless asked, whatever the bots' level.</summary>
    public Gribbet.FighterKit.BotDifficulty AutopilotLevel { get; init; } = Gribbet.FighterKit.BotDifficulty.Normal;
    /// <summary>The menu's bot level for this run, set before Battle or Practice is pressed; the saved choice when null.</summary>
    public Gribbet.FighterKit.BotDifficulty? Bots { get; init; }
    /// <summary>The arena (build index) to play; the menu's saved choice when null.</summary>
    public int? Level { get; init; }
    /// <summary>The menu's maximum-players choice, set before Battle or Practice is pressed; the saved choice when null.</summary>
    public int? Players { get; init; }
    /// <summary>Keep preferences in memory only (tests).</summary>
    public bool InMemoryPrefs { get; init; }
}
