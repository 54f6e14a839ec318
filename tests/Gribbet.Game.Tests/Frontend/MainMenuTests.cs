/*
 * Drives the main menu as a player would and checks characters, room size, level dropdown, game
 * mode, rewarded video, quitting, leaving the lobby and the levels panel. SignedInMenu starts a
 * menu with a name, a Souls balance and a recording analytics service; tests that need other
 * services start their own. Clicks go through the menu's handlers, and the results are read from
 * the UI, the preferences and the shared MultiplayerSettings. MainMenu.mainMenu is a static
 * reference that a scene reload replaces, so it must be read again afterwards.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>
    /// The recorder is installed while the world is being set up, so events from the start of the
    /// menu are caught too. The two steps let the menu settle before the first click.
    /// </summary>
    private static GameTestWorld SignedInMenu(int souls, out RecordingAnalytics analytics)
    {
        var recorder = new RecordingAnalytics();
        var g = GameTestWorld.Menu(p =>
        {
            p.SetString("Name", "Tester");
            p.SetInt("Souls", souls);
        }, w => w.Module<PlatformServices>().Analytics = recorder);
        g.Step(2);
        analytics = recorder;
        return g;
    }

    [Fact]
    public void Exactly_2000_Souls_buys_the_next_character_and_selects_it()
    {
        using var g = SignedInMenu(2000, out var analytics);

        g.Click("CharacterButton1");
        Assert.True(g.Ui.IsShown("LockImage"));
        Assert.True(g.Ui.IsShown("UnlockButton"));
        Assert.False(g.Ui.IsShown("ChooseButton"));
        // Browsing puts the locked character on the stage while the stored choice stays at 0.
        Assert.True(g.Object("StageCharacter1").ActiveSelf);
        Assert.Equal(0, g.Prefs.GetInt("My Character"));

        g.Click("UnlockButton");
        Assert.True(g.Ui.IsShown("LockedDialog"));
        Assert.Equal(MainMenu.OfferText, g.Ui.TextOf("LockedText"));
        Assert.True(g.Log.Contains("Unlocked Characters= 0 WhichCharacter= 1"));
        // The event is sent when the offer opens, before anything is paid.
        Assert.Equal(new[] { ("character_unlock", "character_number", "1") }, analytics.Events);

        g.Click("BuyCharacterButton");
        // A character costs 2000, so the balance falls to exactly 0 and an equal balance must be
        // enough.
        Assert.Equal(0, g.Prefs.GetInt("Souls"));
        Assert.Equal(1, g.Prefs.GetInt("My Character"));
        Assert.Equal(1, Playerinfo.PI!.mySelectedChar);
        Assert.False(g.Ui.IsShown("LockedDialog"));
        Assert.False(g.Ui.IsShown("LockImage"));
        Assert.True(g.Ui.IsShown("ChooseButton"));
        Assert.Contains("coincollect", g.OneShots());
        // The offer, not the purchase, is what analytics hears about.
        Assert.Single(analytics.Events);
    }

    [Fact]
    public void One_Soul_short_only_shakes_the_dialog_and_plays_the_refusal()
    {
        using var g = SignedInMenu(1999, out _);
        g.Click("CharacterButton1");
        g.Click("UnlockButton");
        g.Click("BuyCharacterButton");

        Assert.Equal(1999, g.Prefs.GetInt("Souls"));
        Assert.Equal(0, g.Prefs.GetInt("My Character"));
        Assert.Equal(1, g.Component<Animation>("LockedDialog").PlayCount);
        // Button clicks make a sound of their own and are filtered out; a single refusal sound
        // must remain, which also rules out the purchase sound.
        Assert.Equal(new[] { "xpDecreament" }, g.OneShots().Where(n => n != "buttonClick"));
        Assert.True(g.Ui.IsShown("LockedDialog"));
        Assert.True(g.Ui.IsShown("LockImage"));
    }

    [Fact]
    public void Characters_unlock_strictly_in_order()
    {
        // The balance covers both purchases, 10000 - 2 * 2000 = 6000, so a refusal here comes from
        // the order and not from the price.
        using var g = SignedInMenu(10_000, out var analytics);

        // Only character 0 is unlocked, which makes 1 the next for sale and 2 out of order.
        g.Click("CharacterButton2");
        Assert.True(g.Ui.IsShown("LockImage"));
        Assert.True(g.Ui.IsShown("UnlockButton"));
        g.Click("UnlockButton");
        Assert.Equal(MainMenu.OutOfOrderText, g.Ui.TextOf("LockedText"));
        Assert.Empty(analytics.Events);
        // An out-of-order character is not for sale: the dialog offers no Buy.
        Assert.False(g.Ui.IsShown("BuyCharacterButton"));
        g.Click("CloseLockedDialogButton");

        g.Click("CharacterButton1");
        g.Click("UnlockButton");
        Assert.True(g.Ui.IsShown("BuyCharacterButton"));
        // The offer for character 1 has just been recorded; clearing it lets the later Single see
        // only the offer for character 2.
        analytics.Events.Clear();
        g.Click("BuyCharacterButton");
        Assert.Equal(8000, g.Prefs.GetInt("Souls"));
        Assert.Equal("8000", g.Ui.TextOf("PlayerGoldText"));
        Assert.Equal(1, g.Prefs.GetInt("My Character"));
        Assert.True(g.Object("StageCharacter1").ActiveSelf);
        // Character 2 was browsed earlier, so its stage model must have been switched off again.
        Assert.False(g.Object("StageCharacter2").ActiveSelf);

        g.Click("CharacterButton2");
        g.Click("UnlockButton");
        Assert.Equal(MainMenu.OfferText, g.Ui.TextOf("LockedText"));
        Assert.Equal(("character_unlock", "character_number", "2"), analytics.Events.Single());
        g.Click("BuyCharacterButton");
        Assert.Equal(2, g.Prefs.GetInt("My Character"));

        // Unlocked characters are chosen without the lock.
        g.Click("CharacterButton0");
        // Choosing an unlocked character stores it at once, without Choose being clicked, and the
        // balance stays at 6000.
        Assert.Equal(0, g.Prefs.GetInt("My Character"));
        Assert.False(g.Ui.IsShown("LockImage"));
        Assert.Equal(6000, g.Prefs.GetInt("Souls"));
    }

    /// <summary>
    /// The room size is 4 + 2 * position, so positions 0, 1 and 2 give 4, 6 and 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(1f, 6)]
    [InlineData(2f, 8)]
    public void Slider_positions_set_the_room_size(float position, int expected)
    {
        using var g = SignedInMenu(0, out _);
        var settings = MultiplayerSettings.multiplayersetting!;
        // No position yields 99, so the expected size can only come from the slider.
        settings.maxPlayers = 99;
        var slider = g.Component<Slider>("MaxPlayersSlider");
        // The slider is first moved silently to a different position, from 2 for position 0 and
        // from 0 otherwise, so that SetSlider makes a real change.
        slider.SetValueWithoutNotify(position == 0f ? 2f : 0f);
        Assert.True(g.Ui.SetSlider("MaxPlayersSlider", position));
        Assert.Equal(expected, settings.maxPlayers);
    }

    /// <summary>
    /// Only exact positions count: 0.999 must not be rounded to 1, 1.5 lies between two positions,
    /// and -1 and 3 lie outside them.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.999f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void Slider_values_between_or_beyond_the_positions_leave_the_room_size(float value)
    {
        using var g = SignedInMenu(0, out _);
        var settings = MultiplayerSettings.multiplayersetting!;
        settings.maxPlayers = 6;
        // A separate slider with a range of -5 to 5 is used so that -1 and 3 reach the handler
        // unclamped; the range is set before the value for the same reason.
        var free = new GameObject("FreeSlider").AddComponent<Slider>();
        free.MinValue = -5;
        free.MaxValue = 5;
        free.SetValueWithoutNotify(value);
        MainMenu.mainMenu!.MaxPlayersSelect(free);
        Assert.Equal(6, settings.maxPlayers);
    }

    [Fact]
    public void Dropdown_entries_pick_levels_from_build_index_two_and_refuse_locked_ones()
    {
        using var g = SignedInMenu(0, out _);
        var settings = MultiplayerSettings.multiplayersetting!;
        var dd = g.Component<Dropdown>("LevelDropdown");

        // An entry's index is its level minus 2, so entry 1 is level 3 and entry 3 is level 5.
        Assert.True(g.Ui.Select("LevelDropdown", 1));
        Assert.Equal(3, settings.SelectedLevel);
        Assert.Equal(3, g.Prefs.GetInt("MyLevel"));

        // Level 5 is locked: it is not chosen, stored or started, and the dropdown goes back to the chosen level.
        Assert.EndsWith(MainMenu.LockedSuffix, dd.Options[3]);
        // Select succeeds because the entry can be picked in the UI; the refusal comes from the
        // menu, which puts the dropdown back to 1.
        Assert.True(g.Ui.Select("LevelDropdown", 3));
        Assert.Equal(3, settings.SelectedLevel);
        Assert.Equal(3, g.Prefs.GetInt("MyLevel"));
        Assert.Equal(1, dd.Value);

        Assert.True(g.Ui.Select("LevelDropdown", 0));
        Assert.Equal(2, settings.SelectedLevel);
        Assert.Equal(2, g.Prefs.GetInt("MyLevel"));
    }

    [Fact]
    public void The_dropdown_follows_the_level_chosen_and_bought_in_the_levels_panel()
    {
        using var g = SignedInMenu(1500, out _);
        var dd = g.Component<Dropdown>("LevelDropdown");
        g.Click("OpenLevelsButton");
        g.Click("LevelButton3");
        // Choosing level 3 in the panel moves the dropdown to 3 - 2 = 1.
        Assert.Equal(1, dd.Value);
        g.Click("LevelButton4");
        g.Click("LevelUnlockButton");
        g.Click("BuyLevelButton");
        Assert.Equal(2, dd.Value);
        // The option must equal the plain level name, so the purchase has to remove the locked
        // suffix as well as move the selection.
        Assert.Equal(ArenaScene.Names[4], dd.Options[2]);
        Assert.Equal("0", g.Ui.TextOf("PlayerGoldText"));
    }

    [Fact]
    public void The_chosen_mode_is_marked_and_Choose_says_it_took()
    {
        using var g = SignedInMenu(0, out _);
        var ffa = g.Component<Button>("ModeFreeForAllButton");
        var teams = g.Component<Button>("ModeTeamsButton");
        Assert.Equal("Game mode: Free for all", g.Ui.TextOf("ModeText"));
        Assert.Equal(MainMenu.ChosenModeColor, ffa.Color);
        // Only a difference from the chosen colour is required, so the idle colour can change
        // freely.
        Assert.NotEqual(MainMenu.ChosenModeColor, teams.Color);

        g.Click("ModeTeamsButton");
        Assert.Equal("Game mode: Two teams", g.Ui.TextOf("ModeText"));
        Assert.Equal(MainMenu.ChosenModeColor, teams.Color);
        Assert.NotEqual(MainMenu.ChosenModeColor, ffa.Color);

        Assert.Equal(MainMenu.ChooseLabel, g.Ui.TextOf("ChooseButton"));
        g.Click("ChooseButton");
        Assert.Equal(MainMenu.ChosenLabel, g.Ui.TextOf("ChooseButton"));
        Assert.Equal("Playing as " + CharacterModels.Names[0], g.Ui.TextOf("SelectedCharacterText"));
        // Browsing on offers the choice again.
        g.Click("CharacterButton0");
        // Character 0 is the one already chosen, yet clicking it still resets the label.
        Assert.Equal(MainMenu.ChooseLabel, g.Ui.TextOf("ChooseButton"));
    }

    [Theory]
    [InlineData("ModeTeamsButton", 1)]
    [InlineData("ModeFreeForAllButton", 0)]
    public void Mode_buttons_set_and_store_the_game_mode(string button, int mode)
    {
        using var g = SignedInMenu(0, out _);
        // 7 is neither mode, so the click must write the value even for mode 0.
        MultiplayerSettings.multiplayersetting!.SelectedGameMode = 7;
        g.Click(button);
        Assert.Equal(mode, MultiplayerSettings.multiplayersetting!.SelectedGameMode);
        Assert.Equal(mode, g.Prefs.GetInt("MyGameMode"));
    }

    [Fact]
    public void Rewarded_video_button_asks_for_a_video_once_and_hides()
    {
        var video = new CountingRewardedVideo();
        // The profile sets no Souls, so the 1600 read at the end is the starting balance,
        // unchanged by the click.
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"), w => w.Module<PlatformServices>().RewardedVideo = video);
        g.Step(2);
        g.Click("RewardedVideoBtn");
        Assert.Equal(1, video.Shown);
        Assert.False(g.Ui.IsShown("RewardedVideoBtn"));
        // The reward comes from the advertising layer, not the click.
        Assert.Equal(1600, g.Prefs.GetInt("Souls"));
    }

    [Fact]
    public void Quit_button_asks_the_application_to_quit()
    {
        using var g = SignedInMenu(0, out _);
        // The flag must start out false, or the check after the click would prove nothing.
        Assert.False(g.World.QuitRequested);
        g.Click("QuitButton");
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void Leaving_the_lobby_reloads_the_menu_scene_once_out_of_the_room()
    {
        using var g = SignedInMenu(0, out _);
        var first = MainMenu.mainMenu;
        first!.ExitLobby();
        // Leaving the room and reloading the scene are spread over steps, so the new menu is
        // looked up only after them.
        g.Step(2);
        Assert.Equal(GameScenes.MainMenu, g.SceneName);
        Assert.NotSame(first, MainMenu.mainMenu);
        // The old menu must be destroyed as well as replaced, so a reference kept across the
        // reload points to a dead object.
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void Level_panel_moves_the_camera_and_back()
    {
        using var g = SignedInMenu(0, out _);
        var view = MainMenu.mainMenu!.cam!;
        g.Click("OpenLevelsButton");
        Assert.True(g.Ui.IsShown("LevelPanel"));
        // The camera uses view 2 for the levels panel and returns to view 0 when the panel closes.
        Assert.Equal(2, view.index);
        g.Click("LevelBackButton");
        Assert.False(g.Ui.IsShown("LevelPanel"));
        Assert.Equal(0, view.index);
    }

    [Fact]
    public void Analytics_default_writes_one_line_per_event()
    {
        // No recorder is installed here, so the default analytics service stays in place and its
        // output can be read from the log.
        using var g = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); });
        g.Step(2);
        g.Click("CharacterButton1");
        g.Click("UnlockButton");
        // Name, parameter and value must share one line, and Single fails if the event is logged
        // twice.
        Assert.Single(g.Log.Lines, l => l.Contains("character_unlock") && l.Contains("character_number") && l.Contains('1'));
    }
}
