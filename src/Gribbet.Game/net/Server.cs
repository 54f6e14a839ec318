using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// The menu's connection controller: connects to the multiplayer service, gives the player a nickname,
/// and offers the ways into a room: a random battle (join any room, else create one), a custom room
/// under a typed name, and the room list. Once a room is joined the room controller takes over.
/// The newest instance wins.
/// </summary>
public sealed class Server : NetBehaviour
{
    public const string CreatingText = "Creating a room";
    public const string GuestPrefix = "Guest";
    /// <summary>Room creations one random battle may try before it gives up and gives the Battle button back.</summary>
    public const int MaxCreateAttempts = 3;
    public const string CreateGaveUpText = "Could not create a room. Try again.";
    public const string RetryingText = "Could not reach the game service ({0}). Retrying...";
    public const string RefusedText = "The game service refused this game: {0}";
    /// <summary>Seconds between attempts to reach the service again after losing it.</summary>
    public const float ReconnectDelay = 5f;
    /// <summary>The menu camera's wide view, shown while the connection is being made.</summary>
    public const int ConnectingView = 1;

    private static readonly WorldSlot<Server> Instance = new();

    public static Server? server
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public GameObject? RandomBattlebtn;
    public GameObject? Cancelbtn;
    /// <summary>The status line of matchmaking.</summary>
    public Text? Debugs;
    /// <summary>Set in the scene; this controller never touches it.</summary>
    public GameObject? updateScreen;
    /// <summary>The custom room's name as typed; null until something was typed.</summary>
    [NonSerialized] public string? RoomName;
    [NonSerialized] public int RoomSize;
    /// <summary>The object copied for each listed room; it carries a <see cref="RoomButton"/>.</summary>
    public GameObject? RoomItemTemplate;
    public Transform? RoomsPanel;
    /// <summary>True while the way into a room is a random battle; the room controller reads it on joining.</summary>
    [NonSerialized] public bool RandomJoin;
    /// <summary>Rooms seen in room-list updates, in order of first sight.</summary>
    public List<RoomInfo> roomListings = new();

    // The item of each cached room that got one, by room name: items and cache stay in step by name,
    // whatever the order of the panel's children.
    private readonly Dictionary<string, RoomButton> _roomItems = new(StringComparer.Ordinal);
    private int _createAttempts;
    private bool _cancelled;

    /// <summary>The items of the listed rooms, by room name.</summary>
    public IReadOnlyDictionary<string, RoomButton> RoomItems => _roomItems;

    protected override void Awake()
    {
        var registered = server;
        if (registered != null && registered != this && registered.IsAlive()) GameObject.Destroy(registered.GameObject);
        server = this;
    }

    protected override void Start()
    {
        // A practice session ends with its match: back in the menu the game goes online again,
        // unless this run was started for practice.
        if (Net.OfflineMode && !PracticeMatch.StaysOffline)
        {
            Net.Disconnect();
            Net.OfflineMode = false;
        }
        if (Net.IsConnected)
        {
            // Back in the menu with the connection standing: restore the buttons and the label, nothing more.
            Show(RandomBattlebtn, true);
            SetNameLabel();
            return;
        }
        if (PracticeMatch.StaysOffline)
        {
            // Nothing to connect to: no "Connecting..." line.
            Show(Debugs?.GameObject, false);
            return;
        }
        Net.ConnectUsingSettings();
        var view = MainMenu.mainMenu?.Camera?.GetComponent<CameraViewGamepLay>();
        if (view != null) view.index = ConnectingView;
        roomListings = new List<RoomInfo>();
    }

    // ---- service callbacks ------------------------------------------------------------------------

    public override void OnConnectedToMaster()
    {
        Log.Info("Player Connected");
        Net.AutomaticallySyncScene = true;
        Net.NickName = NicknameFor();
        // The wide view only stands for "connecting": once connected the camera goes back to the
        // characters, unless the player has moved it elsewhere (the levels) in the meantime.
        var view = MainMenu.mainMenu?.Camera?.GetComponent<CameraViewGamepLay>();
        if (view != null && view.index == ConnectingView) view.index = 0;
        Show(RandomBattlebtn, true);
        SetNameLabel();
        Show(Debugs?.GameObject, false);
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        Log.Info("Disconnected from the game service: " + message);
        Show(RandomBattlebtn, false);
        Show(Cancelbtn, false);
        if (cause == DisconnectCause.ConnectionRefused)
        {
            // Another version or application: asking again would be refused again.
            SetStatus(string.Format(CultureInfo.InvariantCulture, RefusedText, message));
            return;
        }
        SetStatus(string.Format(CultureInfo.InvariantCulture, RetryingText, message));
        if (!IsInvoking(nameof(Reconnect))) Invoke(nameof(Reconnect), ReconnectDelay);
    }

    private void Reconnect()
    {
        if (Net.IsConnected) return;
        Log.Info("Trying to reach the game service again");
        Net.ConnectUsingSettings();
    }

    /// <summary>The stored name, else the signed-in platform user's name, else "Guest" and a number.</summary>
    public static string NicknameFor()
    {
        // A guest name already in use stays: a reconnect should not rename the player.
        if (!Prefs.HasKey(Profile.NameKey) && Net.NickName.StartsWith(GuestPrefix, StringComparison.Ordinal)) return Net.NickName;
        if (Prefs.HasKey(Profile.NameKey)) return Prefs.GetString(Profile.NameKey);
        var signIn = PlatformServices.Current.SignIn;
        if (signIn.IsSignedIn) return signIn.UserName;
        return GuestPrefix + Rand.Range(0, 10000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stores the player's chosen name and makes it the nickname of the connection at once, open or not:
    /// the connection may have been made already under a guest name, and other players must see this one.
    /// </summary>
    public static void UseName(string name)
    {
        Prefs.SetString(Profile.NameKey, name);
        Net.NickName = name;
    }

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        Log.Info("Player Tried to join random room but Failed coz= " + message);
        if (_cancelled) return;
        CreateRandomRoom();
    }

    public override void OnCreateRoomFailed(short returnCode, string message)
    {
        Log.Info("Failed to create so trying again" + message);
        if (_cancelled) return;
        if (_createAttempts >= MaxCreateAttempts)
        {
            // A service that keeps refusing would otherwise be asked again without end.
            Log.Info("Gave up creating a room after " + _createAttempts.ToString(CultureInfo.InvariantCulture) + " attempts");
            SetStatus(CreateGaveUpText);
            Show(Cancelbtn, false);
            Show(RandomBattlebtn, true);
            return;
        }
        CreateRandomRoom();
    }

    public override void OnRoomListUpdate(List<RoomInfo> roomlist)
    {
        // Items of rooms that are no longer cached go; the others stay, matched by name.
        foreach (var name in _roomItems.Keys.ToList())
        {
            if (roomListings.Exists(r => r.Name == name)) continue;
            DestroyItem(name);
        }
        Log.Info("Removed Rooms");
        foreach (var room in roomlist)
        {
            Log.Info("Adding new room");
            int i = roomListings.FindIndex(r => string.Equals(r.Name, room.Name, StringComparison.Ordinal));
            if (i < 0)
            {
                roomListings.Add(room);
                if (room.IsOpen && room.IsVisible) AddItem(room);
            }
            else
            {
                // A second report of a cached room takes it off the list; the next report puts it back.
                roomListings.RemoveAt(i);
                DestroyItem(room.Name);
            }
        }
    }

    private void AddItem(RoomInfo room)
    {
        if (RoomItemTemplate == null || RoomsPanel == null || !RoomsPanel.IsAlive()) return;
        var item = GameObject.Instantiate(RoomItemTemplate, RoomsPanel);
        item.Name = "RoomItem_" + room.Name;
        var button = item.GetComponent<RoomButton>();
        if (button == null) return;
        button.RoomName = room.Name;
        button.RoomSize = room.MaxPlayers;
        button.PlayersinRoom = room.PlayerCount;
        button.SetRoom();
        _roomItems[room.Name] = button;
    }

    private void DestroyItem(string name)
    {
        if (!_roomItems.Remove(name, out var item)) return;
        if (item.IsAlive()) GameObject.Destroy(item.GameObject);
    }

    // ---- menu controls ----------------------------------------------------------------------------

    public void OnRandomBtnClick()
    {
        Log.Info("BattleButton Clicked. Now trying to connect RandomRoom");
        RandomJoin = true;
        _cancelled = false;
        _createAttempts = 0;
        Show(Cancelbtn, true);
        Log.Info("Rooms Length =" + Net.CountOfRooms.ToString(CultureInfo.InvariantCulture));
        Show(RandomBattlebtn, false);
        Net.JoinRandomRoom();
    }

    private void CreateRandomRoom()
    {
        Log.Info(CreatingText);
        SetStatus(CreatingText);
        int r = Rand.Range(0, NetVocabulary.Rooms.MaxRandomSuffix + 1);
        var options = NetVocabulary.RoomOptionsFor(Settings.maxPlayers);
        Log.Info("Creating a room line 77");
        _createAttempts++;
        Net.CreateRoom(NetVocabulary.RoomNameFor(Settings.SelectedLevel, r), options);
    }

    public void OnCancelBtnClick()
    {
        Log.Info("Cancel Button Clicked");
        // Failures still on their way must not start new attempts.
        _cancelled = true;
        Show(Cancelbtn, false);
        Show(RandomBattlebtn, true);
        Show(Debugs?.GameObject, false);
        Net.LeaveRoom(true);
    }

    /// <summary>Creates a room under the typed name. Also called by the room lobby's start routine while in a room, where the service refuses it.</summary>
    public void CustomCreateRoom()
    {
        RandomJoin = false;
        _cancelled = false;
        Log.Info(CreatingText);
        SetStatus(CreatingText);
        var settings = Settings;
        var options = NetVocabulary.RoomOptionsFor(settings.maxPlayers);
        // Only a name never typed is replaced; an empty one is sent as it is.
        RoomName ??= LevelNameFor(settings.SelectedLevel);
        _createAttempts = 1;
        Net.CreateRoom(RoomName, options);
    }

    /// <summary>The menu's display name of a level, read at entry level + 2; the arena's own name when the menu has no such entry.</summary>
    public static string LevelNameFor(int level)
    {
        var names = MainMenu.mainMenu?.LevelNames;
        int i = level + 2;
        if (names != null && i >= 0 && i < names.Length && names[i] != null) return names[i];
        return level >= 0 && level < ArenaScene.Names.Length && ArenaScene.Names[level].Length > 0
            ? ArenaScene.Names[level]
            : ArenaScene.NameOf(level);
    }

    public void JoinLobbyOnClick()
    {
        RandomJoin = false;
        if (!Net.InLobby) Net.JoinLobby();
    }

    public void OnRoomNameChanged(string NameIn) => RoomName = NameIn;

    public void OnRoomSizeChanged(string SizeIn)
    {
        if (int.TryParse(SizeIn, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size)) RoomSize = size;
    }

    public void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Info("Not a web address: " + url);
            return;
        }
        try
        {
            System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Info("Could not open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static MultiplayerSettings Settings =>
        MultiplayerSettings.multiplayersetting ?? throw new InvalidOperationException("Matchmaking needs a MultiplayerSettings object.");

    private void SetStatus(string text)
    {
        if (!Debugs.IsAlive()) return;
        Debugs!.GameObject.SetActive(true);
        Debugs.Value = text;
    }

    private static void SetNameLabel()
    {
        var label = MainMenu.mainMenu?.PlayerNameText;
        if (label.IsAlive()) label!.Value = Prefs.GetString(Profile.NameKey);
    }

    private static void Show(GameObject? obj, bool shown)
    {
        if (obj.IsAlive()) obj!.SetActive(shown);
    }
}
