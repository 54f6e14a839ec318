/*
 * Works the settings dialog as a player would and follows each change to the module that acts on
 * it, such as audio, input or display, and to the preference store. Menu starts the menu for a
 * named player and Opened also clicks the dialog open; both hand over a world that the caller must
 * dispose. A later start is played by a second world whose store is filled by hand with the same
 * keys. The last test opens the same dialog from an arena's pause panel.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class SettingsTests
{
    /// <summary>
    /// The caller's preferences are applied after the default name, so a test can replace "Tester"
    /// as well as add keys.
    /// </summary>
    private static GameTestWorld Menu(Action<PreferenceStore>? prefs = null)
    {
        var g = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); prefs?.Invoke(p); });
        g.Step(2);
        return g;
    }

    private static GameTestWorld Opened(Action<PreferenceStore>? prefs = null)
    {
        var g = Menu(prefs);
        g.Click("SettingsButton");
        Assert.True(g.Ui.IsShown("SettingsPanel"));
        return g;
    }


    [Fact]
    public void Volumes_shake_and_palette_are_kept_applied_at_once_and_at_the_next_start()
    {
        // Declared outside the block so that the stored volume can be checked after the first
        // world is disposed.
        float stored;
        using (var g = Opened())
        {
            Assert.True(g.Ui.SetSlider("MasterVolumeSlider", 0.3f));
            Assert.True(g.Ui.SetSlider("MusicVolumeSlider", 0.5f));
            Assert.True(g.Ui.SetSlider("EffectsVolumeSlider", 0.8f));
            Assert.True(g.Ui.SetSlider("CameraShakeSlider", 0f));
            g.Click("ColourBlindToggle");
            g.Step(1);
            Assert.Equal((0.3f, 0.5f, 0.8f), (g.Audio.MasterVolume, g.Audio.MusicVolume, g.Audio.EffectsVolume));
            Assert.Equal("30%", g.Ui.TextOf("MasterVolumeSliderValue"));
            // The fallback passed here is 1, so reading 0 proves that the slider's value was
            // written.
            Assert.Equal(0f, g.Prefs.GetFloat(GameSettings.CameraShakeKey, 1f));
            // The palette is a static, so it is read with this world entered.
            using (g.World.Enter()) Assert.Same(SlotPalette.ColourBlind, SlotPalette.Slots);
            // The mute switch still works on top of the volumes.
            g.Click("CloseSettingsButton");
            g.Click("MuteButton");
            Assert.Equal(0f, g.Audio.OutputVolume);
            g.Click("MuteButton");
            // Unmuting returns to the master volume of 0.3 and not to full, so muting must leave
            // that volume alone.
            Assert.Equal(0.3f, g.Audio.OutputVolume, 3);
            stored = g.Prefs.GetFloat(GameSettings.MasterVolumeKey);
        }
        Assert.Equal(0.3f, stored, 3);

        using var next = Opened(p =>
        {
            p.SetFloat(GameSettings.MasterVolumeKey, 0.3f);
            p.SetFloat(GameSettings.MusicVolumeKey, 0.5f);
        });
        // No effects volume was stored for this world, so the third value shows the default of 1.
        Assert.Equal((0.3f, 0.5f, 1f), (next.Audio.MasterVolume, next.Audio.MusicVolume, next.Audio.EffectsVolume));
        Assert.Equal(0.3f, next.Component<Slider>("MasterVolumeSlider").Value, 3);
    }

    [Fact]
    public void A_control_is_rebound_by_pressing_a_key_and_shares_are_shown_until_reset()
    {
        using var g = Opened();
        var input = g.World.Module<InputSystem>();
        Assert.Equal("Space", g.Ui.TextOf("KeyButton.Jump"));

        // The click only starts a wait, shown by the prompt on the button; the next key pressed
        // becomes the binding.
        g.Click("KeyButton.Jump");
        Assert.Equal(SettingsScreen.PressKeyText, g.Ui.TextOf("KeyButton.Jump"));
        g.Press(KeyCode.J);
        Assert.Equal("J", g.Ui.TextOf("KeyButton.Jump"));
        Assert.Equal("J", g.Prefs.GetString(Controls.KeyPref(Controls.Jump)));
        input.Hold(KeyCode.J);
        g.Step(1);
        Assert.True(input.GetButton(Controls.Jump));
        // J is let go and a frame run, so that it is up before it is pressed again for Dash.
        input.Release(KeyCode.J);
        g.Step(1);

        // Dash onto J too: both are marked, and the line under the list says which.
        g.Click("KeyButton.Dash");
        g.Press(KeyCode.J);
        // A shared key is accepted, not refused: both actions keep J and only the colours and the
        // status line tell.
        Assert.Equal(SettingsScreen.ConflictColor, g.Component<Text>("ControlLabel.Jump").Color);
        Assert.Equal(SettingsScreen.ConflictColor, g.Component<Text>("ControlLabel.Dash").Color);
        Assert.Contains("Dash", g.Ui.TextOf("ControlsStatusText"));

        // Escape while waiting gives the wait up and leaves the dialog open.
        g.Click("KeyButton.Throw");
        g.Press(KeyCode.Escape);
        Assert.Equal("E", g.Ui.TextOf("KeyButton.Throw"));
        Assert.True(g.Ui.IsShown("SettingsPanel"));

        g.Click("ResetControlsButton");
        Assert.Equal("Space", g.Ui.TextOf("KeyButton.Jump"));
        // Jump is back on Space, so J is no longer shared and the warning has to clear with the
        // reset.
        Assert.Equal("", g.Ui.TextOf("ControlsStatusText"));
        Assert.Equal(Color.White, g.Component<Text>("ControlLabel.Jump").Color);

        // With no rebinding in progress the same key now closes the dialog.
        g.Press(KeyCode.Escape);
        Assert.False(g.Ui.IsShown("SettingsPanel"));
    }

    [Fact]
    public void Gamepad_buttons_rebind_and_moves_follow_their_keys_with_the_arrows_kept()
    {
        // The binding is stored as the key's name before the menu starts, so this also tests that
        // start-up reads it.
        using var g = Opened(p => p.SetString(Controls.KeyPref(Controls.MoveLeft), "J"));
        var input = g.World.Module<InputSystem>();
        g.Click("PadButton.Jump");
        Assert.Equal(SettingsScreen.PressPadText, g.Ui.TextOf("PadButton.Jump"));
        g.Press(GamepadButton.Y);
        Assert.Equal("Pad Y", g.Ui.TextOf("PadButton.Jump"));
        input.SetGamepadButton(GamepadButton.Y, true);
        g.Step(1);
        Assert.True(input.GetButton(Controls.Jump));
        input.SetGamepadButton(GamepadButton.Y, false);

        // The stored binding from the last run moved left to J; A no longer moves, the left arrow still does.
        input.Hold(KeyCode.J);
        g.Step(1);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        input.Release(KeyCode.J);
        input.Hold(KeyCode.A);
        g.Step(1);
        // J was released before A was held, so 0 can only mean that A lost its binding.
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        input.Release(KeyCode.A);
        input.Hold(KeyCode.LeftArrow);
        g.Step(1);
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_window_size_full_screen_and_sync_reach_the_host_and_are_kept()
    {
        using var g = Opened();
        var display = g.World.Module<DisplaySettings>();
        int version = display.Version;
        // The index is looked up from the size, so the test does not depend on the order of the
        // list.
        Assert.True(g.Ui.Select("WindowSizeDropdown", Array.IndexOf(GameSettings.WindowSizes, (1600, 900))));
        g.Click("FullscreenToggle");
        g.Click("VSyncToggle");
        // One click on each toggle ends with full screen on and sync off, so they started the
        // other way round.
        Assert.Equal((1600, 900, true, false), (display.Width, display.Height, display.Fullscreen, display.VSync));
        // Only a rise is asked for, as three settings changed and each may count.
        Assert.True(display.Version > version);
        Assert.Equal((1600, 900), (g.Prefs.GetInt(GameSettings.WindowWidthKey), g.Prefs.GetInt(GameSettings.WindowHeightKey)));

        using var next = Menu(p =>
        {
            p.SetInt(GameSettings.WindowWidthKey, 1600);
            p.SetInt(GameSettings.WindowHeightKey, 900);
            p.SetInt(GameSettings.FullscreenKey, 1);
        });
        var d = next.World.Module<DisplaySettings>();
        Assert.Equal((1600, 900, true), (d.Width, d.Height, d.Fullscreen));
        Assert.False(d.Antialiasing);
    }

    /// <summary>
    /// Three letters are refused and six accepted, under the same minimum of four as the name
    /// prompt. After a refusal the old name "Tester" must still be stored.
    /// </summary>
    [Theory]
    [InlineData("Bob", false)]
    [InlineData("Robert", true)]
    public void The_name_changes_with_the_prompts_rules(string name, bool accepted)
    {
        using var g = Opened();
        g.Ui.Type("SettingsNameBar", name);
        g.Click("SaveNameButton");
        Assert.Equal(accepted ? "Robert" : "Tester", g.Prefs.GetString(Profile.NameKey));
        Assert.Equal(accepted ? SettingsScreen.NameSavedText : Authentication.TooShortText, g.Ui.TextOf("SettingsNameText"));
        if (accepted)
        {
            // An accepted name has to reach the menu label and the network client at once, not
            // just the store.
            Assert.Equal("Robert", g.Ui.TextOf("PlayerNameText"));
            Assert.Equal("Robert", g.World.Module<Gribbet.Multiplayer.Integration.NetworkModule>().Client.NickName);
        }
    }

    [Fact]
    public void The_arenas_pause_panel_opens_the_same_settings_over_the_match()
    {
        using var g = GameTestWorld.Start(ArenaScene.NameOf(3), w => w.Prefs.SetInt("HouseAds.Consent", 1));
        g.Step(2);
        // The pause handler is called directly on a static instance, so the world has to be
        // entered first.
        using (g.World.Enter()) GameSetup.GS!.PauseBtnClick();
        g.Step(1);
        g.Click("PauseSettingsButton");
        Assert.True(g.Ui.IsShown("SettingsPanel"));
        Assert.True(g.Ui.SetSlider("EffectsVolumeSlider", 0.25f));
        Assert.Equal(0.25f, g.Audio.EffectsVolume);
        g.Press(KeyCode.Escape);
        Assert.False(g.Ui.IsShown("SettingsPanel"));
        // One Escape closes one layer: the settings go, while the pause panel under them stays.
        Assert.True(g.Ui.IsShown("PausePanel"));
        Assert.Equal(0.25f, g.Prefs.GetFloat(GameSettings.EffectsVolumeKey), 3);
    }
}
