using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game.Tests.Fighters;

/// <summary>The bots' level: chosen where the room is made, the same on every peer and under every master, and kept.</summary>
public sealed class BotLevelTests
{
    private static List<AiController> Bots(GamePeer p) =>
        FightFixture.Fighters(p).Where(f => f.IsBot).Select(f => (AiController)f.Fighter!).ToList();

    [Theory]
    [InlineData(BotDifficulty.Hard, BotDifficulty.Easy)]
    [InlineData(BotDifficulty.Easy, BotDifficulty.Hard)]
    public void The_room_makers_level_holds_on_every_peer_and_under_the_next_master(BotDifficulty hostLevel, BotDifficulty otherLevel)
    {
        // The other player chose differently in its own menu: the room's level is the one that counts.
        using var fx = new FightFixture(2, 3, prepare: (p, i) =>
            p.Do(() => Assert.True(p.Ui.SetSlider("BotLevelSlider", (int)(i == 0 ? hostLevel : otherLevel)))));
        var (host, other) = (fx.Players[0], fx.Players[1]);
        Assert.Equal((int)hostLevel, host.In(() => (int)Gribbet.Multiplayer.Integration.Net.CurrentRoom!.CustomProperties[BotLevels.RoomKey]));
        foreach (var p in fx.Players)
        {
            var bots = Bots(p);
            Assert.Equal(3, bots.Count);
            Assert.All(bots, b => Assert.Equal(hostLevel, b.Difficulty));
            // Every peer's arena says so, not only the master's, which made the bots.
            Assert.Equal("Bots: " + BotLevels.NameOf(hostLevel), p.In(() => p.Ui.TextOf("BotLevelText")));
        }

        // One bot is dying as the master goes: its next life is the new master's to build.
        int dyingNumber = fx.MasterLeavesAsABotDies(host, other).MyNoinRoom;
        fx.Peers.StepUntil(() => FightFixture.Fighters(other).Any(f => f.IsBot && f.MyNoinRoom == dyingNumber && !f.Fighter!.IsDead), 800, "the bot's next life");

        var taken = Bots(other);
        // Each slot goes on with the life it had: the new master spawns none beside it.
        fx.Peers.StepSeconds(3f);
        taken = Bots(other);
        Assert.Equal(3, taken.Count);
        Assert.Equal(3, taken.Select(b => b.GetComponent<NetworkPlayer>()!.MyNoinRoom).Distinct().Count());
        Assert.All(taken, b => Assert.True(b.IsOwner));
        Assert.All(taken, b => Assert.Equal(hostLevel, b.Difficulty));
        Assert.All(taken, b => Assert.Equal(BotProfile.For(hostLevel), b.Profile));
        // The human that stayed is steered by its player, not by a brain.
        Assert.Null(((ThirdPersonController)FightFixture.OwnFighter(other).Fighter!).Autopilot);
    }

    public static TheoryData<BotDifficulty?, BotDifficulty> PracticeCases => new()
    {
        // --bots, level the bots play at (the stored choice is Easy)
        { null, BotDifficulty.Easy },
        { BotDifficulty.Hard, BotDifficulty.Hard },
        { BotDifficulty.Normal, BotDifficulty.Normal },
    };

    [Theory, MemberData(nameof(PracticeCases))]
    public void Practice_bots_play_at_the_command_lines_level_or_the_stored_one_and_the_autopilot_at_normal(BotDifficulty? asked, BotDifficulty expected)
    {
        using var peers = new GamePeers();
        var a = peers.Add("Alice", configure: w => w.Prefs.SetInt(BotLevels.PrefsKey, (int)BotDifficulty.Easy),
            options: new GameOptions { Practice = true, Autopilot = true, Bots = asked });
        peers.StepUntil(() => a.SceneName.StartsWith("Arena", StringComparison.Ordinal) && Bots(a).Count > 0
                              && FightFixture.Fighters(a).Any(f => !f.IsBot), what: "practice arena with bots");
        peers.Settle();

        Assert.All(Bots(a), b => Assert.Equal(expected, b.Difficulty));
        // The arena says so beside the game mode.
        Assert.Equal("Bots: " + BotLevels.NameOf(expected), a.In(() => a.Ui.TextOf("BotLevelText")));
        var pilot = ((ThirdPersonController)FightFixture.OwnFighter(a).Fighter!).Autopilot;
        Assert.NotNull(pilot);
        Assert.Equal(BotDifficulty.Normal, pilot!.Difficulty);
        // The command line's level is for this run: the stored choice stays.
        Assert.Equal((int)BotDifficulty.Easy, a.In(() => a.World.Prefs.GetInt(BotLevels.PrefsKey)));
    }

    [Theory]
    [InlineData(2f, BotDifficulty.Hard, "Bots: Hard")]
    [InlineData(0f, BotDifficulty.Easy, "Bots: Easy")]
    [InlineData(1f, BotDifficulty.Normal, "Bots: Normal")]
    public void The_menus_bot_level_is_stored_and_shown_again_by_the_next_menu(float position, BotDifficulty level, string label)
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"));
        g.Step(2);
        Assert.Equal("Bots: Normal", g.Ui.TextOf("BotLevelText"));
        // From another position first, so the move is a change.
        g.Ui.SetSlider("BotLevelSlider", position == 0f ? 2f : 0f);
        Assert.True(g.Ui.SetSlider("BotLevelSlider", position));
        Assert.Equal(label, g.Ui.TextOf("BotLevelText"));
        Assert.Equal((int)level, g.Prefs.GetInt(BotLevels.PrefsKey));

        using var again = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); p.SetInt(BotLevels.PrefsKey, (int)level); });
        again.Step(2);
        Assert.Equal(label, again.Ui.TextOf("BotLevelText"));
        Assert.Equal(position, again.Component<Slider>("BotLevelSlider").Value);
        using (again.World.Enter()) Assert.Equal(level, BotLevels.Chosen);
    }

    [Theory]
    [InlineData(-1, BotDifficulty.Normal)]
    [InlineData(3, BotDifficulty.Normal)]
    [InlineData(int.MaxValue, BotDifficulty.Normal)]
    [InlineData(2, BotDifficulty.Hard)]
    public void A_stored_or_received_level_out_of_range_plays_normal(int value, BotDifficulty expected) =>
        Assert.Equal(expected, BotLevels.Clamp(value));
}
