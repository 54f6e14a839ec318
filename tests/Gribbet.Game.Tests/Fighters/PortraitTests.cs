using Gribbet.Engine;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>
/// Every board row and every game-over place shows the portrait of the character its slot's fighter plays, on the
/// slot's colour, on every peer: humans as their owners picked them, bots as the master drew them.
/// </summary>
public sealed class PortraitTests
{
    /// <summary>The board's shown rows, top first, as "slot:name:picture", each checked to carry its slot's colour.</summary>
    private static List<string> Rows(GamePeer p) => p.In(() =>
    {
        var gs = p.Setup!;
        var rows = new List<string>();
        foreach (int slot in Match.MatchFixture.ShownSlots(gs))
        {
            var image = gs.PlayerImages[slot]!;
            Assert.Same(gs.scoreOrder[slot], image.Transform.Parent);
            Assert.True(image.IsActiveAndEnabled, p.Name + ": row " + (slot + 1) + " shows its portrait");
            Assert.Equal(gs.ColorOf(slot), image.Color);
            rows.Add((slot + 1) + ":" + gs.playerNames[slot] + ":" + image.Picture);
        }
        return rows;
    });

    /// <summary>What the rows must show: each human's pick by its name, each bot's character as its slot on the master holds it.</summary>
    private static List<string> Expected(FightFixture fx, Dictionary<string, int> picks)
    {
        var master = fx.Master;
        var names = master.In(() => master.Setup!.playerNames.ToArray());
        var bots = FightFixture.Slots(master).Where(s => s.IsBot).ToDictionary(s => s.MyNumber, s => s.MyBotCharacter);
        var rows = new List<string>();
        for (int slot = 1; slot <= names.Length; slot++)
        {
            string name = names[slot - 1];
            if (name == GameSetup.EmptySlotName) continue;
            int character = bots.TryGetValue(slot, out int b) ? b : picks[name];
            rows.Add(slot + ":" + name + ":" + CharacterPortraits.NameOf(character));
        }
        return rows;
    }

    private static Dictionary<string, int> Picks(FightFixture fx, int[] characters) =>
        fx.Players.Select((p, i) => (p.Name, characters[i])).ToDictionary(x => x.Name, x => x.Item2);

    public static TheoryData<int, int, double, int[]> Rooms => new()
    {
        // Players, bots, loss on every link, the players' picks by join order.
        { 2, 3, 0.0, new[] { 3, 1 } },
        { 3, 0, 0.05, new[] { 2, 0, 3 } },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_peers_board_rows_show_the_portrait_of_the_character_each_slot_plays(int players, int bots, double loss, int[] characters)
    {
        using var fx = new FightFixture(players, bots, latencyMs: 40, loss: loss, prepare: (p, i) => FightFixture.Choose(p, characters[i]));
        fx.Peers.StepSeconds(0.5f);
        var expected = Expected(fx, Picks(fx, characters));
        Assert.Equal(players + bots, expected.Count);
        foreach (var p in fx.Players)
        {
            Assert.Equal(expected, Rows(p).OrderBy(r => int.Parse(r[..r.IndexOf(':')])).ToList());
            // Each peer holds the picture its rows name: a renderer has something to draw for every one.
            Assert.All(expected, row => Assert.True(p.World.Module<ModelPictures>().Contains(row[(row.LastIndexOf(':') + 1)..]), p.Name + ": " + row));
        }
        // The human fighters are the characters their players picked, not only their rows.
        foreach (var p in fx.Players)
            Assert.Equal(characters[fx.Players.IndexOf(p)], FightFixture.OwnFighter(p).MyCharacter);
    }

    [Fact]
    public void A_joiner_on_a_leavers_number_sees_every_portrait_and_puts_its_own_on_that_row_everywhere()
    {
        int[] characters = [1, 2, 3];
        using var fx = new FightFixture(3, 1, prepare: (p, i) => FightFixture.Choose(p, characters[i]));
        var (a, b, c) = (fx.Players[0], fx.Players[1], fx.Players[2]);
        var picks = Picks(fx, characters);
        int leaving = FightFixture.NumberOf(b);

        b.Do(() => Gribbet.Multiplayer.Integration.Net.LeaveRoom(false));
        fx.Peers.StepSeconds(1f);
        // The leaver's row goes with its portrait: nothing of it is left to show on a later row there.
        foreach (var p in new[] { a, c })
            Assert.Null(p.In(() => p.Setup!.PlayerImages[leaving - 1]!.Picture));

        var late = fx.LateJoiner("Frank", character: 0);
        picks["Frank"] = 0;
        fx.Peers.StepUntil(() => FightFixture.Fighters(late).Count(f => !f.Fighter!.IsDead) == 4 && FightFixture.AllRegistered(late), 1500,
            "the joiner's fighter and every other");
        fx.Peers.StepSeconds(0.5f);
        Assert.Equal(leaving, FightFixture.NumberOf(late));
        var expected = Expected(fx, picks);
        Assert.Contains(leaving + ":Frank:" + CharacterPortraits.NameOf(0), expected);
        foreach (var p in new[] { a, c, late })
            Assert.Equal(expected, Rows(p).OrderBy(r => int.Parse(r[..r.IndexOf(':')])).ToList());
    }

    [Fact]
    public void The_game_over_panel_shows_each_places_portrait_on_every_peer()
    {
        int[] characters = [3, 2];
        using var fx = new FightFixture(2, 2, prepare: (p, i) => FightFixture.Choose(p, characters[i]), options: new GameOptions { MatchSeconds = 4 });
        var picks = Picks(fx, characters);
        fx.Peers.StepUntil(() => fx.Players.All(p => p.Setup is { MatchEnded: true }), 3000, "game over");
        fx.Peers.Step();
        var master = fx.Master;
        // The places, top first, with the portrait each should show.
        var places = Expected(fx, picks).Select(r => r.Split(':')).OrderByDescending(r => master.In(() => master.Setup!.playerScores[int.Parse(r[0]) - 1]))
            .ThenBy(r => int.Parse(r[0])).Take(3).ToList();
        foreach (var p in fx.Players)
        {
            Assert.True(p.Shown("GameOverPanel"), p.Name + " shows the game over");
            for (int place = 0; place < places.Count; place++)
            {
                string n = (place + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(places[place][1], p.TextOf("WinnerName" + n));
                Assert.True(p.Shown("WinnerImage" + n), p.Name + ": place " + n + " shows a portrait");
                var image = p.In(() => p.Setup!.WinnersImages[place]!);
                Assert.Equal(places[place][2], image.Picture);
                Assert.Equal(p.In(() => p.Setup!.ColorOf(int.Parse(places[place][0]) - 1)), image.Color);
            }
        }
    }

    public static TheoryData<int, int, bool> Registrations => new()
    {
        // Slot number, character, taken.
        { 1, 2, true },
        { 8, 3, true },
        { 0, 1, false },
        { 9, 1, false },
        { 2, -1, false },
        { 2, 4, false },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_registration_out_of_range_leaves_the_rows_portraits_as_they_were(int slot, int character, bool taken)
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        var gs = GameSetup.GS!;
        var before = gs.PlayerImages.Select(i => i!.Picture).ToArray();
        Assert.Equal(taken, gs.SetCharacter(slot, character));
        var after = gs.PlayerImages.Select(i => i!.Picture).ToArray();
        for (int i = 0; i < after.Length; i++)
            Assert.Equal(taken && i == slot - 1 ? CharacterPortraits.NameOf(character) : before[i], after[i]);
        if (taken) Assert.Equal(CharacterPortraits.NameOf(character), gs.PortraitOfSlot(slot - 1));
    }

    [Fact]
    public void A_kill_feed_line_ends_with_the_portrait_of_the_one_who_died()
    {
        using var g = GameTestWorld.Start("Arena2", w => { }, seed: 3);
        var gs = GameSetup.GS!;
        gs.SetSlot(1, 0, "Ann");
        gs.SetSlot(2, 0, "Bob");
        gs.SetCharacter(1, 3);
        gs.SetCharacter(2, 1);
        gs.ApplyKill(1, 1, "Ann", "Bob", 1, 0);
        gs.ApplyKill(2, 1, "Bob", "Bob", 2, 1);
        // A name no row holds (a fighter gone from the board) shows no portrait.
        gs.ApplyKill(1, 2, "Ann", "Ghost", 0, 0);
        g.Step();
        var lines = Enumerable.Range(0, gs.DeathBoard!.ChildCount).Select(i => gs.DeathBoard.GetChild(i).GameObject.GetComponent<DeathStats>()!).ToList();
        Assert.Equal(["AnnKilledBob", "Bobkilled Himself", "Ann   'Bombed'   Ghost"], lines.Select(l => l.DeathDisplayText!.Value));
        string bob = CharacterPortraits.NameOf(1);
        Assert.Equal(new string?[] { bob, bob, null }, lines.Select(l => l.DeathImage!.IsActiveAndEnabled ? l.DeathImage.Picture : null));
        Assert.All(lines.Take(2), l => Assert.Equal(gs.ColorOf(1), l.DeathImage!.Color));
        // The portrait fades with its line.
        g.StepSeconds(GameSetup.FeedHoldSeconds + GameSetup.FeedFadeSeconds * 0.5f);
        Assert.InRange(lines[0].DeathImage!.Color.A, 0.05f, 0.95f);
    }
}
