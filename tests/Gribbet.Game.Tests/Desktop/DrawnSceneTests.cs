/*
 * Runs real scenes in a test world and checks which objects reach the draw list. Each test starts
 * at the menu, steps the world, and then reads the names of the root objects behind the collected
 * shapes. Names are compared whole, so "Stage" does not match "StageCharacter0".
 */
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Desktop;

/// <summary>What the window would draw of real scenes, read from the render world as the desktop host reads it.</summary>
public class DrawnSceneTests
{
    private static List<string> DrawnRoots(GameTestWorld g)
    {
        var list = g.World.Module<RenderWorld>().Collect(new DrawList());
        return list.Shapes.Select(s => s.Source.Transform.Root.Name).Distinct().ToList();
    }

    [Fact]
    public void The_menu_draws_its_stage_and_the_shown_character_only()
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);
        var roots = DrawnRoots(g);
        Assert.Contains("Stage", roots);
        Assert.Contains("StageCharacter0", roots);
        Assert.DoesNotContain("StageCharacter1", roots);
        Assert.DoesNotContain("StageCharacter2", roots);
    }

    [Fact]
    public void Loading_an_arena_from_the_menu_leaves_nothing_of_the_menu_drawn()
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);
        g.World.Scenes.LoadScene("Arena2");
        g.Step(3);
        Assert.Equal("Arena2", g.SceneName);
        var roots = DrawnRoots(g);
        // Shows that the new scene is drawn; with an empty list the two absence checks below would
        // pass on their own.
        Assert.Contains("Arena", roots);
        Assert.DoesNotContain("Stage", roots);
        Assert.DoesNotContain(roots, r => r.StartsWith("StageCharacter", StringComparison.Ordinal));
    }
}
