using System.Collections;
using System.Globalization;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// The room controller: a networked object of the menu that survives scene loads, so one view serves the
/// lobby and every arena after it. It shows the room lobby, decides when the match starts, has the master
/// load the arena, and in every arena creates this peer's slot and, on the master, the bots' slots.
/// Two lobby variants, chosen by <see cref="MultiplayerSettings.delayStart"/>: the normal one (a random
/// battle starts after <see cref="startDelay"/>, a custom room when the master presses start) and the
/// delayed-start one (every peer counts down once two players are in).
/// </summary>
public sealed class QuorvRoom : NetBehaviour
{
    public const string WaitingForPlayersText = "Waiting for other players";
    public const string WaitingForHostText = "Waiting for Host to Start Party";
    public const string StartingInText = "Starting Game in";
    /// <summary>Seconds from the master's press of the start button to the arena load.</summary>
    public const float StartButtonDelay = 8f;
    /// <summary>With this many counted players or fewer the master fills the arena with bots.</summary>
    public const int MostPlayersForBots = 3;
    /// <summary>Shown beside the host in the lobby list.</summary>
    public const string HostMark = "host";
    public const string LostServiceText = "Room closed: the game service was lost ({0}).";
    public static readonly string[] ModeNames = { "Free for all", "Two teams" };

    /// <summary>The name players read for a game mode.</summary>
    public static string ModeName(int mode) =>
        mode >= 0 && mode < ModeNames.Length ? ModeNames[mode] : "Mode " + mode.ToString(CultureInfo.InvariantCulture);

    private static readonly WorldSlot<QuorvRoom> Instance = new();

    public static QuorvRoom? quorvRoom
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    private NetView? PV;
    /// <summary>The match is under way: the lobby list is frozen and the countdown stops.</summary>
    public bool isGameLoaded;
    /// <summary>Build index of the last scene loaded.</summary>
    public int currentScene;
    public NetPlayer[] QuorvPLayers = Array.Empty<NetPlayer>();
    /// <summary>The player-list length at this peer's join, plus one per player that entered since; never lowered.</summary>
    public int PlayersinRoom;
    /// <summary>The player-list length at this peer's join (1 for the room's creator).</summary>
    public int myNumberinRoom;
    /// <summary>On the master in the delayed-start lobby: arena loads reported, less one per player that left.</summary>
    public int PlayersInGame;
    /// <summary>Places of a match that bots fill when players do not.</summary>
    public int TotalBots = 6;
    /// <summary>Bots the master spawned in the current match.</summary>
    public int BotsInGame;
    public bool ReadyToCount;
    private bool ReadyToStart;
    /// <summary>Delayed-start count in seconds while the room is not full.</summary>
    public float StartingTime = 20f;
    /// <summary>Seconds from a random-battle room's creation to its start.</summary>
    public float startDelay = 10f;
    private float LessThanMaxPLayers, AtMaxPlayers, TimeToStart;
    /// <summary>The lobby status line.</summary>
    public Text? Debugs;
    /// <summary>The seconds counter of a random battle.</summary>
    public Text? Waittext;
    public GameObject? LobbyGO;
    public GameObject? RoomGO;
    /// <summary>Copied once per player into the lobby list; its first child carries the nickname text.</summary>
    public GameObject? PlayerItemTemplate;
    public GameObject? StartButton;
    public GameObject? WaitingImage;
    public Transform? PlayersPanel;
    public GameObject? RoomSelection;
    public GameObject? Lobby;
    /// <summary>The room's name, arena, mode and player count, as every player of the lobby sees them.</summary>
    public Text? RoomInfoText;
    private bool BotsSpawned;
    // When the arena loads (game time), on the master while a start routine waits; joiners are told the seconds left.
    private double _startAt = -1;
    private Coroutine? _countdown;

    // A start routine is waiting: a second one (a second press, the countdown of a later frame) would load the arena twice.
    private bool _startPending;
    // The delayed-start countdown has launched its start; it launches again only once it is set back.
    private bool _countdownLaunched;
    // Master, delayed-start lobby: who reported the current arena loaded, and whether the slots were asked for.
    private readonly HashSet<int> _loadedActors = new();
    private bool _awaitingLoadReports;
    // This peer's slot in the current arena; slots go with their scene.
    private GameObject? _mySlot;
    private bool _sceneHooked;

    /// <summary>True while a start routine waits to load the arena.</summary>
    public bool StartPending => _startPending;

    private static bool DelayStart => MultiplayerSettings.multiplayersetting?.delayStart ?? false;

    protected override void Awake()
    {
        var registered = quorvRoom;
        if (registered != null && registered != this && registered.IsAlive())
        {
            // The newer menu's controller takes over at once; the old one stops listening before it goes.
            registered.Enabled = false;
            GameObject.Destroy(registered.GameObject);
        }
        quorvRoom = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_sceneHooked)
        {
            _sceneHooked = true;
            World.Scenes.SceneLoaded += OnSceneFinishedLoading;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_sceneHooked)
        {
            _sceneHooked = false;
            World.Scenes.SceneLoaded -= OnSceneFinishedLoading;
        }
    }

    protected override void OnDestroy()
    {
        if (quorvRoom == this) quorvRoom = null;
    }

    protected override void Start()
    {
        PV = GetComponent<NetView>();
        ReadyToCount = ReadyToStart = false;
        LessThanMaxPLayers = TimeToStart = StartingTime;
        AtMaxPlayers = 6;
    }

    private void Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (!PV.IsAlive()) PV = View;
        PV?.RPC(method, target, args);
    }

    // ---- joining and leaving ----------------------------------------------------------------------

    public override void OnJoinedRoom()
    {
        // Cancel was pressed while this room was on its way: the connection controller leaves it again.
        if (Server.server is { Cancelled: true })
        {
            Log.Info("Leaving a room that was joined after Cancel");
            return;
        }
        Log.Info("Successfully Joined a Room");
        QuorvPLayers = Net.PlayerList;
        PlayersinRoom = myNumberinRoom = QuorvPLayers.Length;
        PublishChoices();
        BotLevels.Publish();

        if (!DelayStart)
        {
            var server = Server.server;
            if (server != null && server.RandomJoin && Net.IsMasterClient)
            {
                StartCoroutine(StartGame(startDelay));
                StartCoroutine(StartDelay(startDelay));
                ShowLobbyPanels();
                SetStatus(WaitingForPlayersText, show: false);
                Show(WaitingImage, true);
                _startAt = Time.Now + startDelay;
            }
            else
            {
                if (isGameLoaded) return;
                Log.Info("Create Room Succesfull Now Waiting For Players");
                ShowLobbyPanels();
                SetStatus(WaitingForHostText, show: true);
                if (Net.IsMasterClient) Show(StartButton, true);
            }
            ClearPLayerListings();
            ListPlayers();
            return;
        }

        ShowRoomInfo();
        LogDelayedCount();
        if (PlayersinRoom >= 2)
        {
            ReadyToCount = true;
            Log.Info("Delayed start Ready to COunt =" + ReadyToCount);
        }
        if (IsFull()) FillUp();
    }

    public override void OnPlayerEnteredRoom(NetPlayer newPlayer)
    {
        Log.Info("A new player has Joined the Room" + newPlayer.NickName);
        Log.Info("New Player's User Id=" + newPlayer.UserId);
        if (!isGameLoaded)
        {
            ClearPLayerListings();
            ListPlayers();
            var loading = MainMenu.mainMenu?.LoadingScreen;
            if (loading.IsAlive()) loading!.SetActive(false);
        }
        QuorvPLayers = Net.PlayerList;
        PlayersinRoom += 1;
        Rpc(NetVocabulary.Rpcs.SyncBotsNumber, RpcTarget.MasterClient);
        // A player who comes in while the start counts down sees how long is left.
        if (Net.IsMasterClient && _startAt >= 0 && !isGameLoaded) TellCountdown();
        if (!DelayStart) return;
        LogDelayedCount();
        if (PlayersinRoom >= 2) ReadyToCount = true;
        if (IsFull()) FillUp();
    }

    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (isGameLoaded) Rpc(NetVocabulary.Rpcs.SortLists, RpcTarget.All);
        else
        {
            if (Net.IsMasterClient && !_startPending) Show(StartButton, true);
            // Whoever left, or timed out, goes from everyone's list.
            ClearPLayerListings();
            ListPlayers();
        }
        PlayersInGame -= 1;
        Log.Info(otherPlayer.NickName + "Has Left the Game");
        // A player who left before reporting the arena loaded is not waited for.
        if (_awaitingLoadReports) CreatePlayersOnceAllLoaded();
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings == null) return;
        if (World.Scenes.ActiveScene.BuildIndex <= settings.menuScene)
        {
            if (!Lobby.IsAlive() || !Lobby!.ActiveSelf) return;
            // A lobby without the service is dead: its list, start and chat would only pretend.
            Log.Info("Lost the game service in the room lobby: " + message);
            Server.LeaveNotice = string.Format(CultureInfo.InvariantCulture, LostServiceText, message);
            World.Scenes.LoadScene(settings.menuScene);
            return;
        }
        // A match cannot go on without the service: back to the menu, whose controller reconnects.
        Log.Info("Lost the game service during the match: " + message);
        Server.LeaveNotice = string.Format(CultureInfo.InvariantCulture, LostServiceText, message);
        World.Scenes.LoadScene(settings.menuScene);
    }

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (!_startPending && !isGameLoaded)
        {
            // The old master's count went with it: nothing loads when it ends, so it is not shown.
            StopCoroutine(_countdown);
            _countdown = null;
            Show(Waittext?.GameObject, false);
            Show(WaitingImage, false);
        }
        RefreshLobby();
    }

    public override void OnPlayerPropertiesUpdate(NetPlayer targetPlayer)
    {
        if (targetPlayer.IsMasterClient) ShowRoomInfo();
    }

    public override void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys)
    {
        if (changedKeys.Contains(BotLevels.RoomKey)) ShowRoomInfo();
    }

    private void RefreshLobby()
    {
        if (isGameLoaded) return;
        if (Net.IsMasterClient && !_startPending && Lobby.IsAlive() && Lobby!.ActiveSelf && !(Server.server?.RandomJoin ?? false)) Show(StartButton, true);
        ClearPLayerListings();
        ListPlayers();
    }

    /// <summary>This peer's chosen arena and mode, for the lobby to show when it hosts.</summary>
    private static void PublishChoices()
    {
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings == null) return;
        Net.SetLocalPlayerProperties(new Dictionary<string, object>
        {
            [NetVocabulary.PlayerProps.Level] = settings.SelectedLevel,
            [NetVocabulary.PlayerProps.Mode] = settings.SelectedGameMode,
        });
    }

    /// <summary>The room's name, the host's arena and mode, the bots' level and the player count, in one line.</summary>
    public static string RoomInfoLine()
    {
        var room = Net.CurrentRoom;
        if (room == null) return "";
        var settings = MultiplayerSettings.multiplayersetting;
        int level = settings?.SelectedLevel ?? NetVocabulary.Scenes.DefaultLevel;
        int mode = settings?.SelectedGameMode ?? 0;
        foreach (var p in Net.PlayerList)
        {
            if (!p.IsMasterClient) continue;
            if (p.TryGetInt(NetVocabulary.PlayerProps.Level, out int l)) level = l;
            if (p.TryGetInt(NetVocabulary.PlayerProps.Mode, out int m)) mode = m;
        }
        string arena = ArenaScene.DisplayName(level);
        string modeName = ModeName(mode);
        return "Room: " + room.Name + "   Arena: " + arena + "   Mode: " + modeName + "   Bots: " + BotLevels.NameOf(BotLevels.Current) + "   Players: "
               + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowRoomInfo()
    {
        if (RoomInfoText.IsAlive() && Net.InRoom) RoomInfoText!.Value = RoomInfoLine();
    }

    private bool IsFull() => PlayersinRoom == (MultiplayerSettings.multiplayersetting?.maxPlayers ?? 0) + BotsInGame;

    private void FillUp()
    {
        ReadyToStart = true;
        if (Net.IsMasterClient) CloseRoom();
    }

    private void LogDelayedCount()
    {
        int max = MultiplayerSettings.multiplayersetting?.maxPlayers ?? 0;
        Log.Info("Display PLayer Room in out of max Players possible(" + PlayersinRoom.ToString(CultureInfo.InvariantCulture)
                 + ";" + max.ToString(CultureInfo.InvariantCulture) + ")");
    }

    private static void CloseRoom()
    {
        var room = Net.CurrentRoom;
        if (room != null && Net.IsMasterClient) room.IsOpen = false;
    }

    // ---- lobby list -------------------------------------------------------------------------------

    private void ClearPLayerListings()
    {
        if (isGameLoaded || !PlayersPanel.IsAlive()) return;
        for (int i = PlayersPanel!.ChildCount - 1; i >= 0; i--)
        {
            var child = PlayersPanel.GetChild(i).GameObject;
            // Hidden now, gone at the end of the frame: the new list shows at once.
            child.SetActive(false);
            GameObject.Destroy(child);
        }
    }

    private void ListPlayers()
    {
        if (!Net.InRoom || isGameLoaded || PlayerItemTemplate == null || !PlayersPanel.IsAlive()) return;
        foreach (var player in Net.PlayerList)
        {
            var item = GameObject.Instantiate(PlayerItemTemplate, PlayersPanel);
            if (item.Transform.ChildCount == 0) continue;
            var text = item.Transform.GetChild(0).GameObject.GetComponent<Text>();
            if (text != null) text.Value = player.NickName;
            if (item.Transform.ChildCount > 1 && item.Transform.GetChild(1).GameObject.GetComponent<Text>() is { } mark)
                mark.Value = player.IsMasterClient ? HostMark : "";
        }
        ShowRoomInfo();
        Log.Info("Lobby players: " + string.Join(", ", ListedNamesWithHost()));
    }

    /// <summary>The lobby list as shown: each nickname, followed by " (host)" for the master.</summary>
    public List<string> ListedNamesWithHost()
    {
        var names = new List<string>();
        if (!PlayersPanel.IsAlive()) return names;
        for (int i = 0; i < PlayersPanel!.ChildCount; i++)
        {
            var item = PlayersPanel.GetChild(i);
            if (!item.GameObject.ActiveSelf || item.ChildCount < 2) continue;
            var name = item.GetChild(0).GameObject.GetComponent<Text>()?.Value ?? "";
            var mark = item.GetChild(1).GameObject.GetComponent<Text>()?.Value ?? "";
            names.Add(mark.Length > 0 ? name + " (" + mark + ")" : name);
        }
        return names;
    }

    /// <summary>The nicknames shown in the lobby list, in order.</summary>
    public List<string> ListedNames()
    {
        var names = new List<string>();
        if (!PlayersPanel.IsAlive()) return names;
        for (int i = 0; i < PlayersPanel!.ChildCount; i++)
        {
            var item = PlayersPanel.GetChild(i);
            if (!item.GameObject.ActiveSelf || item.ChildCount == 0) continue;
            var text = item.GetChild(0).GameObject.GetComponent<Text>();
            if (text != null) names.Add(text.Value);
        }
        return names;
    }

    // ---- remote calls ------------------------------------------------------------------------------

    [NetRpc(RpcCaller.Anyone)]
    public void SyncBotsNumber()
    {
        if (!Net.IsMasterClient) return;
        Rpc(NetVocabulary.Rpcs.SyncBotsClients, RpcTarget.AllBufferedLast, BotsInGame);
    }

    [NetRpc(RpcCaller.MasterOnly)]
    public void SyncBotsClients(int _bots) => BotsInGame = _bots;

    [NetRpc(RpcCaller.MasterOnly)]
    public void ShowLoadingScreen()
    {
        var loading = MainMenu.mainMenu?.LoadingScreen;
        if (loading.IsAlive()) loading!.SetActive(true);
    }

    [NetRpc(RpcCaller.MasterOnly)]
    public void BotSpawned() => BotsSpawned = true;

    /// <summary>The master tells the lobby that the match loads in this many seconds.</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void RPC_StartCountdown(float seconds)
    {
        if (isGameLoaded) return;
        BeginCountdown(seconds);
    }

    private void TellCountdown()
    {
        float left = (float)Math.Max(0, _startAt - Time.Now);
        Rpc(NetVocabulary.Rpcs.RPC_StartCountdown, RpcTarget.Others, left);
    }

    /// <summary>Shows the seconds left before the arena loads, whole seconds rounded up, counting down to 0.</summary>
    private void BeginCountdown(float seconds)
    {
        StopCoroutine(_countdown);
        Show(StartButton, false);
        _countdown = StartCoroutine(CountDown(seconds));
    }

    private IEnumerator CountDown(float seconds)
    {
        Show(WaitingImage, true);
        Show(Waittext?.GameObject, true);
        float whole = MathF.Ceiling(seconds);
        if (Waittext.IsAlive()) Waittext!.Value = FloatText(whole);
        // The first step comes when the fraction is gone, the next ones each second.
        float first = seconds - (whole - 1);
        if (whole > 0) yield return new WaitForSeconds(first);
        for (float w = whole - 1; w >= 0; w--)
        {
            if (Waittext.IsAlive()) Waittext!.Value = FloatText(w);
            if (w > 0) yield return new WaitForSeconds(1f);
        }
    }

    [NetRpc(RpcCaller.Anyone)]
    public void RPC_LoadedGameScene(NetMessageInfo info)
    {
        PlayersInGame += 1;
        _loadedActors.Add(info.SenderActor);
        CreatePlayersOnceAllLoaded();
    }

    private void CreatePlayersOnceAllLoaded()
    {
        if (!_awaitingLoadReports || !Net.IsMasterClient) return;
        // Every player still in the room has reported; a leaver is not waited for, and counts from an
        // earlier arena do not carry over.
        foreach (var p in Net.PlayerList)
            if (!_loadedActors.Contains(p.ActorNumber)) return;
        _awaitingLoadReports = false;
        Rpc(NetVocabulary.Rpcs.RPC_CreatePlayer, RpcTarget.AllBufferedLast);
        Log.Info("Players in Game In Rpc=" + PlayersInGame.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Creates this peer's slot in the arena; a second request in the same arena is ignored.</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void RPC_CreatePlayer()
    {
        if (_mySlot.IsAlive()) return;
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings != null && !NetVocabulary.IsArena(currentScene, settings.menuScene)) return;
        _mySlot = Net.Instantiate(NetVocabulary.Resources.PlayerSlotPath, Transform.Position, Quaternion.Identity, 0, null);
    }

    /// <summary>Drops the arena camera's targets whose objects are gone; the others keep their order.</summary>
    [NetRpc(RpcCaller.Anyone)]
    public void SortLists()
    {
        GameSetup.GS?.CameraTargets.RemoveAll(static t => !t.IsAlive());
    }

    // ---- starting -----------------------------------------------------------------------------------

    public void StartGameBtn()
    {
        if (_startPending) return;
        StartCoroutine(StartGame(StartButtonDelay));
        _startAt = Time.Now + StartButtonDelay;
        BeginCountdown(StartButtonDelay);
        TellCountdown();
    }

    public IEnumerator StartGame(float wait)
    {
        if (_startPending) yield break;
        _startPending = true;
        yield return new WaitForSeconds(wait);
        _startPending = false;
        _startAt = -1;
        Server.server?.CustomCreateRoom();
        isGameLoaded = true;
        if (!Net.IsMasterClient) yield break;
        if (DelayStart) CloseRoom();
        Rpc(NetVocabulary.Rpcs.ShowLoadingScreen, RpcTarget.OthersBufferedLast);
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings != null) Net.LoadLevel(settings.SelectedLevel);
    }

    /// <summary>The random battle's seconds counter: one step down per second.</summary>
    public IEnumerator StartDelay(float wait)
    {
        Show(Waittext?.GameObject, true);
        while (wait > 0)
        {
            yield return new WaitForSeconds(1f);
            wait -= 1;
            if (Waittext.IsAlive()) Waittext!.Value = FloatText(wait);
        }
    }

    protected override void Update()
    {
        if (!DelayStart) return;
        if (PlayersinRoom == 1) RestartTimer();
        if (isGameLoaded) return;
        float dt = Time.DeltaTime;
        if (ReadyToStart)
        {
            float v = AtMaxPlayers - dt;
            LessThanMaxPLayers = AtMaxPlayers = TimeToStart = v;
        }
        if (ReadyToCount)
        {
            LessThanMaxPLayers -= dt;
            // The status line shares its widget with matchmaking, which hides it once connected.
            SetStatus(StartingInText + FloatText(TimeToStart), show: true);
            TimeToStart = LessThanMaxPLayers;
        }
        if (TimeToStart <= 0 && !_countdownLaunched)
        {
            // The routine ends in a later frame than the one in which the count passed zero; once is enough.
            _countdownLaunched = true;
            StartCoroutine(StartGame(0));
        }
    }

    protected override void LateUpdate()
    {
        // The relay hands a peer that joins a match under way the level load before the buffered calls, so
        // "ShowLoadingScreen" reaches it only in the arena. Following the room from the menu into a level
        // shows the loading screen here, in the frame the load was asked for.
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings != null && currentScene <= settings.menuScene && World.Scenes.IsLoading && Net.InRoom && !Net.IsMasterClient)
            ShowLoadingScreen();
    }

    /// <summary>Sets the countdown back to its one-player state.</summary>
    public void RestartTimer()
    {
        ReadyToCount = ReadyToStart = false;
        AtMaxPlayers = 8;
        LessThanMaxPLayers = TimeToStart = StartingTime;
        _countdownLaunched = false;
    }

    // ---- arenas ---------------------------------------------------------------------------------------

    private void OnSceneFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        currentScene = scene.BuildIndex;
        var settings = MultiplayerSettings.multiplayersetting;
        if (settings == null || !NetVocabulary.IsArena(currentScene, settings.menuScene)) return;
        isGameLoaded = true;
        if (DelayStart)
        {
            if (Net.IsMasterClient)
            {
                _loadedActors.Clear();
                _awaitingLoadReports = true;
            }
            Rpc(NetVocabulary.Rpcs.RPC_LoadedGameScene, RpcTarget.MasterClient);
            return;
        }
        RPC_CreatePlayer();
        if (!Net.IsMasterClient) return;
        if (PlayersinRoom <= MostPlayersForBots && !BotsSpawned)
        {
            SpawnBotsController();
            CloseRoom();
        }
        else
        {
            BotsSpawned = true;
            Rpc(NetVocabulary.Rpcs.BotSpawned, RpcTarget.AllBufferedLast);
        }
    }

    private void SpawnBotsController()
    {
        int bots = TotalBots - PlayersinRoom;
        for (int i = 0; i < bots; i++)
        {
            var bot = Net.InstantiateRoomObject(NetVocabulary.Resources.BotSlotPath, Transform.Position, Quaternion.Identity, 0, null);
            if (bot == null) return;
            BotsInGame += 1;
            var setup = GameSetup.GS;
            if (setup != null) setup.TotalPlayerinGame += 1;
            var slot = bot.GetComponent<QuorvPlayer>();
            if (slot != null) slot.MyNumber = BotsInGame + PlayersinRoom;
        }
        // Everyone's arena shows the bots' level, and a new master counts the room as full: they need the count too.
        if (bots > 0) Rpc(NetVocabulary.Rpcs.SyncBotsClients, RpcTarget.AllBufferedLast, BotsInGame);
    }

    // ---- helpers ----------------------------------------------------------------------------------------

    private void ShowLobbyPanels()
    {
        Show(RoomSelection, false);
        Show(Lobby, true);
        Show(LobbyGO, false);
        Show(RoomGO, true);
    }

    private void SetStatus(string text, bool show)
    {
        if (!Debugs.IsAlive()) return;
        if (show) Debugs!.GameObject.SetActive(true);
        Debugs!.Value = text;
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (obj.IsAlive()) obj!.SetActive(shown);
    }

    /// <summary>A float as the countdowns show it: general format, up to 7 significant digits.</summary>
    public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
