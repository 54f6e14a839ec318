/*
 * Checks how command-line arguments become launch settings, without starting the game. Each parse
 * uses a new parser and ends in one of three ways: settings to launch with, error messages with
 * exit code 2, or a request for information. Tests of accepted input go through a helper that
 * insists on settings, while tests of refused input read the outcome directly. Window and run
 * options are checked on the settings themselves, and options for the match or player on the game
 * options nested inside them.
 */
using Gribbet.FighterKit;
using Gribbet.Desktop;

namespace Gribbet.Game.Tests.Desktop;

public class DesktopCommandLineTests
{
    private static ParseOutcome Parse(params string[] args) => new DesktopCommandLine().Parse(args);

    /// <summary>
    /// A refused command line fails here with the parser's own messages, instead of as a null
    /// reference in the test that called it.
    /// </summary>
    private static LaunchSettings Settings(params string[] args)
    {
        var o = Parse(args);
        Assert.True(o.Settings != null, "expected settings, got: " + string.Join(" | ", o.Errors));
        return o.Settings!;
    }

    [Fact]
    public void No_arguments_open_the_default_window_on_the_default_profile()
    {
        var s = Settings();
        Assert.Equal("default", s.Game.Profile);
        // The size is filled in even when nobody asked for one, so only SizeGiven tells a default
        // 1280x720 from a requested one.
        Assert.Equal((1280, 720, false), (s.Width, s.Height, s.SizeGiven));
        Assert.False(s.Fullscreen);
        Assert.False(s.Headless);
        Assert.False(s.Game.Headless);
        Assert.True(s.Game.EchoLog);
        Assert.Null(s.Game.StartScene);
        Assert.Null(s.Game.Server);
        Assert.Null(s.Game.Seed);
        Assert.Null(s.Game.SignIn);
        Assert.Null(s.ScreenshotPath);
        Assert.Null(s.Frames);
        Assert.Null(s.QuitAfter);
        Assert.False(s.EffectsDemo);
    }

    [Fact]
    public void Every_option_reaches_the_game_options_or_the_window()
    {
        // Options with and without values are mixed on purpose: a flag such as --fullscreen must
        // not swallow the option after it, and --autopilot must also work as the last word, with
        // no level behind it.
        var s = Settings("--profile", "p-2", "--width", "800", "--height", "600", "--fullscreen", "--scene", "MainMenu",
            "--name", "Frog", "--battle", "--server", "127.0.0.1:7777", "--quit-after", "2.5", "--seed", "42", "--sign-in", "PlayGames", "--effects-demo", "--autopilot");
        Assert.Equal("p-2", s.Game.Profile);
        Assert.True(s.Game.Autopilot);
        Assert.Equal((800, 600, true, true), (s.Width, s.Height, s.Fullscreen, s.SizeGiven));
        Assert.Equal("MainMenu", s.Game.StartScene);
        Assert.Equal("Frog", s.Game.Name);
        Assert.True(s.Game.Battle);
        Assert.Equal("127.0.0.1:7777", s.Game.Server);
        Assert.Equal(TimeSpan.FromSeconds(2.5), s.QuitAfter);
        Assert.Equal(42, s.Game.Seed);
        Assert.Equal(SignInFrontEnd.PlayGames, s.Game.SignIn);
        Assert.True(s.EffectsDemo);
        Assert.True(s.Game.EchoLog);
    }

    [Fact]
    public void Practice_takes_a_level_and_a_room_size()
    {
        var s = Settings("--practice", "--level", "5", "--players", "6");
        Assert.True(s.Game.Practice);
        Assert.Equal((5, 6), (s.Game.Level, s.Game.Players));
        // Level and player count stay null when not given, so that a missing choice can be told
        // from a chosen number.
        var plain = Settings("--battle");
        Assert.False(plain.Game.Practice);
        Assert.False(plain.Game.Autopilot);
        Assert.Null(plain.Game.Level);
        Assert.Null(plain.Game.Players);
    }

    /// <summary>
    /// The level after --autopilot is optional, and the word that follows decides. In "--autopilot
    /// --bots hard" the next word is an option, so the pilot stays Normal and hard goes to the
    /// bots; in "--autopilot hard --practice" the pilot takes hard and the bots' level stays null.
    /// Level names match in any case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false, BotDifficulty.Normal)]
    [InlineData(new[] { "--bots", "hard" }, BotDifficulty.Hard, false, BotDifficulty.Normal)]
    [InlineData(new[] { "--bots", "Easy", "--autopilot" }, BotDifficulty.Easy, true, BotDifficulty.Normal)]
    [InlineData(new[] { "--autopilot", "--bots", "hard" }, BotDifficulty.Hard, true, BotDifficulty.Normal)]
    [InlineData(new[] { "--autopilot", "hard", "--practice" }, null, true, BotDifficulty.Hard)]
    [InlineData(new[] { "--practice", "--bots", "normal", "--autopilot", "easy" }, BotDifficulty.Normal, true, BotDifficulty.Easy)]
    public void The_bots_level_is_the_menus_and_the_autopilot_plays_normal_unless_asked(string[] args, BotDifficulty? bots, bool autopilot, BotDifficulty pilotLevel)
    {
        var s = Settings(args);
        Assert.Equal((bots, autopilot, pilotLevel), (s.Game.Bots, s.Game.Autopilot, s.Game.AutopilotLevel));
    }

    [Fact]
    public void Headless_runs_echo_the_log_to_standard_output()
    {
        var s = Settings("--headless", "--quit-after", "3");
        // Headless is held both by the launch settings and by the game options, and the two must
        // agree.
        Assert.True(s.Headless);
        Assert.True(s.Game.Headless);
        Assert.True(s.Game.EchoLog);
        Assert.Equal(TimeSpan.FromSeconds(3), s.QuitAfter);
    }

    [Fact]
    public void A_screenshot_runs_a_fixed_number_of_frames()
    {
        Assert.Equal(240, Settings("--screenshot", "out/a.png", "--frames", "240").Frames);
        var defaulted = Settings("--screenshot", "a.png");
        Assert.Equal("a.png", defaulted.ScreenshotPath);
        // Compared with the parser's constant, so changing the default length does not break this
        // test.
        Assert.Equal(DesktopCommandLine.DefaultScreenshotFrames, defaulted.Frames);
        // With a time limit the shot is taken in real time when the limit is up.
        var timed = Settings("--screenshot", "a.png", "--quit-after", "5");
        Assert.Null(timed.Frames);
        Assert.Equal(TimeSpan.FromSeconds(5), timed.QuitAfter);
    }

    /// <summary>
    /// A number is looked up as a scene index and a name is matched in any case; either way the
    /// settings carry the scene's proper name, so "1" and "mainmenu" both give MainMenu.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "MainMenu")]
    [InlineData("mainmenu", "MainMenu")]
    [InlineData("1", "MainMenu")]
    [InlineData("0", "Splash")]
    [InlineData("Arena3", "Arena3")]
    public void Scenes_are_named_or_numbered(string given, string expected) =>
        Assert.Equal(expected, Settings("--scene", given).Game.StartScene);

    /// <summary>
    /// An empty name is refused and does not fall back to the default profile. The last row holds
    /// only a letter and digits, so its length alone rules it out.
    /// </summary>
    [Theory]
    [InlineData("bad name")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("x12345678901234567890123456789012345678901234567890123456789012345")]
    public void Invalid_profile_names_are_a_usage_error(string profile)
    {
        var o = Parse("--profile", profile);
        Assert.Null(o.Settings);
        Assert.Equal(2, o.ExitCode);
        Assert.Contains(o.Errors, e => e.Contains("profile", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Ports 0 and 65536 lie just outside the usable 1 to 65535. An IPv6 host without brackets is
    /// refused because its colons run into the port's. NaN parses as a number yet fails every
    /// ordered comparison, so a check for "below zero" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--scene", "99")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:0")]
    [InlineData("--server", "host:65536")]
    [InlineData("--server", ":7777")]
    [InlineData("--server", "::1:7777")]
    [InlineData("--width", "0")]
    [InlineData("--height", "-5")]
    [InlineData("--width", "wide")]
    [InlineData("--frames", "0")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--seed", "x")]
    [InlineData("--match-seconds", "0")]
    [InlineData("--match-seconds", "NaN")]
    [InlineData("--no-such-option", "1")]
    public void Unusable_values_are_a_usage_error_with_a_message(string option, string value)
    {
        var o = Parse(option, value);
        Assert.Null(o.Settings);
        Assert.Equal(2, o.ExitCode);
        Assert.NotEmpty(o.Errors);
    }

    /// <summary>
    /// A value that cannot be read is quoted as typed, while a number out of range is printed bare:
    /// compare "six" and 1 for --level. Digits are refused for --sign-in and --bots, although
    /// .NET's enum parsing would accept them.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--width", "abc" }, "--width must be a number of pixels (got 'abc').")]
    [InlineData(new[] { "--height", "1.5" }, "--height must be a number of pixels (got '1.5').")]
    [InlineData(new[] { "--seed", "x" }, "--seed must be a whole number (got 'x').")]
    [InlineData(new[] { "--frames", "ten" }, "--frames must be a number of frames (got 'ten').")]
    [InlineData(new[] { "--quit-after", "soon" }, "--quit-after must be a number of seconds, 0 or more (got 'soon').")]
    [InlineData(new[] { "--sign-in", "Foo" }, "--sign-in must be Authentication or PlayGames (got 'Foo').")]
    [InlineData(new[] { "--sign-in", "1" }, "--sign-in must be Authentication or PlayGames (got '1').")]
    [InlineData(new[] { "--level", "1" }, "--level must be an arena's build index from 2 to 5 (2 Lava Ring, 3 Frost Deck, 4 Jungle Pit, 5 Sky Forge) (got 1).")]
    [InlineData(new[] { "--level", "six" }, "--level must be a build index (got 'six').")]
    [InlineData(new[] { "--players", "9" }, "--players must be from 2 to 8 (got 9).")]
    [InlineData(new[] { "--players", "1" }, "--players must be from 2 to 8 (got 1).")]
    [InlineData(new[] { "--bots", "wild" }, "--bots must be Easy or Normal or Hard (got 'wild').")]
    [InlineData(new[] { "--bots", "2" }, "--bots must be Easy or Normal or Hard (got '2').")]
    [InlineData(new[] { "--bots" }, "--bots needs a value.")]
    [InlineData(new[] { "--autopilot", "brilliant" }, "--autopilot must be Easy or Normal or Hard (got 'brilliant').")]
    [InlineData(new[] { "--practice", "--battle" }, "--practice and --battle exclude each other: a practice match is offline.")]
    [InlineData(new[] { "--practice", "--server", "127.0.0.1:7777" }, "--practice plays offline: drop --server.")]
    [InlineData(new[] { "--practice", "--room", "Frogs" }, "--practice plays offline: drop --room.")]
    [InlineData(new[] { "--name", "Ann" }, "--name must be at least 4 characters (got 'Ann').")]
    [InlineData(new[] { "--name", "" }, "--name must be at least 4 characters (got '').")]
    [InlineData(new[] { "--width" }, "--width needs a value.")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "extra" }, "Unexpected argument 'extra': every value follows its option.")]
    public void Every_option_error_reads_the_same_way(string[] args, string expected)
    {
        var o = Parse(args);
        Assert.Equal(2, o.ExitCode);
        // Comparing the whole list also proves that one mistake gives exactly one message.
        Assert.Equal(new[] { expected }, o.Errors);
    }

    [Fact]
    public void Match_seconds_set_the_match_length_of_this_run_only_when_given()
    {
        // Null means the option was absent, which keeps it apart from any length that was asked
        // for.
        Assert.Null(Settings().Game.MatchSeconds);
        Assert.Equal(45f, Settings("--match-seconds", "45").Game.MatchSeconds);
    }

    [Fact]
    public void Screenshot_needs_a_window()
    {
        // Each option is accepted on its own in the tests above; only the pair is refused.
        var o = Parse("--headless", "--screenshot", "a.png");
        Assert.Equal(2, o.ExitCode);
        Assert.Contains(o.Errors, e => e.Contains("--screenshot"));
    }

    /// <summary>
    /// Brackets mark where an IPv6 host ends, so "[::1]" has colons but no port, and "[]:80" has a
    /// port but no host.
    /// </summary>
    [Theory]
    [InlineData("localhost:5000", true)]
    [InlineData("[::1]:5000", true)]
    [InlineData("10.0.0.1:1", true)]
    [InlineData("[::1]", false)]
    [InlineData("host:", false)]
    [InlineData("ho st:80", false)]
    [InlineData("[]:80", false)]
    public void Server_addresses_need_a_host_and_a_port(string address, bool ok) =>
        Assert.Equal(ok, DesktopCommandLine.IsHostAndPort(address));

    [Fact]
    public void Help_is_answered_without_starting_the_game()
    {
        // Help leaves the settings null without being an error, so null settings alone do not mean
        // that parsing failed.
        var o = Parse("--help");
        Assert.Null(o.Settings);
        Assert.NotNull(o.InfoRequest);
        Assert.Empty(o.Errors);
    }
}
