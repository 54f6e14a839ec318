/*
 * Builds a new list of house ads on each call, characters first, then arenas, then three fixed
 * entries, with prices and the video reward read from the classes that define them.
 */
using Gribbet.Services;

namespace Gribbet.Game;

/// <summary>The game's own advertisements: its characters and arenas to unlock and its modes to try.</summary>
public static class HouseAds
{
    public static IReadOnlyList<HouseAd> Creatives()
    {
        var ads = new List<HouseAd>();
        // Starts at 1, so index 0 gets no ad: a Count of 4 gives ads for 1, 2 and 3.
        for (int i = 1; i < CharacterModels.Count; i++)
        {
            string name = CharacterModels.Names[i];
            ads.Add(new HouseAd("Free " + name + "!", name + " waits in the menu: heal this fighter for " + MainMenu.CharacterPrice + " Souls.",
                CharacterPortraits.NameOf(i)));
        }
        for (int level = GameScenes.FirstArena; level <= GameScenes.LastArena; level++)
        {
            string arena = ArenaScene.Names[level];
            // The bound is inclusive: level FreeUpTo still gets the free line, the next one the
            // price.
            string line = level <= LevelSelection.FreeUpTo
                ? "Pick it under Levels and brawl there today."
                : "Unlock it under Levels for " + LevelSelection.LevelPrice + " Souls.";
            // The key follows the display name, so renaming an arena changes it: "Old Mill" would
            // give "level_old_mill".
            ads.Add(new HouseAd("Brawl on " + arena, line, "level_" + arena.ToLowerInvariant().Replace(' ', '_')));
        }
        ads.Add(new HouseAd("Two teams", "Choose Two teams in the menu and fight side by side.", "mode_two_teams"));
        ads.Add(new HouseAd("Eight-fighter brawls", "Set Max players to 8: bots fill every empty place.", "mode_eight_players"));
        ads.Add(new HouseAd("Souls for a video", "The menu's video button pays " + RewardedAdObject.RewardSouls + " Souls a video.", "mode_video"));
        return ads;
    }
}
