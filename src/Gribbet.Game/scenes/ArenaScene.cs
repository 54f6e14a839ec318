using Gribbet.Engine;

namespace Gribbet.Game;

public static class ArenaScene
{
    public static readonly string[] Names = { "", "", "Lava Ring", "Frost Deck", "Jungle Pit", "Sky Forge" };

    public static string NameOf(int buildIndex) => "Arena" + buildIndex;

    public static void Build(World world, int buildIndex)
    {
        // Filled in with the match.
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
    }
}
