using Gribbet.Engine;

namespace Gribbet.Game.Tests.Frontend;

/// <summary>The first arena a profile loads lists the controls with their current keys, once.</summary>
public class ControlsHintTests
{
    private static string Keys(GameTestWorld g, string label)
    {
        var rows = ControlsHint.Rows();
        int i = rows.FindIndex(r => r.Name == label);
        Assert.True(i >= 0, $"no row for {label}");
        return g.Component<Text>("ControlsHintKeys" + i).Value;
    }

    [Fact]
    public void The_first_arena_shows_the_current_keys_and_the_panel_goes_by_itself_and_stays_gone()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(2), w =>
        {
            // A rebound key shows as rebound, not as its default.
            w.Prefs.SetString(Controls.KeyPref(Controls.Jump), nameof(KeyCode.J));
            w.Prefs.SetString(Controls.PadPref(Controls.Dash), nameof(GamepadButton.RB));
        });
        g.Step(1);
        Assert.True(g.Object("ControlsHintPanel").ActiveInHierarchy);
        Assert.Equal("J / Pad A", Keys(g, "Jump"));
        Assert.Equal("Q / Pad RB", Keys(g, "Dash"));
        Assert.Equal("Left mouse / Pad X", Keys(g, "Light attack"));
        Assert.Equal("W A S D / left stick", Keys(g, "Move"));
        Assert.Equal("LeftControl / Pad LB", Keys(g, "Strafe"));
        Assert.Equal("Middle mouse / Pad LT", Keys(g, "Aim"));
        Assert.Equal(1, g.Prefs.GetInt(ControlsHint.ShownKey));

        g.StepSeconds(ControlsHint.ShowSeconds - 1f);
        Assert.True(g.Object("ControlsHintPanel").ActiveInHierarchy);
        g.StepSeconds(1.5f);
        Assert.False(g.Object("ControlsHintPanel").ActiveInHierarchy);

        // The next arena of the same profile does not show it again.
        g.World.Scenes.LoadImmediately(ArenaScene.NameOf(3));
        g.Step(1);
        Assert.Null(g.World.FindIncludingInactive("ControlsHintPanel"));
    }

    [Fact]
    public void Got_it_closes_the_panel_at_once()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(4));
        g.Step(1);
        Assert.True(g.Object("ControlsHintPanel").ActiveInHierarchy);
        g.Click("ControlsHintCloseButton");
        g.Step(1);
        Assert.False(g.Object("ControlsHintPanel").ActiveInHierarchy);
    }

    [Fact]
    public void A_profile_that_has_seen_it_gets_no_panel()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(5), w => w.Prefs.SetInt(ControlsHint.ShownKey, 1));
        g.Step(1);
        Assert.Null(g.World.FindIncludingInactive("ControlsHintPanel"));
    }
}
