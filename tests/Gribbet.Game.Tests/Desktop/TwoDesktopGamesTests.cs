using System.Diagnostics;
using Gribbet.Game;
using Gribbet.Multiplayer.Server;

namespace Gribbet.Game.Tests.Desktop;

/// <summary>
/// The desktop program itself, several copies on one relay, each with a fresh profile: what each one's log says
/// of the names it goes by and of the players its lobby lists, as players come, leave and are killed.
/// </summary>
public sealed class TwoDesktopGamesTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("gribbet-e2e-").FullName;
    private readonly List<Game> _games = new();

    /// <summary>One running copy of the desktop program and the lines it has written so far.</summary>
    private sealed class Game
    {
        private readonly List<string> _lines = new();
        public Process Process = null!;
        public string Name = "";

        public void Add(string? line)
        {
            if (line == null) return;
            lock (_lines) _lines.Add(line);
        }

        public List<string> Lines() { lock (_lines) return _lines.ToList(); }

        /// <summary>The last lobby list this game logged, or null.</summary>
        public string? LastLobby() =>
            Lines().LastOrDefault(l => l.Contains("Lobby players: ", StringComparison.Ordinal)) is { } l
                ? l[(l.IndexOf("Lobby players: ", StringComparison.Ordinal) + "Lobby players: ".Length)..]
                : null;

        public override string ToString() => Name + ":\n" + string.Join("\n", Lines().TakeLast(25));
    }

    private Game Launch(string name, int port, params string[] extra)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Gribbet.Desktop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--headless", "--profile", name, "--name", name, "--room", "Pond", "--server", "127.0.0.1:" + port })
            start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        start.Environment["GRIBBET_DATA_DIR"] = _dataDir;
        var game = new Game { Name = name };
        game.Process = Process.Start(start)!;
        game.Process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game.Process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game.Process.BeginOutputReadLine();
        game.Process.BeginErrorReadLine();
        _games.Add(game);
        return game;
    }

    private static void WaitFor(Game game, Func<Game, bool> done, string what, int seconds = 45)
    {
        var deadline = Stopwatch.StartNew();
        while (!done(game) && deadline.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(50);
        Assert.True(done(game), "waiting for " + what + "\n" + game);
    }

    [Fact]
    public void Fresh_profiles_meet_under_their_typed_names_and_leavers_and_killed_games_go_from_the_lobby()
    {
        using var relay = new RelayServer(new RelayServerOptions { AppId = GameNetwork.AppId, Version = GameNetwork.AppVersion });
        relay.Start(0, "127.0.0.1");

        var anna = Launch("Anna", relay.Port);
        WaitFor(anna, g => g.LastLobby() == "Anna (host)", "Anna alone in her room");
        var bert = Launch("Bert", relay.Port);
        WaitFor(anna, g => g.LastLobby() == "Anna (host), Bert", "Bert in Anna's list");
        var cleo = Launch("Cleo", relay.Port);
        WaitFor(anna, g => g.LastLobby() == "Anna (host), Bert, Cleo", "Cleo in Anna's list");
        WaitFor(bert, g => g.LastLobby() == "Anna (host), Bert, Cleo", "Bert's list");
        WaitFor(cleo, g => g.LastLobby() == "Anna (host), Bert, Cleo", "Cleo's list");

        // The typed names are the names the others see; the computer's account never shows.
        foreach (var g in new[] { anna, bert, cleo })
        {
            Assert.Contains(g.Lines(), l => l.EndsWith("Headless client: signed in as " + g.Name, StringComparison.Ordinal));
            Assert.DoesNotContain(g.Lines(), l => l.Contains("Lobby players: ", StringComparison.Ordinal) && l.Contains(Environment.UserName, StringComparison.Ordinal));
        }

        // Cleo is stopped the way an operator stops it (SIGTERM): it leaves the room and goes from both lists at once.
        using (var term = Process.Start("kill", new[] { "-TERM", cleo.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit();
        Assert.True(cleo.Process.WaitForExit(20000), "Cleo did not stop on SIGTERM\n" + cleo);
        cleo.Process.WaitForExit(); // drains the output readers
        Assert.Contains(cleo.Lines(), l => l.StartsWith("summary: ", StringComparison.Ordinal));
        WaitFor(anna, g => g.LastLobby() == "Anna (host), Bert", "Cleo gone from Anna's list");
        WaitFor(bert, g => g.LastLobby() == "Anna (host), Bert", "Cleo gone from Bert's list");

        // Bert's game is killed: once the relay gives up on it, it goes from Anna's list too.
        bert.Process.Kill(entireProcessTree: true);
        WaitFor(anna, g => g.LastLobby() == "Anna (host)", "killed Bert gone from Anna's list", seconds: 60);
    }

    public void Dispose()
    {
        foreach (var g in _games)
        {
            try
            {
                if (!g.Process.HasExited) g.Process.Kill(entireProcessTree: true);
                g.Process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            g.Process.Dispose();
        }
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
