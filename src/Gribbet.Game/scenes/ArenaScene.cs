using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The arenas, build indices 2 to 5. Objects: "Main Camera" (Camera, MultiTargetCam, RevealFighters), "Arena" (the
/// platforms, ramps and props of the layout, "Floor" among them; SpawnPoints: Team1Spawn0.., Team2Spawn0..,
/// BotSpawn0..7; HazardSpots: WaterSpot, PortalSpot0..1, PickupSpot0..3, UnagiSpawnPoint), "GameSetup" (NetView 3,
/// GameSetup with the arena's configuration), "ArenaCanvas" with "ArenaTitleText" and "LeaveMatchButton" (ArenaExit).
/// The room controller runs its arena-load step here.
/// </summary>
public static class ArenaScene
{
    public static readonly string[] Names = { "", "", "Lava Ring", "Frost Deck", "Jungle Pit", "Sky Forge" };

    /// <summary>Names bots are given at random.</summary>
    public static readonly string[] BotNames =
    {
        "Bonk", "Crusher", "Ziggy", "Marrow", "Pip", "Gnash", "Tumble", "Brick",
        "Sprocket", "Nettle", "Wobble", "Fang", "Puddle", "Rumble", "Quill", "Scrap",
    };

    public static string NameOf(int buildIndex) => "Arena" + buildIndex;

    /// <summary>The name players read for an arena: its display name, or its scene name when it has none.</summary>
    public static string DisplayName(int buildIndex) =>
        buildIndex >= 0 && buildIndex < Names.Length && Names[buildIndex].Length > 0 ? Names[buildIndex] : NameOf(buildIndex);

    public static void Build(World world, int buildIndex)
    {
        GamePrefabs.Register();
        string title = buildIndex >= 0 && buildIndex < Names.Length && Names[buildIndex].Length > 0 ? Names[buildIndex] : NameOf(buildIndex);

        var arena = new GameObject("Arena");
        var layout = new ArenaBuilder(arena.Transform);
        var look = ArenaLayouts.Build(buildIndex, layout);
        ArenaHazards.Build(buildIndex, arena.Transform, look.AreaMin, look.AreaMax, layout.Unagi);
        BuildNavigation(world, arena.Transform, look);

        var cam = new GameObject("Main Camera");
        var centre = (look.AreaMin + look.AreaMax) * 0.5f;
        cam.Transform.Position = new Vector3(centre.X, 0, centre.Z) + look.CameraOffset;
        cam.Transform.EulerAngles = new Vector3(look.CameraPitch, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Background = look.Sky;
        var follow = cam.AddComponent<MultiTargetCam>();
        follow.offset = look.CameraOffset;
        Frame(follow);
        follow.AreaMin = look.AreaMin;
        follow.AreaMax = look.AreaMax;
        follow.UseArea = true;
        // However close it comes, the free part of the screen shows a third of the arena's width round the fight.
        follow.MinViewWidth = MathF.Abs(look.AreaMax.X - look.AreaMin.X) / 3f;
        cam.AddComponent<RevealFighters>().Follow = follow;

        var setupObject = new GameObject("GameSetup");
        setupObject.AddComponent<NetView>().SceneViewId = SceneViewIds.MatchController;
        var setup = setupObject.AddComponent<GameSetup>();
        Configure(setup, title, layout, follow);
        var spawner = setupObject.AddComponent<PowerUpSpawner>();
        spawner.Setup = setup;
        spawner.UnagiSpawnPoint = layout.Unagi;
        spawner.Points = layout.Pickups;

        var canvas = UiBuilder.Canvas("ArenaCanvas");
        UiBuilder.Text(canvas.Transform, "ArenaTitleText", title, UiBuilder.Top, new Vector2(0, 20), new Vector2(700, 60), fontSize: 44);
        var exit = canvas.GameObject.AddComponent<ArenaExit>();
        UiBuilder.Button(canvas.Transform, "LeaveMatchButton", "Leave", UiBuilder.TopRight, new Vector2(-20, 20), new Vector2(160, 50),
            exit.Leave, new Color(0.55f, 0.20f, 0.20f)).KeepsEdge(ScreenEdge.Top);
        ArenaMatchHud.Build(setup.GetComponent<GameSetup>()!, canvas);
        PowerUpHud.Build(canvas.Transform);
        VitalsHud.Build(canvas.Transform);
        ControlsHint.Build(canvas.Transform);
        canvas.AddComponent<PauseKey>().Setup = setup;
        AdsScene.AddToArena(world, canvas);
    }

    /// <summary>
    /// The bots' walking grid, sampled from the arena's solid pieces before anything else stands on them, with a ride
    /// from each portal's pad to the other's exit.
    /// </summary>
    private static void BuildNavigation(World world, Transform arena, ArenaLayouts.Look look)
    {
        var nav = world.Module<BotNavigation>();
        nav.Build(look.AreaMin - new Vector3(1.5f, 2f, 1.5f), look.AreaMax + new Vector3(1.5f, 6f, 1.5f));
        foreach (var portal in arena.GameObject.GetComponentsInChildren<Teleportation>(true))
            foreach (var exit in portal.PortalsLinked)
                if (portal.Transform.Parent is { } pad && exit != null) nav.AddPortal(pad.Position, exit.Position);
    }

    /// <summary>
    /// The arenas' framing: by distance, as close as holds every live fighter, so a fight fills the window; a lone
    /// fighter still sees the platform round it, and the whole layout fits at the farthest pull-back.
    /// </summary>
    public static void Frame(MultiTargetCam follow)
    {
        follow.FitView = true;
        follow.FitFieldOfView = 40f;
        follow.MinDistance = 15f;
        follow.MaxDistance = 62f;
        follow.Margin = 2f;
        // Up to the top of what floats over a fighter (its name tag, team mark and arrow), not just its head.
        follow.TargetHeight = 3.2f;
        follow.MinZoom = 55f;
        follow.MaxZoom = 18f;
        follow.ZoomLimiter = 40f;
    }

    private static void Configure(GameSetup setup, string title, ArenaBuilder layout, MultiTargetCam camera)
    {
        setup.levelName = title;
        setup.camera = camera;
        camera.targets = setup.CameraTargets;
        setup.NextPlayerTeam = 1;
        setup.SpawnpointsTeam1 = layout.Team1;
        setup.SpawnpointsTeam2 = layout.Team2;
        setup.BotsSpawnPoints = layout.Bots;
        setup.UnagiSpawnPoint = layout.Unagi;
        setup.Colors = SlotPalette.Slots.ToArray();
        setup.BotNames = (string[])BotNames.Clone();
        CharacterPortraits.Ensure(setup.World);
        setup.CharacterImages = new string[CharacterModels.Count];
        for (int i = 0; i < CharacterModels.Count; i++) setup.CharacterImages[i] = CharacterPortraits.NameOf(i);
    }
}
