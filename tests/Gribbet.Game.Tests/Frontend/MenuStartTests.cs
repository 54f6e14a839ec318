/*
 * Starts the menu on a prepared preference store and checks what start-up reads, writes and shows.
 * The callback given to GameTestWorld.Menu fills the store, and each test steps frames before it
 * reads a result. Outcomes are looked up in the store, in the static MultiplayerSettings,
 * Playerinfo and MainMenu instances, and in which stage objects are active. Two tests go on to
 * load another scene, where the settings object has to survive.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class MenuStartTests
{
    [Fact]
    public void First_run_writes_the_starting_profile_and_settings()
    {
        using var g = GameTestWorld.Menu();
        g.Step(2);

        Assert.Equal("1600", g.Ui.TextOf("PlayerGoldText"));
        Assert.Equal(1600, g.Prefs.GetInt("Souls"));
        // HasKey is asked as well as GetInt, so that a stored 0 is told apart from a value that
        // was never written.
        Assert.True(g.Prefs.HasKey("My Character"));
        Assert.Equal(0, g.Prefs.GetInt("My Character"));
        Assert.Equal(2, g.Prefs.GetInt("MyLevel"));
        Assert.True(g.Prefs.HasKey("MyGameMode"));
        Assert.Equal(0, g.Prefs.GetInt("MyGameMode"));

        var settings = MultiplayerSettings.multiplayersetting!;
        Assert.Equal(2, settings.SelectedLevel);
        Assert.Equal(0, settings.SelectedGameMode);
        Assert.Equal(0, Playerinfo.PI!.mySelectedChar);
        Assert.True(g.Log.Contains("Selected level =2"));

        // Only the stored character and its power-up stand on the stage.
        for (int i = 0; i < MenuScene.CharacterCount; i++)
        {
            Assert.Equal(i == 0, g.Object("StageCharacter" + i).ActiveSelf);
            Assert.Equal(i == 0, g.Object("StagePowerUp" + i).ActiveSelf);
        }
        Assert.True(g.Object("LevelImage2").ActiveSelf);
        Assert.True(g.Object("CurrentLevelMarker2").ActiveSelf);
        Assert.False(g.Object("LevelImage3").ActiveSelf);
    }

    [Fact]
    public void A_store_from_before_unlocks_were_kept_counts_its_chosen_level_and_character_as_bought()
    {
        // The store holds a choice of character 2 and level 4 but no unlock keys, so the unlocks
        // have to be derived from those two choices.
        using var g = GameTestWorld.Menu(p =>
        {
            p.SetString("Name", "Tester");
            p.SetInt("Souls", 0);
            p.SetInt("My Character", 2);
            p.SetInt("MyLevel", 4);
        });
        g.Step(2);
        // Character 1 lies below the stored 2 and is open although it was never chosen here;
        // character 3 lies above and is locked.
        g.Click("CharacterButton1");
        Assert.True(g.Ui.IsShown("ChooseButton"));
        g.Click("CharacterButton3");
        Assert.True(g.Ui.IsShown("LockImage"));
        var dd = g.Component<Dropdown>("LevelDropdown");
        // The dropdown runs two behind the level number: option 2 is level 4 and carries no
        // suffix, option 3 is level 5 and is locked.
        Assert.Equal(ArenaScene.Names[4], dd.Options[2]);
        Assert.EndsWith(MainMenu.LockedSuffix, dd.Options[3]);
    }

    [Fact]
    public void Stored_values_are_shown_and_never_overwritten()
    {
        using var g = GameTestWorld.Menu(p =>
        {
            // A stored 0 must not be taken for a missing value, or the menu would hand out the
            // first-run 1600 again.
            p.SetInt("Souls", 0);
            p.SetInt("My Character", 3);
            p.SetInt("MyLevel", 5);
            p.SetInt("MyGameMode", 1);
        });
        g.Step(2);

        Assert.Equal("0", g.Ui.TextOf("PlayerGoldText"));
        Assert.Equal(0, g.Prefs.GetInt("Souls"));
        // The menu read the level from the store, not a default: the settings start before the menu.
        Assert.True(g.Log.Contains("Selected level =5"));
        // The full text is compared, so the stored level must also be shown without the locked
        // suffix.
        Assert.Equal(ArenaScene.Names[5], g.Ui.TextOf("LevelDropdown"));
        Assert.Equal(5, MultiplayerSettings.multiplayersetting!.SelectedLevel);
        Assert.Equal(1, MultiplayerSettings.multiplayersetting!.SelectedGameMode);
        Assert.Equal(3, Playerinfo.PI!.mySelectedChar);
        Assert.True(g.Object("StageCharacter3").ActiveSelf);
        Assert.False(g.Object("StageCharacter0").ActiveSelf);
        Assert.True(g.Object("LevelImage5").ActiveSelf);
        Assert.False(g.Object("LevelImage2").ActiveSelf);
    }

    [Fact]
    public void Shown_character_gets_random_idle_and_show_off_variations_in_range()
    {
        // A value out of range may turn up for some seeds only, so twenty are tried. InRange
        // includes both ends: four idle variations and five show-off ones.
        for (int seed = 1; seed <= 20; seed++)
        {
            using var g = GameTestWorld.Menu(seed: seed);
            g.Step(2);
            var animator = g.Component<Animator>("StageCharacter0");
            Assert.InRange(animator.GetInteger("IdleVariation"), 0, 3);
            Assert.InRange(animator.GetInteger("ShowOffVariation"), 0, 4);
        }
    }

    [Fact]
    public void Stored_character_beyond_the_stage_shows_none_and_the_menu_still_starts()
    {
        // No stage index matches 9, so the loop below expects every stage character to be off.
        using var g = GameTestWorld.Menu(p => { p.SetString("Name", "Frogger"); p.SetInt("My Character", 9); });
        g.Step(2);

        for (int i = 0; i < MenuScene.CharacterCount; i++) Assert.False(g.Object("StageCharacter" + i).ActiveSelf);
        Assert.NotNull(MainMenu.mainMenu!.cam);
        // Moving the camera shows that the menu is usable despite the unmatched character.
        MainMenu.mainMenu.ChangeCamPosition(2);
        Assert.Equal(2, MainMenu.mainMenu.cam!.index);
    }

    [Fact]
    public void Menu_reload_keeps_the_chosen_character_and_the_bought_ones()
    {
        // The price of character 1 is exactly 2000, as the gold reads 0 once it is bought.
        using var g = GameTestWorld.Menu(p => p.SetInt("Souls", 2000));
        g.Step(2);
        // Both references are taken before the reload, since the checks afterwards compare
        // identity: same settings object, different player info.
        var firstSettings = MultiplayerSettings.multiplayersetting;
        var firstInfo = Playerinfo.PI;

        g.Click("CharacterButton1");
        g.Click("UnlockButton");
        g.Click("BuyCharacterButton");
        Assert.Equal(1, g.Prefs.GetInt("My Character"));

        g.World.Scenes.LoadScene(GameScenes.MainMenu);
        g.Step(3);

        Assert.Equal(GameScenes.MainMenu, g.SceneName);
        // The first settings object lives on; the new menu's copy removed itself.
        Assert.Same(firstSettings, MultiplayerSettings.multiplayersetting);
        // Inactive objects are searched too, so a duplicate that was merely switched off would
        // also fail.
        Assert.Single(g.World.FindObjectsOfType<MultiplayerSettings>(includeInactive: true));
        // The newest player info replaced the old one.
        Assert.NotSame(firstInfo, Playerinfo.PI);
        Assert.Single(g.World.FindObjectsOfType<Playerinfo>(includeInactive: true));
        Assert.Equal(1, Playerinfo.PI!.mySelectedChar);

        Assert.True(g.Object("StageCharacter1").ActiveSelf);
        Assert.False(g.Ui.IsShown("LockImage"));

        // Character 1 stays bought in the new visit, its price stays paid, and the next one is still locked.
        Assert.Equal("0", g.Ui.TextOf("PlayerGoldText"));
        // Going to character 0 and back makes the menu work out the lock again for a click, rather
        // than showing what start-up left on screen.
        g.Click("CharacterButton0");
        g.Click("CharacterButton1");
        Assert.False(g.Ui.IsShown("LockImage"));
        Assert.True(g.Ui.IsShown("ChooseButton"));
        Assert.Equal(1, g.Prefs.GetInt("My Character"));
        Assert.Equal(1, g.Prefs.GetInt(MainMenu.UnlockedCharactersKey));
        g.Click("CharacterButton2");
        Assert.True(g.Ui.IsShown("LockImage"));
    }

    [Fact]
    public void Settings_and_player_info_survive_into_an_arena()
    {
        using var g = GameTestWorld.Menu(p => p.SetInt("MyLevel", 3));
        g.Step(2);
        g.World.Scenes.LoadScene(3);
        g.Step(2);

        Assert.Equal(3, g.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(3, MultiplayerSettings.multiplayersetting!.SelectedLevel);
        Assert.NotNull(Playerinfo.PI);
        // The comparison covers order as well as content, so a character's index means the same in
        // the arena as in CharacterModels.
        Assert.Equal(CharacterModels.Names, Playerinfo.PI!.Characters.Select(c => c.Name));
        Assert.Equal(CharacterModels.Names.Length, Playerinfo.PI.Bots.Length);
        // The static may still refer to the menu of the unloaded scene, so it is asked whether it
        // is alive and not compared with null.
        Assert.False(MainMenu.mainMenu.IsAlive());
    }
}
