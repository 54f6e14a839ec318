using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>Every scene of the game by build index: the splash, the menu, then the arenas.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const int SplashIndex = 0;
    public const int MenuIndex = 1;
    public const int FirstArena = 2;
    public const int LastArena = 5;

    public static SceneCatalog Catalog()
    {
        var c = new SceneCatalog();
        c.Add(SplashIndex, Splash, w => { ForgetArena(w); SplashScene.Build(w); });
        c.Add(MenuIndex, MainMenu, w => { ForgetArena(w); MenuScene.Build(w); });
        for (int i = FirstArena; i <= LastArena; i++)
        {
            int index = i;
            c.Add(index, ArenaScene.NameOf(index), w => ArenaScene.Build(w, index));
        }
        return c;
    }

    /// <summary>Outside an arena the bots' grid of the last one no longer stands for anything.</summary>
    private static void ForgetArena(World w) => w.TryModule<Gribbet.FighterKit.BotNavigation>()?.Clear();
}
