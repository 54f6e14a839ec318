using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// Plays the menu for a client without a window: signs in with <see cref="GameOptions.Name"/> through the
/// sign-in front end (types the name and confirms, as a player would) and, with <see cref="GameOptions.Battle"/>,
/// presses Battle once the connection stands. It notes the room it joined and the arena it reached in the log.
/// </summary>
public sealed class HeadlessPilot : WorldModule
{
    private readonly string? _name;
    private readonly bool _battle;
    private readonly bool _practice;
    private readonly int? _level, _players;
    private readonly Gribbet.FighterKit.BotDifficulty? _bots;
    private bool _choicesMade;
    private bool _practicePressed;
    private readonly string? _room;
    // Room list opened at this game time; the room is joined from it, or created once the list had time to come.
    private double _listOpenedAt = -1;
    private bool _roomAsked;
    private bool _signedIn;
    private bool _battlePressed;
    private string? _roomNoted;
    private int _sceneNoted = -1;

    public HeadlessPilot(GameOptions options)
    {
        _name = string.IsNullOrEmpty(options.Name) ? null : options.Name;
        _battle = options.Battle;
        _practice = options.Practice;
        _level = options.Level;
        _players = options.Players;
        _bots = options.Bots;
        _room = string.IsNullOrEmpty(options.Room) ? null : options.Room;
        _signedIn = _name == null;
    }

    public HeadlessPilot() : this(new GameOptions()) { }

    /// <summary>True once the name was entered, or refused, or none was asked for.</summary>
    public bool SignedIn => _signedIn;
    public bool BattlePressed => _battlePressed;
    public bool PracticePressed => _practicePressed;

    // After the frame's Starts and Updates, so the front end has shown what it shows this frame.
    public override int Order => 500;

    protected override void AfterFrame()
    {
        NoteProgress();
        if (World.Scenes.ActiveScene.Name != GameScenes.MainMenu || World.Scenes.IsLoading) return;
        var ui = World.Module<UiSystem>();
        if (!_signedIn) SignIn(ui);
        if (_signedIn && !_choicesMade) MakeChoices(ui);
        if (_signedIn && _practice && !_practicePressed && ui.IsShown("PracticeButton")
            && !ui.IsShown("Authentication") && !ui.IsShown("PlayGamesController"))
        {
            _practicePressed = ui.Click("PracticeButton");
            if (_practicePressed) Write("Headless client: pressed Practice");
        }
        if (_signedIn && _battle && !_practice && !_battlePressed && ui.IsShown("RandomBattlebtn"))
        {
            _battlePressed = ui.Click("RandomBattlebtn");
            if (_battlePressed) Write("Headless client: pressed Battle");
        }
        if (_signedIn && _room != null && !_roomAsked && ui.IsShown("RandomBattlebtn")) EnterRoom(ui);
    }

    /// <summary>The level, the maximum players and the bots' level asked for, set as the menu's own choices before anything is pressed (for this run: nothing is stored).</summary>
    private void MakeChoices(UiSystem ui)
    {
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings == null) return;
        _choicesMade = true;
        if (_players is { } players)
        {
            settings.maxPlayers = players;
            if (ui.Find<Text>("MaxPlayersText") is { } label) label.Value = "Max players: " + players.ToString(CultureInfo.InvariantCulture);
            // The slider shows the nearest of its steps (4, 6, 8) without choosing it again.
            if (ui.Find<Slider>("MaxPlayersSlider") is { } slider) slider.SetValueWithoutNotify(players <= 4 ? 0 : players <= 6 ? 1 : 2);
            Write("Headless client: max players " + players.ToString(CultureInfo.InvariantCulture));
        }
        if (_bots is { } bots)
        {
            settings.BotLevel = bots;
            if (ui.Find<Text>("BotLevelText") is { } label) label.Value = BotLevels.Label(bots);
            if (ui.Find<Slider>("BotLevelSlider") is { } slider) slider.SetValueWithoutNotify((int)bots);
            Write("Headless client: bots " + BotLevels.NameOf(bots));
        }
        if (_level is { } level)
        {
            settings.SelectedLevel = level;
            Write("Headless client: level " + level.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Opens the room list; joins the named room's item when it shows, else types the name and creates it.</summary>
    private void EnterRoom(UiSystem ui)
    {
        var now = World.Time.Now;
        if (_listOpenedAt < 0)
        {
            if (ui.Click("RoomListButton")) _listOpenedAt = now;
            return;
        }
        if (ui.Click("RoomItem_" + _room))
        {
            _roomAsked = true;
            Write("Headless client: joining room " + _room);
            return;
        }
        // The list's first report comes within moments of joining the lobby.
        if (now - _listOpenedAt < ListWait) return;
        ui.Click("CloseRoomsButton");
        ui.Type("RoomNameInput", _room!);
        _roomAsked = ui.Click("CreateRoomButton");
        if (_roomAsked) Write("Headless client: creating room " + _room);
    }

    /// <summary>Seconds the pilot waits for the room list before it creates the room itself.</summary>
    public const double ListWait = 1.5;

    private void SignIn(UiSystem ui)
    {
        string name = _name!;
        if (ui.Find<InputField>("NameBar") != null)
        {
            ui.Type("NameBar", name);
            ui.Click("LoginButton");
            Signed(name, accepted: !ui.IsShown("Authentication"), ui.TextOf("MainText"));
        }
        else if (ui.Find<InputField>("NewUserNameBar") != null)
        {
            ui.Type("NewUserNameBar", name);
            ui.Click("NewUserButton");
            Signed(name, accepted: !ui.IsShown("PlayGamesController"), ui.TextOf("NewUserErrorText"));
        }
        else if (!ui.IsShown("Authentication") && !ui.IsShown("PlayGamesController"))
        {
            // A name was stored by an earlier run, so no form comes up; the profile and the connection
            // take the new one, as the name form would have.
            if (Profile.Name != name || Net.NickName != name)
            {
                Server.UseName(name);
                var menu = MainMenu.mainMenu;
                if (menu != null && menu.PlayerNameText.IsAlive()) menu.PlayerNameText.Value = name;
            }
            Signed(name, accepted: true, null);
        }
    }

    private void Signed(string name, bool accepted, string? refusal)
    {
        // One try: a refused name is not typed again every frame; the client goes on as a player without one.
        _signedIn = true;
        Write(accepted ? "Headless client: signed in as " + name : "Headless client: the name " + name + " was refused: " + refusal);
    }

    private void NoteProgress()
    {
        var net = World.TryModule<NetworkModule>();
        var room = net?.CurrentRoom;
        if (room != null && room.Name != _roomNoted)
        {
            _roomNoted = room.Name;
            Write("Headless client: in room " + room.Name + " with " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " players");
        }
        else if (room == null) _roomNoted = null;

        var scene = World.Scenes.ActiveScene;
        if (scene.BuildIndex != _sceneNoted)
        {
            _sceneNoted = scene.BuildIndex;
            if (scene.BuildIndex >= GameScenes.FirstArena)
                Write("Headless client: arena " + scene.Name + " loaded" + (room != null ? " in room " + room.Name : ""));
        }
    }

    private void Write(string line) => World.Log.Write(line);
}
