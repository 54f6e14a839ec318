using Gribbet.Engine;

namespace Gribbet.Game;

public static class SplashScene
{
    public static void Build(World world)
    {
        // Filled in with the splash screen.
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
    }
}
