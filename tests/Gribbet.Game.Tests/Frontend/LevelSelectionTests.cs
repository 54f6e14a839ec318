/*
 * Checks browsing, choosing and buying levels in the menu's levels panel. Browsing a locked level
 * changes only the picture and marker, whereas choosing a free or bought one also updates the
 * "MyLevel" preference and MultiplayerSettings, so the tests compare these separately. LevelPanel
 * prepares a profile with a given balance and opens the panel, and the tests carry on from there
 * with clicks.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class LevelSelectionTests
{
    /// <summary>
    /// A null storedLevel leaves "MyLevel" unset, so the menu falls back to its own default. The
    /// recorder needs a local variable because a lambda cannot capture an out parameter.
    /// </summary>
    private static GameTestWorld LevelPanel(int souls, out RecordingAnalytics analytics, int? storedLevel = null)
    {
        var recorder = new RecordingAnalytics();
        var g = GameTestWorld.Menu(p =>
        {
            p.SetString("Name", "Tester");
            p.SetInt("Souls", souls);
            if (storedLevel.HasValue) p.SetInt("MyLevel", storedLevel.Value);
        }, w => w.Module<PlatformServices>().Analytics = recorder);
        g.Step(2);
        g.Click("OpenLevelsButton");
        analytics = recorder;
        return g;
    }

    /// <summary>
    /// Walks the whole arena range, so a picture or marker left on from an earlier level fails as
    /// well.
    /// </summary>
    private static void AssertOnlyPicture(GameTestWorld g, int level)
    {
        for (int l = GameScenes.FirstArena; l <= GameScenes.LastArena; l++)
        {
            Assert.Equal(l == level, g.Object("LevelImage" + l).ActiveSelf);
            Assert.Equal(l == level, g.Object("CurrentLevelMarker" + l).ActiveSelf);
        }
    }

    [Fact]
    public void Browsing_a_locked_level_shows_it_but_keeps_the_selection()
    {
        using var g = LevelPanel(0, out _);
        g.Click("LevelButton4");

        AssertOnlyPicture(g, 4);
        Assert.True(g.Ui.IsShown("LevelLockImage"));
        Assert.True(g.Ui.IsShown("LevelUnlockButton"));
        Assert.False(g.Ui.IsShown("LevelChooseButton"));
        // No level was stored for this profile, so 2 is the default and browsing level 4 has not
        // replaced it.
        Assert.Equal(2, g.Prefs.GetInt("MyLevel"));
        Assert.Equal(2, MultiplayerSettings.multiplayersetting!.SelectedLevel);

        // The choose button is hidden for a locked level, so its handler is called directly; it
        // must fall back to the selected level 2.
        MainMenu.mainMenu!.GetComponent<LevelSelection>()!.OnChooseLevelBtn();
        AssertOnlyPicture(g, 2);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Free_levels_are_selected_at_once(int level)
    {
        // Starting from 5, which is neither test value, means the click itself has to change the
        // selection.
        using var g = LevelPanel(0, out _, storedLevel: 5);
        g.Click("LevelButton" + level);

        AssertOnlyPicture(g, level);
        Assert.False(g.Ui.IsShown("LevelLockImage"));
        Assert.True(g.Ui.IsShown("LevelChooseButton"));
        Assert.Equal(level, g.Prefs.GetInt("MyLevel"));
        Assert.Equal(level, MultiplayerSettings.multiplayersetting!.SelectedLevel);
    }

    [Fact]
    public void Exactly_1500_Souls_unlocks_and_selects_level_4()
    {
        using var g = LevelPanel(1500, out var analytics);
        // Level 5 is on view, yet the purchase yields level 4: levels are sold in order, whichever
        // one is being browsed.
        g.Click("LevelButton5");
        g.Click("LevelUnlockButton");
        Assert.True(g.Ui.IsShown("LevelLockedDialog"));
        g.Click("BuyLevelButton");

        // The price equals the balance, 1500 - 1500 = 0, so the comparison must accept an exact
        // match.
        Assert.Equal(0, g.Prefs.GetInt("Souls"));
        Assert.Equal(4, g.Prefs.GetInt("MyLevel"));
        Assert.Equal(4, MultiplayerSettings.multiplayersetting!.SelectedLevel);
        Assert.False(g.Ui.IsShown("LevelLockedDialog"));
        AssertOnlyPicture(g, 4);
        Assert.Contains("coincollect", g.OneShots());
        Assert.Equal(new[] { ("level_unlocked", "level_number", "4") }, analytics.Events);

        // Level 5 is next, and now within reach of another purchase only.
        g.Click("LevelButton5");
        Assert.True(g.Ui.IsShown("LevelLockImage"));
    }

    [Fact]
    public void One_Soul_short_refuses_the_level()
    {
        using var g = LevelPanel(1499, out var analytics);
        g.Click("LevelButton4");
        g.Click("LevelUnlockButton");
        g.Click("BuyLevelButton");

        Assert.Equal(1499, g.Prefs.GetInt("Souls"));
        Assert.Equal(2, g.Prefs.GetInt("MyLevel"));
        // The refusal plays the dialog's animation once and leaves balance, selection and
        // analytics as they were.
        Assert.Equal(1, g.Component<Animation>("LevelLockedDialog").PlayCount);
        Assert.Contains("xpDecreament", g.OneShots());
        Assert.DoesNotContain("coincollect", g.OneShots());
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void A_bought_level_shows_the_new_balance_at_once_and_stays_unlocked_on_the_next_visit()
    {
        using var g = LevelPanel(3000, out _);
        g.Click("LevelButton4");
        g.Click("LevelUnlockButton");
        g.Click("BuyLevelButton");
        Assert.Equal(4, g.Prefs.GetInt("MyLevel"));
        // 3000 - 1500 leaves 1500, and the text is read without a further step, so the purchase
        // itself must refresh it.
        Assert.Equal("1500", g.Ui.TextOf("PlayerGoldText"));
        // The highest unlocked level has its own key, apart from the selected level in "MyLevel",
        // so picking a lower level need not lose a purchase.
        Assert.Equal(4, g.Prefs.GetInt(LevelSelection.UnlockedLevelKey));

        // The menu comes back after every match: what was bought is still bought.
        g.World.Scenes.LoadScene(GameScenes.MainMenu);
        // The scene change needs steps to finish before the new menu and its settings can be read.
        g.Step(3);
        Assert.Equal(4, MultiplayerSettings.multiplayersetting!.SelectedLevel);
        AssertOnlyPicture(g, 4);
        Assert.Equal("1500", g.Ui.TextOf("PlayerGoldText"));

        g.Click("OpenLevelsButton");
        Assert.False(g.Ui.IsShown("LevelLockImage"));
        Assert.True(g.Ui.IsShown("LevelChooseButton"));
        // The next one is still for sale, at the balance left.
        g.Click("LevelButton5");
        Assert.True(g.Ui.IsShown("LevelLockImage"));
    }
}
