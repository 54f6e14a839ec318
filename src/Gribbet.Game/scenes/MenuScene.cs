using Gribbet.Engine;

namespace Gribbet.Game;

public static class MenuScene
{
    public static void Build(World world)
    {
        // Filled in with the main menu.
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
    }
}
