using System.Numerics;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>The exit summary's match fields: the board of the last game over, its kills, the game overs seen and the Souls.</summary>
public sealed class MatchSummaryTests
{
    private static readonly Vector3 Spot = new(-12.5f, 0f, 0f);

    private static Dictionary<string, string> Summary(GamePeer p)
    {
        string line = FightStats.SummaryLine(p.World);
        Assert.StartsWith("summary: ", line);
        return line["summary: ".Length..].Split(' ').Select(f => f.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private static string BoardOf(GamePeer p) =>
        string.Join(",", p.In(() => p.Setup!.Board()).Select(r => r.Name.Replace(' ', '_') + ":" + r.Kills));

    [Fact]
    public void Every_peer_reports_the_game_over_board_its_kills_and_its_paid_souls()
    {
        using var fx = new FightFixture(2, 2, options: new GameOptions { MatchSeconds = 12 });
        var a = fx.Players[0];
        var b = fx.Players[1];
        int before = a.In(() => Profile.Souls);

        // Mid-match: no game over yet, the live board stands in.
        fx.KillWithAJab(a, b, Spot);
        fx.Peers.Settle();
        var live = Summary(b);
        Assert.Equal("0", live["gameover"]);
        Assert.Equal(BoardOf(b), live["board"]);
        Assert.Contains("Alice:", live["board"]);
        Assert.True(int.Parse(live["kills"]) >= 1);

        fx.Peers.StepUntil(() => fx.Players.All(p => p.In(() => p.Setup!.MatchEnded)), 1500, "game over on every peer");
        fx.Peers.Settle();
        var master = Summary(a);
        string board = master["board"];
        int[] kills = board.Split(',').Select(r => int.Parse(r.Split(':')[1])).ToArray();
        Assert.Equal(4, kills.Length);
        Assert.Equal(kills.OrderByDescending(k => k), kills);
        Assert.Equal(kills.Sum().ToString(), master["kills"]);
        foreach (var p in fx.Players)
        {
            var s = Summary(p);
            Assert.Equal("1", s["gameover"]);
            Assert.Equal(board, s["board"]);
            Assert.Equal(master["kills"], s["kills"]);
            // Each human is paid for its own place on the master's board, bots for nothing.
            int place = board.Split(',').Select(r => r.Split(':')[0]).ToList().IndexOf(p.Name);
            int paid = place is >= 0 and < 3 ? new[] { 300, 200, 100 }[place] : 0;
            Assert.Equal((before + paid).ToString(), s["souls"]);
        }

        // The board of the game over stays, whatever the arena shows afterwards.
        a.Do(() => a.Setup!.playerScores[0] += 5);
        Assert.Equal(board, Summary(a)["board"]);
    }

    [Fact]
    public void After_the_game_over_the_master_counts_nothing_and_a_late_count_still_reaches_the_final_board()
    {
        using var fx = new FightFixture(2, 0, options: new GameOptions { MatchSeconds = 6 });
        var (a, b) = (fx.Players[0], fx.Players[1]);
        fx.Peers.StepUntil(() => fx.Players.All(p => p.In(() => p.Setup!.MatchEnded)), 1500, "game over on every peer");
        int slotA = FightFixture.NumberOf(a);
        string before = Summary(a)["board"];

        // A report reaching the master after its game over.
        Assert.Equal(-1, a.In(() => a.Setup!.CountKill(slotA, "Alice", "Bobby", 0, 0)));
        Assert.Equal(-1, a.In(() => a.Setup!.CountDeduction(slotA, "Alice", "Alice", 2, 0)));
        Assert.Equal(before, Summary(a)["board"]);

        // A count the master sent just before its end, landing after this peer's clock ended.
        b.Do(() => b.Setup!.ApplyKill(slotA, 1, "Alice", "Bobby", 0, 0));
        Assert.Contains("Alice:1", Summary(b)["board"]);
        Assert.Equal("1", Summary(b)["kills"]);
    }

    [Theory]
    [InlineData(new string[0], new int[0], "kills=0 board=none gameover=0 souls=7")]
    [InlineData(new[] { "Ann Lee", "b,c:d" }, new[] { 3, 1 }, "kills=4 board=Ann_Lee:3,b_c_d:1 gameover=0 souls=7")]
    public void Names_keep_the_line_splittable(string[] names, int[] kills, string expected) =>
        Assert.Equal(expected, FightStats.MatchFields(names.Zip(kills).ToList(), 0, 7));
}
