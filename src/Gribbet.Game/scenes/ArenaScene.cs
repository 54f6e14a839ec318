using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The arenas, build indices 2 to 5. Objects: "Main Camera", "Arena" (Floor), "GameSetup" (NetView 3,
/// GameSetup), "ArenaCanvas" with "ArenaTitleText" and "LeaveMatchButton" (ArenaExit). The fighters, hazards and the match come later;
/// the room controller already runs its arena-load step here.
/// </summary>
public static class ArenaScene
{
    public static readonly string[] Names = { "", "", "Lava Ring", "Frost Deck", "Jungle Pit", "Sky Forge" };

    private static readonly Color[] FloorColors =
    {
        Color.White, Color.White,
        new(0.55f, 0.22f, 0.12f), new(0.70f, 0.82f, 0.90f), new(0.22f, 0.45f, 0.20f), new(0.45f, 0.45f, 0.55f),
    };

    public static string NameOf(int buildIndex) => "Arena" + buildIndex;

    /// <summary>The name players read for an arena: its display name, or its scene name when it has none.</summary>
    public static string DisplayName(int buildIndex) =>
        buildIndex >= 0 && buildIndex < Names.Length && Names[buildIndex].Length > 0 ? Names[buildIndex] : NameOf(buildIndex);

    public static void Build(World world, int buildIndex)
    {
        GamePrefabs.Register();
        string title = buildIndex >= 0 && buildIndex < Names.Length && Names[buildIndex].Length > 0 ? Names[buildIndex] : NameOf(buildIndex);

        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 24, -34);
        cam.Transform.EulerAngles = new Vector3(34, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;

        var arena = new GameObject("Arena");
        var floor = new GameObject("Floor", arena.Transform);
        var shape = floor.AddComponent<ShapeRenderer>();
        shape.Kind = ShapeKind.Cylinder;
        shape.Color = buildIndex >= 0 && buildIndex < FloorColors.Length ? FloorColors[buildIndex] : new Color(0.4f, 0.4f, 0.4f);
        shape.Size = new Vector3(24, 1, 24);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);

        var setup = new GameObject("GameSetup");
        setup.AddComponent<NetView>().SceneViewId = SceneViewIds.MatchController;
        setup.AddComponent<GameSetup>();

        var canvas = UiBuilder.Canvas("ArenaCanvas");
        UiBuilder.Text(canvas.Transform, "ArenaTitleText", title, UiBuilder.Top, new Vector2(0, 20), new Vector2(700, 60), fontSize: 44);
        var exit = canvas.GameObject.AddComponent<ArenaExit>();
        UiBuilder.Button(canvas.Transform, "LeaveMatchButton", "Leave", UiBuilder.TopRight, new Vector2(-20, 20), new Vector2(160, 50),
            exit.Leave, new Color(0.55f, 0.20f, 0.20f));
        ArenaMatchHud.Build(setup.GetComponent<GameSetup>()!, canvas);
        AdsScene.AddToArena(world, canvas);
    }
}
