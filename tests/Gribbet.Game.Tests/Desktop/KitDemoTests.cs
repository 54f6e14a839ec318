using Gribbet.Desktop;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Desktop;

/// <summary>The kit demo plays on a real arena: the ground its bots stand and fight on is the arena's, as in a match.</summary>
public class KitDemoTests
{
    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, GameScenes.FirstArena)]
    [InlineData(GameScenes.Splash, 4)]
    public void The_demo_goes_to_its_arena_and_its_bots_stand_and_fight_on_the_arenas_own_floors(string start, int level)
    {
        using var g = GameTestWorld.Start(start, w => w.Prefs.SetString("Name", "Tester"));
        var demo = KitDemo.Place(g.World, level);
        g.StepSeconds(1f);
        Assert.Equal(ArenaScene.NameOf(level), g.World.Scenes.ActiveScene.Name);
        g.StepSeconds(15f);

        var bots = demo.Bots;
        Assert.NotNull(bots);
        Assert.Equal(KitDemo.Fighters, bots!.Bots.Count);
        // Nothing but the arena to stand on: no floor of the demo's own.
        using (g.World.Enter())
        {
            var arena = g.World.Find("Arena")!.Transform;
            foreach (var b in bots.Bots.Where(b => !b.IsDead && b.Motor.IsGrounded))
            {
                var ground = b.Motor.Controller.GroundCollider;
                Assert.NotNull(ground);
                Assert.True(Under(ground!.Transform, arena), b.Name + " stands on " + ground.GameObject.Name);
            }
            Assert.Contains(bots.Bots, b => !b.IsDead && b.Motor.IsGrounded);
            Assert.All(bots.Bots, b => Assert.Contains(b.Transform, bots.Setup.CameraTargets));
        }
        Assert.True(bots.Hits > 0, "the bots should have landed hits by now");
    }

    [Fact]
    public void The_demo_shows_no_match_clock_board_or_start_count_and_never_ends_in_a_game_over()
    {
        using var g = GameTestWorld.Start(GameScenes.MainMenu, w => w.Prefs.SetString("Name", "Tester"));
        KitDemo.Place(g.World, GameScenes.FirstArena);
        g.StepSeconds(1f);
        var setup = GameSetup.GS!;
        // A clock this short would long have run out into a game over, had the demo kept it.
        setup.GameTime = 2f;
        g.StepSeconds(12f);

        Assert.False(g.Ui.IsShown("GameOverPanel"));
        Assert.Equal(KitDemo.Title, g.Ui.TextOf("MatchClockText"));
        Assert.Null(Countdown.Clock);
        Assert.False(g.Ui.IsShown("Scorelist"));
        Assert.False(g.Ui.IsShown("CountdownText"));
        // Its bots fight in two teams, and the mode line says so.
        Assert.True(g.Ui.IsShown("GameModePanel1"));
        Assert.False(g.Ui.IsShown("GameModePanel0"));
        Assert.Equal(ArenaScene.NameOf(GameScenes.FirstArena), g.World.Scenes.ActiveScene.Name);
        // Nobody played it: the first real match still shows the controls.
        Assert.False(g.Ui.IsShown("ControlsHintPanel"));
        Assert.Equal(0, g.World.Prefs.GetInt(ControlsHint.ShownKey));
    }
}
