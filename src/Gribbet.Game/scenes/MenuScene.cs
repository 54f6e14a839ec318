/*
 * Builds the whole menu scene in code. Build first sets up the settings, the character templates,
 * the sounds, the 3D stage and the camera, then creates the MainMenu and LevelSelection
 * components, and finally fills the canvas. The Build... helpers create widgets, store those the
 * components need in their fields and route clicks to their methods through MenuUi, which adds the
 * sound. Order matters: later canvas children cover earlier ones, and widgets that need a panel
 * built after them look it up when clicked. Networking, practice and ads are attached at the end,
 * once the objects they use exist.
 */
using System.Globalization;
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

// Objects of the menu scene, by name (tests and the headless client act on these):
//
//   MenuSettings (MultiplayerSettings; the first one survives scene loads), PlayerInfo (Playerinfo,
//   with PlayerTemplates/<name> and BotTemplates/<name>), Profile, SoundManager (SoundMangerScript),
//   MainMenu (MainMenu + LevelSelection), Stage (Floor, Plinth, Backdrop), StageCharacter0..3,
//   StagePowerUp0..3, CameraViews (CameraViewCharacters = 0, CameraViewConnecting = 1,
//   CameraViewLevels = 2), MenuCamera (Camera + CameraViewGamepLay, off until sign-in).
//
//   MenuCanvas
//     PlayerNameText, SoulsIcon, PlayerGoldText, FPSText (FPS), MuteButton, QuitButton
//     OptionsPanel: ModeText, ModeFreeForAllButton, ModeTeamsButton, LevelDropdown (Dd),
//       MaxPlayersText, MaxPlayersSlider, BotLevelText, BotLevelSlider, OpenLevelsButton, RewardedVideoBtn
//     CharacterPanel: CharacterButton0..3, CharacterStatsText, LockImage, UnlockButton, ChooseButton
//     NetworkPanel (left empty for the matchmaking controls)
//     LockedDialog (Animation): LockedText, BuyCharacterButton, CloseLockedDialogButton
//     LevelPanel: LevelTitleText, LevelButton2..5, LevelImage2..5 (LevelImages),
//       CurrentLevelMarker2..5 (CurrentLevelImage), LevelLockImage, LevelUnlockButton,
//       LevelChooseButton, LevelBackButton,
//       LevelLockedDialog (Animation): LevelLockedText, BuyLevelButton, CloseLevelDialogButton
//     LoadingScreen: LoadingText
//     sign-in, Authentication front end: Authentication: AuthenticationScreen (SigningInText),
//       LoginScreen: MainText, NameBar, LoginButton
//     sign-in, PlayGames front end: PlayGamesController: WelcomeScreen (WelcomeText),
//       NewUserScreen: NewUserPromptText, NewUserNameBar, NewUserErrorText, NewUserButton

/// <summary>What the networking code needs of the menu scene to add its own objects.</summary>
public sealed record MenuRefs(
    World World,
    Canvas Canvas,
    MainMenu MainMenu,
    CameraViewGamepLay CameraView,
    GameObject LoadingScreen,
    Panel NetworkPanel,
    MultiplayerSettings Settings,
    SoundMangerScript Sounds,
    SignInFrontEnd FrontEnd);

/// <summary>
/// The menu scene: a character stage in 3D, the menu camera and its viewpoints, and the interface.
/// The networking code adds its part through <see cref="BuildNetwork"/> (scenes/MenuScene.Net.cs);
/// with the <see cref="SignInFrontEnd.PlayGames"/> front end it must put its connection controller
/// into <see cref="MainMenu._server"/> switched off, since that front end switches it on.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// Number of characters on the stage and in the character panel. CharacterModels must have at
    /// least this many entries. The panel's width is tied to it as well: the fourth button ends at
    /// 20 + 3 * 170 + 150 = 680 of 700, so a fifth would fall outside.
    /// </summary>
    public const int CharacterCount = 4;

    /// <summary>Room-size slider positions and the player counts they stand for.</summary>
    private static readonly int[] MaxPlayerSteps = { 4, 6, 8 };

    private static readonly Color PanelColor = new(0.05f, 0.08f, 0.12f, 0.85f);
    private static readonly Color DialogColor = new(0.12f, 0.10f, 0.18f, 0.95f);
    private static readonly Color BuyColor = new(0.85f, 0.60f, 0.10f);
    private static readonly Color CloseColor = new(0.55f, 0.20f, 0.20f);

    /// <summary>
    /// A partial method of this form may go without a body, and the call in Build then does
    /// nothing, so the menu does not depend on the networking being there.
    /// </summary>
    static partial void BuildNetwork(World world, MenuRefs refs);

    public static void Build(World world)
    {
        // Settings first: everything below may read them while it is built.
        var settingsObject = new GameObject("MenuSettings");
        settingsObject.AddComponent<MultiplayerSettings>();
        // Read through the static field and not from AddComponent, because on a return to the menu
        // the instance in force is the first one, which survived the scene load, and not the one
        // just added.
        var settings = MultiplayerSettings.multiplayersetting!;
        // The player's settings as stored (a new profile, or one edited outside the game, included).
        GameSettings.ApplyAll();

        BuildPlayerInfo();
        // The house ads and the arenas show the characters' portraits.
        CharacterPortraits.Ensure(world);
        new GameObject("Profile").AddComponent<Profile>();
        // Must exist before the canvas is built, since MenuUi and the level list play their clicks
        // through it.
        var sounds = GameSounds.CreateManager("SoundManager", GameSounds.MainMenu());

        BuildStage(out var characters, out var powerUps);
        var cameraObject = BuildCamera(out var cameraView);

        var menuObject = new GameObject("MainMenu");
        var menu = menuObject.AddComponent<MainMenu>();
        var levels = menuObject.AddComponent<LevelSelection>();
        menu.SoundManger = sounds;
        menu.Characters = characters;
        menu.CharactersPowerUps = powerUps;
        menu.Camera = cameraObject;
        // The matchmaking names an unnamed custom room after entry SelectedLevel + 2.
        menu.LevelNames = new string[GameScenes.LastArena + 3];
        // Entry i names level i - 2, and entries without an arena hold an empty string. With
        // arenas 2 to 5 there are 8 entries: 0 to 3 are empty and 4 to 7 hold the names, so
        // selected level 5 is found at entry 7.
        for (int i = 0; i < menu.LevelNames.Length; i++)
        {
            int level = i - 2;
            menu.LevelNames[i] = level >= GameScenes.FirstArena && level <= GameScenes.LastArena ? ArenaScene.Names[level] : "";
        }

        var canvas = UiBuilder.Canvas("MenuCanvas");
        var ui = new MenuUi(canvas.Transform, sounds);
        // Both settingsScreen and levelPanel are still null when the buttons that open them are
        // built. The lambdas capture the variables and not their values, so a click later on finds
        // the panel assigned further down. Passing the variables directly would hand over null for
        // good.
        SettingsScreen? settingsScreen = null;
        BuildTopBar(ui, menu, () => settingsScreen);
        GameObject? levelPanel = null;
        BuildOptions(ui, menu, levels, settings, () => levelPanel);
        BuildCharacterPanel(ui, menu);
        var networkPanel = UiBuilder.Panel(canvas.Transform, "NetworkPanel", UiBuilder.Right, new Vector2(-20, 40), new Vector2(300, 360));
        networkPanel.ChildLayout = LayoutDirection.Vertical;
        // From here the order of building decides what covers what: the level panel lies over the
        // locked dialog, the loading screen over both, and the sign-in screens over the loading
        // screen. Moving a call changes which panel is seen and clicked when two are open.
        BuildLockedDialog(ui, menu);
        levelPanel = BuildLevelPanel(ui, menu, levels);
        menu.LoadingScreen = BuildLoadingScreen(ui);

        // Just one front end is built. Every value other than PlayGames gets the name login of
        // BuildAuthentication.
        var frontEnd = world.Module<FrontEndSettings>().SignIn;
        if (frontEnd == SignInFrontEnd.PlayGames) BuildPlayGames(ui);
        else BuildAuthentication(ui);
        // Last, so the dialog covers everything else.
        settingsScreen = BuildSettings(ui);

        // Comes after the panels because MenuRefs carries finished objects: the loading screen and
        // the network panel must already be assigned when the record is made.
        BuildNetwork(world, new MenuRefs(world, canvas, menu, cameraView, menu.LoadingScreen, networkPanel, settings, sounds, frontEnd));
        BuildPractice(ui);
        AdsScene.AddToMenu(world, canvas, menu);
    }

    // ---- 3D ---------------------------------------------------------------------------------------

    private static void BuildPlayerInfo()
    {
        var go = new GameObject("PlayerInfo");
        // The arenas read the templates, so the object outlives the menu; the next menu's copy replaces it.
        GameObject.DontDestroyOnLoad(go);
        // Both holders are children of PlayerInfo, so the templates under them outlive the menu
        // together with it.
        var players = new GameObject("PlayerTemplates", go.Transform);
        var bots = new GameObject("BotTemplates", go.Transform);
        var info = go.AddComponent<Playerinfo>();
        info.Characters = new GameObject[CharacterModels.Count];
        info.Bots = new GameObject[CharacterModels.Count];
        // Covers CharacterModels.Count and not just the characters on the stage. The same index
        // finds a character in Characters and in Bots, so the two arrays must be filled in step.
        for (int i = 0; i < CharacterModels.Count; i++)
        {
            info.Characters[i] = CharacterModels.Build(i, CharacterModels.Names[i], players.Transform);
            // Templates stay switched off so that they do not appear in the scene themselves; the
            // same goes for the bot copy below.
            info.Characters[i].SetActive(false);
            info.Bots[i] = CharacterModels.Build(i, CharacterModels.Names[i], bots.Transform);
            info.Bots[i].SetActive(false);
        }
    }

    /// <summary>
    /// Creates the scenery and, for each character, a model and its power-up, returned in arrays
    /// that share the character's index. All models stand on the same spot, as do all power-ups,
    /// and all start switched off, so whoever shows one has to hide the one before it.
    /// </summary>
    private static void BuildStage(out GameObject[] characters, out GameObject[] powerUps)
    {
        var stage = new GameObject("Stage");
        Shape(stage.Transform, "Floor", ShapeKind.Plane, new Color(0.20f, 0.35f, 0.22f), Vector3.Zero, new Vector3(40, 1, 40));
        // A shape's position is its centre: at 0.15 with a height of 0.3 the plinth reaches from
        // the floor to 0.3, the height at which the models are placed below. Change the two
        // together, or the characters float or sink.
        Shape(stage.Transform, "Plinth", ShapeKind.Cylinder, new Color(0.55f, 0.50f, 0.45f), new Vector3(0, 0.15f, 0), new Vector3(3, 0.3f, 3));
        // Scenery for the level view, not for the characters. That camera stands at (4, 2.5, 0.5)
        // turned by 35 degrees, so its line of sight crosses z = 6 near x = 7.9, inside the wall's
        // span of 3 to 11.
        Shape(stage.Transform, "Backdrop", ShapeKind.Cube, new Color(0.25f, 0.20f, 0.35f), new Vector3(7, 2.5f, 6), new Vector3(8, 5, 0.2f));

        characters = new GameObject[CharacterCount];
        powerUps = new GameObject[CharacterCount];
        for (int i = 0; i < CharacterCount; i++)
        {
            var model = CharacterModels.Build(i, "StageCharacter" + i);
            // Models face +Z, towards the stage camera.
            model.Transform.Position = new Vector3(0, 0.3f, 0);
            model.SetActive(false);
            characters[i] = model;

            var powerUp = CharacterModels.BuildPowerUp(i, "StagePowerUp" + i);
            powerUp.Transform.Position = new Vector3(1.1f, 1.2f, 0);
            powerUp.SetActive(false);
            powerUps[i] = powerUp;
        }
    }

    private static GameObject BuildCamera(out CameraViewGamepLay view)
    {
        var viewsRoot = new GameObject("CameraViews");
        // The order is part of the contract: ChangeCamPosition(2) shows the levels and
        // ChangeCamPosition(0) returns to the characters, so new viewpoints belong at the end.
        var views = new[]
        {
            View(viewsRoot.Transform, "CameraViewCharacters", new Vector3(0, 1.6f, 4.5f), new Vector3(8, 180, 0)),
            View(viewsRoot.Transform, "CameraViewConnecting", new Vector3(0, 4.5f, 11f), new Vector3(16, 180, 0)),
            View(viewsRoot.Transform, "CameraViewLevels", new Vector3(4, 2.5f, 0.5f), new Vector3(5, 35, 0)),
        };

        var go = new GameObject("MenuCamera");
        // Starts wide and glides onto the stage once the player is signed in.
        go.Transform.Position = new Vector3(0, 7, 15);
        go.Transform.EulerAngles = new Vector3(22, 180, 0);
        go.AddComponent<Camera>();
        view = go.AddComponent<CameraViewGamepLay>();
        view.views = views;
        view.transitionSpeed = 3f;
        view.index = 0;
        // Leaves the camera at its wide starting position. With index already 0, switching the
        // component on is enough to send it to the character view.
        view.Enabled = false;
        return go;
    }

    private static Transform View(Transform parent, string name, Vector3 position, Vector3 euler)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.Transform;
    }

    /// <summary>
    /// The size goes to the renderer and not into the transform's scale, and the position is
    /// relative to the parent, which for the stage lies at the origin.
    /// </summary>
    private static void Shape(Transform parent, string name, ShapeKind kind, Color color, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<ShapeRenderer>();
        r.Kind = kind;
        r.Color = color;
        r.Size = size;
    }

    // ---- interface --------------------------------------------------------------------------------

    /// <summary>Widget helpers that also play the interface sounds through the sound manager.</summary>
    private sealed class MenuUi
    {
        public readonly Transform Root;
        /// <summary>Null where no sound manager runs (the arena's copy of the settings).</summary>
        public readonly SoundMangerScript? Sounds;

        public MenuUi(Transform root, SoundMangerScript? sounds) { Root = root; Sounds = sounds; }

        /// <summary>
        /// Wraps onClick so that the sound is requested first and the action runs after it, even
        /// when the action hides the button or leaves the menu. Without a sound manager the click
        /// is silent but still acts. The sound is a clip name, so spellings such as "xpIncreament"
        /// must match the names the sound manager knows.
        /// </summary>
        public Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
            Action onClick, string sound = "buttonClick", Color? color = null)
        {
            var sounds = Sounds;
            return UiBuilder.Button(parent, name, label, anchor, position, size, () =>
            {
                sounds?.PlayAudioClip(sound);
                onClick();
            }, color);
        }
    }

    private static void BuildTopBar(MenuUi ui, MainMenu menu, Func<SettingsScreen?> settings)
    {
        var root = ui.Root;
        menu.PlayerNameText = UiBuilder.Text(root, "PlayerNameText", "", UiBuilder.TopLeft, new Vector2(20, 20), new Vector2(320, 40),
            fontSize: 28, alignment: TextAnchor.MiddleLeft);
        UiBuilder.Image(root, "SoulsIcon", UiBuilder.TopRight, new Vector2(-210, 20), new Vector2(40, 40), new Color(0.6f, 0.85f, 1f), "soul");
        menu.PlayerGoldText = UiBuilder.Text(root, "PlayerGoldText", "0", UiBuilder.TopRight, new Vector2(-20, 20), new Vector2(180, 40),
            fontSize: 28, alignment: TextAnchor.MiddleRight);

        var fps = UiBuilder.Text(root, "FPSText", "", UiBuilder.TopLeft, new Vector2(20, 64), new Vector2(160, 28),
            fontSize: 18, alignment: TextAnchor.MiddleLeft);
        fps.AddComponent<FPS>();

        // Declared ahead of the button because the two need each other: the click handler
        // refreshes the label, and the label component can only be added once the button exists.
        // After each click, Refresh brings the caption in line with the new mute state.
        MuteLabel? label = null;
        var mute = ui.Button(root, "MuteButton", MuteLabel.Text(), UiBuilder.TopRight, new Vector2(-20, 70), new Vector2(160, 40), () =>
        {
            SoundMangerScript.MuteCompleteAudio();
            label?.Refresh();
        });
        label = mute.GameObject.AddComponent<MuteLabel>();
        ui.Button(root, "QuitButton", "Quit", UiBuilder.TopRight, new Vector2(-20, 120), new Vector2(160, 40), menu.Close, color: CloseColor);
        ui.Button(root, "SettingsButton", "Settings", UiBuilder.TopRight, new Vector2(-190, 120), new Vector2(160, 40), () => settings()?.Open());
    }


    private static void BuildOptions(MenuUi ui, MainMenu menu, LevelSelection levels, MultiplayerSettings settings, Func<GameObject?> levelPanel)
    {
        var panel = UiBuilder.Panel(ui.Root, "OptionsPanel", UiBuilder.Left, new Vector2(20, 0), new Vector2(266, 430), PanelColor);
        // The layout stacks the children in the order they are created, which is why they all pass
        // a zero position. The sizes add up: 250 plus twice the padding of 8 is the panel's width
        // of 266, and the ten rows take 370 of its 430 in height, so there is little room for
        // another.
        panel.ChildLayout = LayoutDirection.Vertical;
        panel.Padding = 8;
        var p = panel.Transform;
        // Narrow enough to clear the character panel below it.
        var size = new Vector2(250, 40);

        menu.ModeText = UiBuilder.Text(p, "ModeText", "Game mode", UiBuilder.Top, Vector2.Zero, new Vector2(250, 30), fontSize: 20);
        // A button's place in the array, its index into ModeNames and the number passed to
        // OnClickGameModeSelection are the same mode number; keep all three in step.
        menu.ModeButtons = new[]
        {
            ui.Button(p, "ModeFreeForAllButton", QuorvRoom.ModeNames[0], UiBuilder.Top, Vector2.Zero, size, () => menu.OnClickGameModeSelection(0)),
            ui.Button(p, "ModeTeamsButton", QuorvRoom.ModeNames[1], UiBuilder.Top, Vector2.Zero, size, () => menu.OnClickGameModeSelection(1)),
        };

        // Lists arenas alone, so option 0 stands for level GameScenes.FirstArena and not for level
        // 0.
        var dd = UiBuilder.Dropdown(p, "LevelDropdown",
            Enumerable.Range(GameScenes.FirstArena, GameScenes.LastArena - GameScenes.FirstArena + 1).Select(i => ArenaScene.Names[i]),
            UiBuilder.Top, Vector2.Zero, size);
        // A dropdown is not made through MenuUi, so it plays the click sound itself. The new index
        // is ignored here, as OnClickLevelSelection takes no argument.
        dd.OnValueChanged.AddListener(_ =>
        {
            menu.SoundManger.PlayAudioClip("buttonClick");
            menu.OnClickLevelSelection();
        });
        menu.Dd = dd;

        var playersText = UiBuilder.Text(p, "MaxPlayersText", PlayersLabel(settings.maxPlayers), UiBuilder.Top, Vector2.Zero, new Vector2(250, 30), fontSize: 20);
        // Turns the player count into a slider position: 6 gives position 1. A count that is not
        // in MaxPlayerSteps gives -1 and puts the handle at the last position. The listener is
        // attached afterwards, so this starting position does not change the settings.
        int step = Array.IndexOf(MaxPlayerSteps, settings.maxPlayers);
        var slider = UiBuilder.Slider(p, "MaxPlayersSlider", 0, MaxPlayerSteps.Length - 1, whole: true,
            step < 0 ? MaxPlayerSteps.Length - 1 : step, UiBuilder.Top, Vector2.Zero, size);
        // The menu handles the choice first, and the label then shows the count the settings hold,
        // not the one the slider suggests. The settings are looked up anew on each change; if
        // there are none, the label keeps its old text.
        slider.OnValueChanged.AddListener(_ =>
        {
            menu.MaxPlayersSelect(slider);
            var current = MultiplayerSettings.multiplayersetting;
            if (current != null) playersText.Value = PlayersLabel(current.maxPlayers);
        });

        // How well the bots of a room made here play; the room carries it to everyone in it.
        var botsText = UiBuilder.Text(p, "BotLevelText", BotLevels.Label(settings.BotLevel), UiBuilder.Top, Vector2.Zero, new Vector2(250, 30), fontSize: 20);
        var bots = UiBuilder.Slider(p, "BotLevelSlider", 0, BotLevels.Names.Length - 1, whole: true, (int)settings.BotLevel,
            UiBuilder.Top, Vector2.Zero, size);
        bots.OnValueChanged.AddListener(_ =>
        {
            var current = MultiplayerSettings.multiplayersetting;
            // Positions between two levels are ignored, because the cast below cuts off the
            // fraction: 1.9 would otherwise count as level 1. The value 2 passes and is handled as
            // level 2.
            if (current == null || bots.Value != MathF.Round(bots.Value)) return;
            current.ChooseBotLevel(BotLevels.Clamp((int)bots.Value));
            botsText.Value = BotLevels.Label(current.BotLevel);
        });

        // Shows the panel, moves the camera to the level viewpoint, then runs the same handler as
        // a click on the selected level's button, so the panel opens on the current choice and not
        // on a blank or earlier one.
        ui.Button(p, "OpenLevelsButton", "Levels", UiBuilder.Top, Vector2.Zero, size, () =>
        {
            if (levelPanel() is { } shown) menu.SetActive(shown);
            menu.ChangeCamPosition(2);
            var current = MultiplayerSettings.multiplayersetting;
            if (current != null) levels.OnClickLevelSelection(current.SelectedLevel);
        });
        menu.RewardedVideoBtn = ui.Button(p, "RewardedVideoBtn", "Video: +150 Souls", UiBuilder.Top, Vector2.Zero, size,
            menu.OnRewardVideoClick, color: BuyColor).GameObject;
    }

    /// <summary>"PracticeButton" (and the "Practice" object with its <see cref="PracticeMatch"/>): a match against bots with no network.</summary>
    private static void BuildPractice(MenuUi ui)
    {
        var practice = new GameObject("Practice").AddComponent<PracticeMatch>();
        // One row below the Settings button, which ends at 120 + 40 = 160, leaving a gap of 10.
        var button = ui.Button(ui.Root, "PracticeButton", "Practice", UiBuilder.TopRight, new Vector2(-190, 170), new Vector2(160, 40), practice.Begin,
            color: new Color(0.25f, 0.45f, 0.65f));
        // Under the dialogs, the loading screen and the sign-in panels, like the rest of the menu.
        button.Transform.SetSiblingIndex(0);
    }

    private static string PlayersLabel(int maxPlayers) => "Max players: " + maxPlayers.ToString(CultureInfo.InvariantCulture);

    private static void BuildCharacterPanel(MenuUi ui, MainMenu menu)
    {
        var panel = UiBuilder.Panel(ui.Root, "CharacterPanel", UiBuilder.Bottom, new Vector2(0, -20), new Vector2(700, 150), PanelColor);
        var p = panel.Transform;
        for (int i = 0; i < CharacterCount; i++)
        {
            // A copy for the click handler. A for loop has one variable for all its rounds, so
            // handlers that captured i would all pass its final value, 4, which is no valid
            // character.
            int number = i;
            ui.Button(p, "CharacterButton" + i, CharacterModels.Names[i], UiBuilder.TopLeft, new Vector2(20 + i * 170, 10), new Vector2(150, 46),
                () => menu.OnClickCharSelection(number));
        }
        // What sets the character looked at apart, in the strip between its button row and the choose row.
        menu.CharacterStatsText = UiBuilder.Text(p, "CharacterStatsText", "", UiBuilder.TopLeft, new Vector2(20, 58), new Vector2(660, 24),
            fontSize: 15, color: new Color(0.85f, 0.9f, 1f));
        var lockImage = UiBuilder.Image(p, "LockImage", UiBuilder.BottomLeft, new Vector2(20, -15), new Vector2(50, 50), new Color(0.8f, 0.8f, 0.8f), "lock");
        lockImage.GameObject.SetActive(false);
        menu.LockImage = lockImage.GameObject;
        var unlock = ui.Button(p, "UnlockButton", "Unlock", UiBuilder.Bottom, new Vector2(-100, -15), new Vector2(180, 50), menu.UnlockCharacters, color: BuyColor);
        // The panel starts out as for an available character: lock and Unlock hidden, Choose
        // shown. MainMenu receives all three objects so that it can switch them for the character
        // looked at.
        unlock.GameObject.SetActive(false);
        menu.UnlockButton = unlock.GameObject;
        menu.ChooseButton = ui.Button(p, "ChooseButton", MainMenu.ChooseLabel, UiBuilder.Bottom, new Vector2(100, -15), new Vector2(180, 50),
            menu.ChooseCharacter, sound: "xpIncreament").GameObject;
        menu.SelectedCharacterText = UiBuilder.Text(p, "SelectedCharacterText", "", UiBuilder.BottomRight, new Vector2(-12, -15), new Vector2(140, 50),
            fontSize: 18, alignment: TextAnchor.MiddleRight);
        // Cut to the characters on the stage, so that an index from the character buttons finds
        // its name here.
        menu.CharacterNames = CharacterModels.Names.Take(CharacterCount).ToArray();
    }

    private static void BuildLockedDialog(MenuUi ui, MainMenu menu)
    {
        var dialog = UiBuilder.Panel(ui.Root, "LockedDialog", UiBuilder.Center, Vector2.Zero, new Vector2(520, 260), DialogColor);
        dialog.AddComponent<Animation>();
        var d = dialog.Transform;
        menu.LockedText = UiBuilder.Text(d, "LockedText", "", UiBuilder.Top, new Vector2(0, 30), new Vector2(480, 90), fontSize: 26);
        // The price here is plain text. BuyCharacter receives no amount, so changing this caption
        // does not change what is charged.
        menu.BuyButton = ui.Button(d, "BuyCharacterButton", "Buy (2000)", UiBuilder.Bottom, new Vector2(-110, -30), new Vector2(200, 56), menu.BuyCharacter, sound: "buttonClick", color: BuyColor).GameObject;
        ui.Button(d, "CloseLockedDialogButton", "Close", UiBuilder.Bottom, new Vector2(110, -30), new Vector2(200, 56),
            () => menu.DeActive(dialog.GameObject), color: CloseColor);
        dialog.GameObject.SetActive(false);
        menu.LockedDialog = dialog.GameObject;
    }

    private static GameObject BuildLevelPanel(MenuUi ui, MainMenu menu, LevelSelection levels)
    {
        var panel = UiBuilder.Panel(ui.Root, "LevelPanel", UiBuilder.Center, Vector2.Zero, new Vector2(900, 520), PanelColor);
        var p = panel.Transform;
        UiBuilder.Text(p, "LevelTitleText", "Choose a level", UiBuilder.Top, new Vector2(0, 16), new Vector2(600, 44), fontSize: 32);

        // Both ends are included, hence the + 1: arenas 2 to 5 make 4. The arrays start at 0, so
        // entry i belongs to level FirstArena + i, and code that indexes them by level must
        // subtract FirstArena.
        int count = GameScenes.LastArena - GameScenes.FirstArena + 1;
        menu.LevelImages = new GameObject[count];
        menu.CurrentLevelImage = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop, so each click handler keeps its own level. The columns are
            // 215 apart, and the fourth ends at 30 + 3 * 215 + 195 = 870 of 900; another arena
            // needs a wider panel or narrower buttons.
            int level = GameScenes.FirstArena + i;
            ui.Button(p, "LevelButton" + level, ArenaScene.Names[level], UiBuilder.TopLeft, new Vector2(30 + i * 215, 80), new Vector2(195, 50),
                () => levels.OnClickLevelSelection(level));
            var marker = UiBuilder.Image(p, "CurrentLevelMarker" + level, UiBuilder.TopLeft, new Vector2(30 + i * 215, 134), new Vector2(195, 8),
                new Color(1f, 0.85f, 0.2f));
            marker.GameObject.SetActive(false);
            menu.CurrentLevelImage[i] = marker.GameObject;
            // The pictures all lie in the same place and start hidden, so no more than one should
            // be shown at a time. The sprite name comes from the arena's name in lower case with
            // underscores for spaces: "Two Words" would look for "level_two_words". Renaming an
            // arena therefore also means renaming its picture.
            var picture = UiBuilder.Image(p, "LevelImage" + level, UiBuilder.Center, new Vector2(0, 40), new Vector2(480, 220),
                Color.White, "level_" + ArenaScene.Names[level].ToLowerInvariant().Replace(' ', '_'));
            picture.GameObject.SetActive(false);
            menu.LevelImages[i] = picture.GameObject;
        }

        // Same centre as the level pictures and created after them, so the lock is drawn over the
        // picture of a locked level.
        var lockImage = UiBuilder.Image(p, "LevelLockImage", UiBuilder.Center, new Vector2(0, 40), new Vector2(90, 90), new Color(0.8f, 0.8f, 0.8f), "lock");
        lockImage.GameObject.SetActive(false);
        levels.LockImage = lockImage.GameObject;

        var dialog = UiBuilder.Panel(p, "LevelLockedDialog", UiBuilder.Center, Vector2.Zero, new Vector2(520, 240), DialogColor);
        dialog.AddComponent<Animation>();
        UiBuilder.Text(dialog.Transform, "LevelLockedText", "Unlock This Level for 1500 Souls?", UiBuilder.Top, new Vector2(0, 30), new Vector2(480, 80), fontSize: 26);
        // As with the characters, the 1500 in this caption and in the text above is wording only;
        // BuyLevel is not given a price.
        ui.Button(dialog.Transform, "BuyLevelButton", "Buy (1500)", UiBuilder.Bottom, new Vector2(-110, -30), new Vector2(200, 56), levels.BuyLevel, color: BuyColor);
        ui.Button(dialog.Transform, "CloseLevelDialogButton", "Close", UiBuilder.Bottom, new Vector2(110, -30), new Vector2(200, 56),
            () => menu.DeActive(dialog.GameObject), color: CloseColor);
        dialog.GameObject.SetActive(false);
        levels.LockedDialog = dialog.GameObject;

        // Buys nothing itself: it opens the dialog, whose Buy button calls BuyLevel.
        var unlock = ui.Button(p, "LevelUnlockButton", "Unlock", UiBuilder.Bottom, new Vector2(-210, -24), new Vector2(190, 52),
            () => menu.SetActive(dialog.GameObject), color: BuyColor);
        unlock.GameObject.SetActive(false);
        levels.UnlockButton = unlock.GameObject;

        // Shared by Choose and Back, which differ only in caption, place, sound and colour. The
        // level choice is passed on while the panel is still open, then the panel is hidden and
        // the camera returns to the characters.
        void Close()
        {
            levels.OnChooseLevelBtn();
            menu.DeActive(panel.GameObject);
            menu.ChangeCamPosition(0);
        }
        levels.ChooseButton = ui.Button(p, "LevelChooseButton", "Choose", UiBuilder.Bottom, new Vector2(0, -24), new Vector2(190, 52), Close,
            sound: "xpIncreament").GameObject;
        ui.Button(p, "LevelBackButton", "Back", UiBuilder.Bottom, new Vector2(210, -24), new Vector2(190, 52), Close, color: CloseColor);

        // The dialog sits above the panel's other widgets.
        dialog.Transform.SetAsLastSibling();
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private static GameObject BuildLoadingScreen(MenuUi ui)
    {
        var screen = UiBuilder.Fill(ui.Root, "LoadingScreen", new Color(0, 0, 0, 0.92f));
        UiBuilder.Text(screen.Transform, "LoadingText", "Loading...", UiBuilder.Center, Vector2.Zero, new Vector2(600, 80), fontSize: 48);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>
    /// Builds the name login: a backdrop with the Authentication component and two screens below
    /// it. The waiting screen starts visible and the name form hidden, so the player first sees the
    /// sign-in message; the component holds both objects and can swap them.
    /// </summary>
    private static void BuildAuthentication(MenuUi ui)
    {
        var root = UiBuilder.Fill(ui.Root, "Authentication", new Color(0, 0, 0, 0.6f));
        var auth = root.AddComponent<Authentication>();

        var waiting = UiBuilder.Fill(root.Transform, "AuthenticationScreen");
        UiBuilder.Text(waiting.Transform, "SigningInText", "Signing in...", UiBuilder.Center, Vector2.Zero, new Vector2(600, 60), fontSize: 32);
        auth.AuthenticationScreen = waiting.GameObject;

        var login = UiBuilder.Panel(root.Transform, "LoginScreen", UiBuilder.Center, Vector2.Zero, new Vector2(560, 300), DialogColor);
        var l = login.Transform;
        auth.mainText = UiBuilder.Text(l, "MainText", "", UiBuilder.Top, new Vector2(0, 24), new Vector2(520, 60), fontSize: 26);
        // The limit of 16 is the same in all three name fields, this one, the PlayGames form and
        // the settings dialog; keep them equal, or a name accepted in one could not be typed in
        // another.
        auth.NameBar = UiBuilder.Input(l, "NameBar", "Your name", UiBuilder.Center, new Vector2(0, 0), new Vector2(420, 52), characterLimit: 16);
        ui.Button(l, "LoginButton", "OK", UiBuilder.Bottom, new Vector2(-110, -24), new Vector2(200, 56), auth.Login);
        NamePromptKeys(ui, login.GameObject, auth.NameBar, auth.Login, "LoginQuitButton");
        login.GameObject.SetActive(false);
        auth.LoginScreen = login.GameObject;
    }

    // The name dialog covers the menu, its Quit button included, so it brings its own; Enter confirms
    // the name and Escape leaves the game, as on the menu behind it.
    private static void NamePromptKeys(MenuUi ui, GameObject dialog, InputField field, Action confirm, string quitName)
    {
        // One handler for both the Quit button and Escape, so the two cannot drift apart. It asks
        // the current world to quit.
        static void Quit() => World.Current.RequestQuit();
        ui.Button(dialog.Transform, quitName, "Quit", UiBuilder.Bottom, new Vector2(110, -24), new Vector2(200, 56), Quit, color: CloseColor);
        field.OnSubmit.AddListener(_ => confirm());
        // Added to the dialog's own object, so it is switched on and off together with the form
        // and its keys belong to the form alone.
        var keys = dialog.AddComponent<DialogKeys>();
        keys.Field = field;
        keys.OnConfirm = confirm;
        keys.OnCancel = Quit;
    }

    /// <summary>
    /// Counterpart of BuildAuthentication for the other front end, built the same way: the welcome
    /// screen starts visible, the form for a new name starts hidden, and PlayGamesController holds
    /// both.
    /// </summary>
    private static void BuildPlayGames(MenuUi ui)
    {
        var root = UiBuilder.Fill(ui.Root, "PlayGamesController", new Color(0, 0, 0, 0.6f));
        var pg = root.AddComponent<PlayGamesController>();

        var welcome = UiBuilder.Fill(root.Transform, "WelcomeScreen");
        pg.mainText = UiBuilder.Text(welcome.Transform, "WelcomeText", "", UiBuilder.Center, Vector2.Zero, new Vector2(800, 80), fontSize: 40);
        pg._welcomeScreen = welcome.GameObject;

        var form = UiBuilder.Panel(root.Transform, "NewUserScreen", UiBuilder.Center, Vector2.Zero, new Vector2(560, 320), DialogColor);
        var f = form.Transform;
        UiBuilder.Text(f, "NewUserPromptText", "Choose your name", UiBuilder.Top, new Vector2(0, 20), new Vector2(520, 50), fontSize: 28);
        pg.NameBar = UiBuilder.Input(f, "NewUserNameBar", "Your name", UiBuilder.Center, new Vector2(0, -10), new Vector2(420, 52), characterLimit: 16);
        // Starts empty and sits just below the name field: the field reaches down to -10 + 26 = 16
        // from the centre and this text begins at 50 - 18 = 32.
        pg._errorText = UiBuilder.Text(f, "NewUserErrorText", "", UiBuilder.Center, new Vector2(0, 50), new Vector2(520, 36), fontSize: 20);
        ui.Button(f, "NewUserButton", "OK", UiBuilder.Bottom, new Vector2(-110, -20), new Vector2(200, 56), pg.NewUserBtn);
        // Gives the form its own Quit button and keys; Enter and the OK button both end in
        // NewUserBtn, so a name is checked in one place.
        NamePromptKeys(ui, form.GameObject, pg.NameBar, pg.NewUserBtn, "NewUserQuitButton");
        form.GameObject.SetActive(false);
        pg._loginScreen = form.GameObject;
    }
}
