/*
 * Checks the life of the controls hint in an arena: when it appears, which bindings it lists, what
 * closes it and how the settings bring it back. The ControlsHint.ShownKey preference carries the
 * state between scenes: 1 means already shown, and 0 makes the next arena show it. Preferences
 * that matter at start are set before the scene loads, then a step lets the panel appear before
 * the test clicks, presses or waits. The hint also shares its input with the pause and settings
 * panels, so several tests check which of them reacts.
 */
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Frontend;

/// <summary>The first arena a profile loads lists the controls with their current keys, once.</summary>
public class ControlsHintTests
{
    /// <summary>
    /// The key texts are numbered by row, so the index is looked up from the label and a reordered
    /// list does not break the tests. An unknown label gives -1 and fails with its name.
    /// </summary>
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
        // Jump got a new key but keeps its pad button, while Dash keeps its key and got a new pad
        // button, so the two halves of a binding must be read separately.
        Assert.Equal("J / Pad A", Keys(g, "Jump"));
        Assert.Equal("Q / Pad RB", Keys(g, "Dash"));
        Assert.Equal("Left mouse / Pad X", Keys(g, "Light attack"));
        Assert.Equal("W A S D / left stick", Keys(g, "Move"));
        Assert.Equal("LeftControl / Pad LB", Keys(g, "Strafe"));
        Assert.Equal("Middle mouse / Pad LT", Keys(g, "Aim"));
        // The flag is already stored while the panel is still up, so closing it is not what marks
        // it as seen.
        Assert.Equal(1, g.Prefs.GetInt(ControlsHint.ShownKey));

        // One second before the time runs out the panel must still be up; the 1.5 seconds after
        // that pass the limit by about half a second.
        g.StepSeconds(ControlsHint.ShowSeconds - 1f);
        Assert.True(g.Object("ControlsHintPanel").ActiveInHierarchy);
        g.StepSeconds(1.5f);
        Assert.False(g.Object("ControlsHintPanel").ActiveInHierarchy);

        // The next arena of the same profile does not show it again.
        g.World.Scenes.LoadImmediately(ArenaScene.NameOf(3));
        g.Step(1);
        // Null here means the panel was not even created, which is stricter than finding it
        // inactive.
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

    /// <summary>
    /// False both when no panel exists and when one exists but is inactive, so callers need not
    /// tell the two apart.
    /// </summary>
    private static bool Hint(GameTestWorld g) => g.World.FindIncludingInactive("ControlsHintPanel") is { ActiveInHierarchy: true };

    /// <summary>
    /// Either sign counts as paused, so a pause that sets only the flag or opens only the panel is
    /// noticed too.
    /// </summary>
    private static bool Paused(GameTestWorld g) => g.Component<GameSetup>("GameSetup").gamePaused || g.Ui.IsShown("PausePanel");


    /// <summary>
    /// These names are matched by the switch in Give, so a new entry needs a case there.
    /// </summary>
    public static TheoryData<string> DismissInputs => new() { "Escape", "Pad A", "Pad Start", "rebound pause key" };

    private static void Give(GameTestWorld g, string input)
    {
        switch (input)
        {
            case "Escape": g.Press(KeyCode.Escape); break;
            case "Pad A": g.Press(GamepadButton.A); break;
            case "Pad Start": g.Press(GamepadButton.Start); break;
            case "rebound pause key": g.Press(KeyCode.P); break;
            // An unknown name throws, so a mistyped entry cannot pass as a press that did nothing.
            default: throw new ArgumentException(input);
        }
    }

    [Theory, MemberData(nameof(DismissInputs))]
    public void One_press_puts_the_hint_away_and_does_not_also_pause(string input)
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(2));
        // Only this case rebinds pause; the others run with the default controls.
        if (input == "rebound pause key") Controls.SetKey(Controls.Pause, KeyCode.P);
        g.Step(1);
        Assert.True(Hint(g));
        Give(g, input);
        Assert.False(Hint(g), $"{input} left the hint up");
        Assert.False(Paused(g), $"{input} also paused the match");

        // With the hint gone, the pause control opens the pause panel and closes it again; the face button does not.
        if (input == "Pad A")
        {
            // Pad A dismisses the hint but is no pause control, so this case ends here instead of
            // going through the open and close below.
            g.Press(GamepadButton.A);
            Assert.False(Paused(g));
            return;
        }
        Give(g, input);
        Assert.True(Paused(g), $"{input} did not pause once the hint was gone");
        Give(g, input);
        Assert.False(Paused(g), $"{input} did not resume");
    }

    [Fact]
    public void Escape_answers_the_topmost_thing_first_settings_then_the_hint_then_the_pause()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(3));
        g.Step(1);
        // These two clicks put settings over pause while the hint is still up. The three presses
        // below each remove one of them, and the checks in between make sure the rest stay.
        g.Click("PauseButton");
        g.Click("PauseSettingsButton");
        Assert.True(g.Ui.IsShown("SettingsPanel"));
        Assert.True(Hint(g));

        g.Press(KeyCode.Escape);
        Assert.False(g.Ui.IsShown("SettingsPanel"));
        Assert.True(Hint(g));
        Assert.True(Paused(g));

        g.Press(KeyCode.Escape);
        Assert.False(Hint(g));
        Assert.True(Paused(g));

        g.Press(KeyCode.Escape);
        Assert.False(Paused(g));
    }

    [Fact]
    public void Show_controls_in_the_arenas_settings_shows_the_hint_at_once_with_the_keys_bound_now()
    {
        // The hint is marked as seen beforehand, so when it appears later only the button can have
        // caused it.
        using var g = GameTestWorld.Start(ArenaScene.NameOf(4), w => w.Prefs.SetInt(ControlsHint.ShownKey, 1));
        g.Step(1);
        Assert.False(Hint(g));
        g.Click("PauseButton");
        g.Click("PauseSettingsButton");
        // Rebound in the same dialog: the hint shows the new key.
        g.Click("KeyButton." + Controls.Jump);
        // The click on the key button leaves the dialog waiting, and this press is taken as the
        // new binding.
        g.Press(KeyCode.K);
        g.Click("ShowControlsButton");
        g.Step(1);
        Assert.False(g.Ui.IsShown("SettingsPanel"));
        Assert.True(Hint(g));
        Assert.Equal("K / Pad A", Keys(g, "Jump"));
        // Asked for, it lasts as long as the first showing and goes by itself.
        g.StepSeconds(ControlsHint.ShowSeconds + 0.5f);
        // Nothing in this test resumes the match, so the hint must run out even with the pause
        // panel open.
        Assert.False(Hint(g));

        // Asked for again, it comes back again.
        g.Click("PauseSettingsButton");
        // The settings could be opened without PauseButton because the pause panel stayed open
        // beneath them.
        g.Click("ShowControlsButton");
        g.Step(1);
        Assert.True(Hint(g));
        // Two requests must leave one hint component, not a stack of them.
        Assert.Single(g.World.FindObjectsOfType<ControlsHint>());
    }

    [Fact]
    public void Show_controls_in_the_menus_settings_shows_the_hint_in_the_next_arena()
    {
        using var g = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); p.SetInt(ControlsHint.ShownKey, 1); });
        g.Step(2);
        g.Click("SettingsButton");
        g.Click("ShowControlsButton");
        // The menu has no arena to show the hint in, so the request is stored by turning the flag
        // from 1 to 0; the arena loaded below sets it back to 1.
        Assert.Equal(0, g.Prefs.GetInt(ControlsHint.ShownKey));
        Assert.Equal(SettingsScreen.ControlsNextArenaText, g.Ui.TextOf("ControlsStatusText"));
        // Unlike in an arena, the settings stay open here, which keeps the status text readable.
        Assert.True(g.Ui.IsShown("SettingsPanel"));

        g.World.Scenes.LoadImmediately(ArenaScene.NameOf(2));
        g.Step(1);
        Assert.True(Hint(g));
        Assert.Equal(1, g.Prefs.GetInt(ControlsHint.ShownKey));
    }
}
