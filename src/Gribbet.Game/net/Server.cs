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
    public const string NotConnectedText = "Not connected to the game service yet.";
    public const string NameTakenText = "The room name \"{0}\" is taken. Choose another.";
    public const string NameTooLongText = "Room names are at most {0} characters.";
    public const string SizeRangeText = "Room size must be a number from {0} to {1}.";
    public const int MaxRoomNameLength = 24;
    public const int SmallestRoom = 1;
    public const int LargestRoom = 8;
    public const string NoRoomsText = "No open rooms yet. Create one!";

    private static readonly WorldSlot<Server> Instance = new();
    private static readonly WorldSlot<string> Notice = new();

    /// <summary>Why the player was put back in the menu; the next menu's status line says it.</summary>
    public static string? LeaveNotice
    {
        get => Notice.Value;
        set => Notice.Value = value;
    }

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
    /// <summary>Shown in the room list while it lists no room.</summary>
    public GameObject? NoRoomsLabel;
    /// <summary>True while the way into a room is a random battle; the room controller reads it on joining.</summary>
    [NonSerialized] public bool RandomJoin;
    /// <summary>Rooms seen in room-list updates, in order of first sight.</summary>
    public List<RoomInfo> roomListings = new();

    // The item of each cached room that got one, by room name: items and cache stay in step by name,
    // whatever the order of the panel's children.
    private readonly Dictionary<string, RoomButton> _roomItems = new(StringComparer.Ordinal);
    private int _createAttempts;
    private bool _cancelled;
    // The creation under way is the player's own named room: a refusal is theirs to see, not a cue for a random one.
    private bool _customCreate;
    // Why the menu was reopened, kept on the status line until the player acts.
    private string? _notice;
    // The room-size text typed last was not a size the game can use.
    private bool _badSize;

    /// <summary>True once Cancel was pressed and until the next attempt: a room joined meanwhile is left at once.</summary>
    public bool Cancelled => _cancelled;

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
        _notice = LeaveNotice;
        LeaveNotice = null;
        if (_notice != null) SetStatus(_notice);
        // The name is known before any connection: without the service the label still says who plays.
        SetNameLabel();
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
            if (_notice == null) Show(Debugs?.GameObject, false);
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
        if (_notice != null) SetStatus(_notice);
        else Show(Debugs?.GameObject, false);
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
        // After a lost room its notice stays, shorter than both lines together would be.
        SetStatus(_notice != null ? _notice + " Retrying..." : string.Format(CultureInfo.InvariantCulture, RetryingText, message));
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
        if (_customCreate)
        {
            _customCreate = false;
            // The lobby's start routine asks for its own room while in it; that refusal means nothing.
            if (Net.InRoom) return;
            Show(Cancelbtn, false);
            Show(RandomBattlebtn, true);
            SetStatus(returnCode == ReturnCodes.GameIdAlreadyExists
                ? string.Format(CultureInfo.InvariantCulture, NameTakenText, RoomName)
                : string.Format(CultureInfo.InvariantCulture, CreateGaveUpText));
            return;
        }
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
        Log.Info("Removed Rooms");
        foreach (var room in roomlist)
        {
            Log.Info("Adding new room");
            int i = roomListings.FindIndex(r => string.Equals(r.Name, room.Name, StringComparison.Ordinal));
            if (room.RemovedFromList)
            {
                // Gone from the service's list (emptied, or hidden): out of the cache and off the panel.
                if (i >= 0) roomListings.RemoveAt(i);
                DestroyItem(room.Name);
                continue;
            }
            // A report of a room already seen says how it stands now: its item changes in place.
            if (i < 0) roomListings.Add(room);
            else roomListings[i] = room;
            bool listed = room.IsOpen && room.IsVisible;
            if (!listed) DestroyItem(room.Name);
            else if (_roomItems.TryGetValue(room.Name, out var item) && item.IsAlive()) Fill(item, room);
            else AddItem(room);
        }
        ShowNoRooms();
    }

    private void ShowNoRooms()
    {
        if (NoRoomsLabel.IsAlive()) NoRoomsLabel!.SetActive(_roomItems.Count == 0);
    }

    public override void OnJoinedLobby() => ShowNoRooms();

    private void AddItem(RoomInfo room)
    {
        if (RoomItemTemplate == null || RoomsPanel == null || !RoomsPanel.IsAlive()) return;
        var item = GameObject.Instantiate(RoomItemTemplate, RoomsPanel);
        item.Name = "RoomItem_" + room.Name;
        var button = item.GetComponent<RoomButton>();
        if (button == null) return;
        Fill(button, room);
        _roomItems[room.Name] = button;
    }

    private static void Fill(RoomButton button, RoomInfo room)
    {
        button.RoomName = room.Name;
        button.RoomSize = room.MaxPlayers;
        button.PlayersinRoom = room.PlayerCount;
        button.SetRoom();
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
        _customCreate = false;
        _notice = null;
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
        _notice = null;
        bool inRoom = Net.InRoom;
        if (!inRoom)
        {
            // Refusals the service would give without a word, or never answer at all, are said here.
            if (!Net.IsConnectedAndReady) { SetStatus(NotConnectedText); return; }
            if (RoomName != null && RoomName.Length > MaxRoomNameLength)
            {
                SetStatus(string.Format(CultureInfo.InvariantCulture, NameTooLongText, MaxRoomNameLength));
                return;
            }
            if (_badSize)
            {
                SetStatus(string.Format(CultureInfo.InvariantCulture, SizeRangeText, SmallestRoom, LargestRoom));
                return;
            }
        }
        Log.Info(CreatingText);
        SetStatus(CreatingText);
        var settings = Settings;
        // A size typed in the room-size field makes this room that big; otherwise the menu's choice holds.
        var options = NetVocabulary.RoomOptionsFor(RoomSize > 0 ? RoomSize : settings.maxPlayers);
        // Only a name never typed is replaced; an empty one is sent as it is.
        RoomName ??= LevelNameFor(settings.SelectedLevel);
        _createAttempts = 1;
        if (inRoom)
        {
            Net.CreateRoom(RoomName, options);
            return;
        }
        _customCreate = true;
        if (!Net.CreateRoom(RoomName, options))
        {
            _customCreate = false;
            SetStatus(NotConnectedText);
            return;
        }
        Show(RandomBattlebtn, false);
        Show(Cancelbtn, true);
    }

    public override void OnJoinedRoom()
    {
        _customCreate = false;
        // Cancel pressed while the room was on its way: the player wanted out, so out it is.
        if (_cancelled) Net.LeaveRoom(true);
    }

    public override void OnLeftRoom()
    {
        if (!_cancelled) return;
        Show(Cancelbtn, false);
        Show(RandomBattlebtn, true);
    }

    /// <summary>The menu's display name of a level, read at entry level + 2; the arena's own name when the menu has no such entry.</summary>
    public static string LevelNameFor(int level)
    {
        var names = MainMenu.mainMenu?.LevelNames;
        int i = level + 2;
        if (names != null && i >= 0 && i < names.Length && names[i] != null) return names[i];
        return ArenaScene.DisplayName(level);
    }

    public void JoinLobbyOnClick()
    {
        RandomJoin = false;
        if (!Net.InLobby) Net.JoinLobby();
    }

    public void OnRoomNameChanged(string NameIn) => RoomName = NameIn;

    /// <summary>Digits only; an empty field goes back to the menu's room size; a size the game cannot hold is refused on Create.</summary>
    public void OnRoomSizeChanged(string SizeIn)
    {
        if (SizeIn.Length == 0) { RoomSize = 0; _badSize = false; return; }
        if (!int.TryParse(SizeIn, NumberStyles.None, CultureInfo.InvariantCulture, out int size)) return;
        _badSize = size < SmallestRoom || size > LargestRoom;
        if (!_badSize) RoomSize = size;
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
