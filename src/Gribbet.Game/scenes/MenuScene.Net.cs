/*
 * Builds the networking half of the menu: matchmaking, the room list, the room lobby and its chat.
 * BuildNetwork first creates the Server and QuorvRoom components, because the buttons and inputs
 * take their handlers from them, then builds the widgets, and at the end hands those widgets back
 * to the two components. The three item builders make hidden templates for a room, a player and a
 * chat message. Server and QuorvRoom share one status line, and both depend on the references set
 * here. The loading screen must already be on the canvas, since the panels are ordered by its
 * place.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

// The menu's matchmaking, room lobby and chat. Objects, by name:
//
//   Server (Server), QuorvRoom (NetView 1, DDOL, QuorvRoom; survives scene loads), LobbyBotLevel (LobbyBotLevelButton)
//   MenuCanvas
//     NetworkPanel
//       RoomSelection: RandomBattlebtn, Cancelbtn,
//         CustomRoomPanel: RoomNameInput, RoomSizeInput, CreateRoomButton,
//         RoomListButton, DelayStartToggle
//     LobbyGO (the room list): RoomsTitle, RoomsPanel (one RoomItem_<room name> per open room:
//       NameText, SizeText "3/8", MapText), CloseRoomsButton
//     Lobby (the room lobby): LobbyTitle,
//       RoomGO: PlayersTitle, LobbyBotLevelButton (the master's, before the match),
//         PlayersPanel (one PlayerItem per player: PlayerItemName), StartButton, WaitingImage, Waittext
//       ChatBox (NetView 2, ChatBox): MessageBox (MessageItem: MessageSender, MessageText),
//         ChatInput, SendButton
//       ExitLobbyButton
//     Debugs (the status line of matchmaking and of the lobby)
//     NetTemplates (inactive): RoomItem, PlayerItem, MessageItem
//
// The lobby variant follows MultiplayerSettings.delayStart. The scene leaves it off; the
// DelayStartToggle switches it at run time and keeps the choice under the preference key "DelayStart".
public static partial class MenuScene
{
    /// <summary>Preference key (int, 1 for on) of the delayed-start lobby switch; absent keeps the scene's setting.</summary>
    public const string DelayStartKey = "DelayStart";
    public const string ConnectingText = "Connecting...";

    /// <summary>
    /// Backs both the room list and the room lobby; at 0.96 alpha next to nothing of the menu shows
    /// through.
    /// </summary>
    private static readonly Color LobbyColor = new(0.04f, 0.06f, 0.10f, 0.96f);
    private static readonly Color ItemColor = new(0.16f, 0.22f, 0.32f, 0.9f);
    private static readonly Color BattleColor = new(0.20f, 0.65f, 0.30f);

    /// <summary>
    /// The refs must come with Settings, Canvas, Sounds, NetworkPanel, MainMenu, LoadingScreen and
    /// FrontEnd filled, as they are used without a null check. A partial method like this one may
    /// be left without a body, and its calls then vanish at compile time.
    /// </summary>
    static partial void BuildNetwork(World world, MenuRefs refs)
    {
        // The arenas call this too when they are built, so it runs again on each of those scene
        // changes and has to bear being repeated.
        GamePrefabs.Register();
        var settings = refs.Settings;
        // Asking for the key first keeps the scene's own setting when the player never chose. It
        // must run before DelayStartToggle is built, which takes its starting state from this
        // field.
        if (world.Prefs.HasKey(DelayStartKey)) settings.delayStart = world.Prefs.GetInt(DelayStartKey) != 0;

        var canvas = refs.Canvas.Transform;
        var sounds = refs.Sounds;
        // Puts the click sound before the given action, so a button made through here needs no
        // sound of its own. The sound comes first and is therefore heard even when the action
        // hides the panel.
        Button Btn(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null) =>
            UiBuilder.Button(parent, name, label, anchor, position, size, () =>
            {
                sounds.PlayAudioClip("buttonClick");
                onClick();
            }, color);

        // Templates stay under an inactive holder: active themselves, so their copies start active.
        var templates = new GameObject("NetTemplates", canvas);
        // Only the holder is switched off. A template keeps its own active flag, so it is hidden
        // here, yet a copy placed under an active panel shows at once.
        templates.SetActive(false);
        var roomItem = BuildRoomItem(templates.Transform);
        var playerItem = BuildPlayerItem(templates.Transform);
        var messageItem = BuildMessageItem(templates.Transform);

        var serverObject = new GameObject("Server");
        var server = serverObject.AddComponent<Server>();
        var roomObject = new GameObject("QuorvRoom");
        roomObject.Transform.Position = new Vector3(0, 1, 0);
        // The object is built locally on each client, so its network identity comes from a shared
        // constant. The number must stay the same in every client and differ from the other scene
        // views.
        roomObject.AddComponent<NetView>().SceneViewId = SceneViewIds.RoomController;
        roomObject.AddComponent<DDOL>();
        var room = roomObject.AddComponent<QuorvRoom>();
        room.TotalBots = 6;
        room.StartingTime = 20f;
        room.startDelay = 10f;

        // ---- matchmaking ----
        var selection = UiBuilder.Panel(refs.NetworkPanel.Transform, "RoomSelection", UiBuilder.Top, Vector2.Zero, new Vector2(292, 352));
        // The layout stacks the children, which is why they are all placed at zero. Their order on
        // screen is the order they are created in: Battle, Cancel, the custom room panel, Rooms,
        // the toggle.
        selection.ChildLayout = LayoutDirection.Vertical;
        var s = selection.Transform;
        var wide = new Vector2(284, 40);
        var battle = Btn(s, "RandomBattlebtn", "Battle", UiBuilder.Top, Vector2.Zero, wide, server.OnRandomBtnClick, BattleColor);
        // Battle and Cancel both start hidden and are handed to the server below, so neither can
        // be pressed until other code shows it.
        battle.GameObject.SetActive(false);
        var cancel = Btn(s, "Cancelbtn", "Cancel", UiBuilder.Top, Vector2.Zero, wide, server.OnCancelBtnClick, new Color(0.55f, 0.20f, 0.20f));
        cancel.GameObject.SetActive(false);

        var custom = UiBuilder.Panel(s, "CustomRoomPanel", UiBuilder.Top, Vector2.Zero, new Vector2(284, 148), ItemColor);
        custom.ChildLayout = LayoutDirection.Vertical;
        // No cut at the name's limit: a name too long is refused with a word when the room is created.
        var nameInput = UiBuilder.Input(custom.Transform, "RoomNameInput", "Room name", UiBuilder.Top, Vector2.Zero, wide);
        // CustomCreateRoom is given no arguments, so the typed name and size reach the server only
        // through these change events. A field left untouched raises none.
        nameInput.OnValueChanged.AddListener(server.OnRoomNameChanged);
        var sizeInput = UiBuilder.Input(custom.Transform, "RoomSizeInput", "Room size (1-8)", UiBuilder.Top, Vector2.Zero, wide, characterLimit: 2);
        // Filters characters, not the value: letters and a minus sign are refused, while "12" fits
        // the limit of two and is passed on although the hint says 1-8.
        sizeInput.Accepts = char.IsAsciiDigit;
        sizeInput.OnValueChanged.AddListener(server.OnRoomSizeChanged);
        Btn(custom.Transform, "CreateRoomButton", "Create room", UiBuilder.Top, Vector2.Zero, wide, server.CustomCreateRoom);

        // ---- room list ----
        var list = UiBuilder.Panel(canvas, "LobbyGO", UiBuilder.Center, Vector2.Zero, new Vector2(520, 440), LobbyColor);
        UiBuilder.Text(list.Transform, "RoomsTitle", "Open rooms", UiBuilder.Top, new Vector2(0, 12), new Vector2(480, 40), fontSize: 28);
        var rooms = UiBuilder.Panel(list.Transform, "RoomsPanel", UiBuilder.Top, new Vector2(0, 60), new Vector2(480, 300));
        rooms.ChildLayout = LayoutDirection.Vertical;
        // Sits on the list panel and not in RoomsPanel, so it is not stacked as one of the room
        // rows.
        var noRooms = UiBuilder.Text(list.Transform, "NoRoomsText", Server.NoRoomsText, UiBuilder.Top, new Vector2(0, 120), new Vector2(480, 40), fontSize: 22,
            color: new Color(0.8f, 0.85f, 0.9f));
        // Only hides the list; the server is not told.
        Btn(list.Transform, "CloseRoomsButton", "Back", UiBuilder.Bottom, new Vector2(0, -14), new Vector2(200, 48), () => list.GameObject.SetActive(false));
        list.GameObject.SetActive(false);

        Btn(s, "RoomListButton", "Rooms", UiBuilder.Top, Vector2.Zero, wide, () =>
        {
            server.JoinLobbyOnClick();
            list.GameObject.SetActive(true);
        });
        var delayToggle = UiBuilder.Toggle(s, "DelayStartToggle", "Delayed start", settings.delayStart, UiBuilder.Top, Vector2.Zero, wide);
        delayToggle.OnValueChanged.AddListener(on =>
        {
            // Looked up at the click, not captured when the menu is built. When there is no
            // settings object the choice is still saved, and the next build of the menu reads it
            // back.
            var current = MultiplayerSettings.multiplayersetting;
            if (current != null) current.delayStart = on;
            world.Prefs.SetInt(DelayStartKey, on ? 1 : 0);
        });

        // ---- room lobby ----
        var lobby = UiBuilder.Fill(canvas, "Lobby", LobbyColor);
        UiBuilder.Text(lobby.Transform, "LobbyTitle", "Room lobby", UiBuilder.Top, new Vector2(0, 70), new Vector2(600, 44), fontSize: 32);
        var roomInfo = UiBuilder.Text(lobby.Transform, "RoomInfoText", "", UiBuilder.Top, new Vector2(0, 114), new Vector2(1100, 30), fontSize: 20,
            color: new Color(0.8f, 0.9f, 1f));

        var roomGo = UiBuilder.Panel(lobby.Transform, "RoomGO", UiBuilder.Left, new Vector2(60, 40), new Vector2(440, 460), ItemColor);
        var r = roomGo.Transform;
        UiBuilder.Text(r, "PlayersTitle", "Players", UiBuilder.Top, new Vector2(0, 10), new Vector2(400, 36), fontSize: 26);
        var players = UiBuilder.Panel(r, "PlayersPanel", UiBuilder.Top, new Vector2(0, 52), new Vector2(400, 300));
        players.ChildLayout = LayoutDirection.Vertical;
        // The master's way to change the bots' level until the match begins; its own object follows who is master.
        var botLevel = new GameObject("LobbyBotLevel").AddComponent<LobbyBotLevelButton>();
        // The component exists before its button because the button needs Step as its handler;
        // Button and Label are then filled in the other direction.
        var botButton = Btn(r, "LobbyBotLevelButton", BotLevels.Label(BotLevels.Chosen), UiBuilder.TopRight, new Vector2(-10, 10), new Vector2(150, 36),
            botLevel.Step);
        botButton.GameObject.SetActive(false);
        botLevel.Button = botButton;
        // Relies on the caption being the first child that UiBuilder.Button creates. Anything
        // inserted before it would leave the label wrong or null.
        botLevel.Label = botButton.Transform.GetChild(0).GameObject.GetComponent<Text>();
        var start = Btn(r, "StartButton", "Start", UiBuilder.Bottom, new Vector2(0, -80), new Vector2(220, 50), room.StartGameBtn, BattleColor);
        start.GameObject.SetActive(false);
        var waiting = UiBuilder.Image(r, "WaitingImage", UiBuilder.Bottom, new Vector2(-60, -20), new Vector2(48, 48), new Color(1f, 0.85f, 0.2f));
        waiting.GameObject.SetActive(false);
        var waitText = UiBuilder.Text(r, "Waittext", "", UiBuilder.Bottom, new Vector2(30, -20), new Vector2(120, 48), fontSize: 32);
        waitText.GameObject.SetActive(false);

        var chatPanel = UiBuilder.Panel(lobby.Transform, "ChatBox", UiBuilder.Right, new Vector2(-60, 40), new Vector2(560, 460), ItemColor);
        // As with the room controller, a fixed id shared by every client ties their chat boxes
        // together.
        chatPanel.AddComponent<NetView>().SceneViewId = SceneViewIds.ChatBox;
        var chat = chatPanel.AddComponent<ChatBox>();
        var messages = UiBuilder.Panel(chatPanel.Transform, "MessageBox", UiBuilder.Top, new Vector2(0, 10), new Vector2(540, 370));
        messages.ChildLayout = LayoutDirection.Vertical;
        messages.Spacing = 2;
        var chatInput = UiBuilder.Input(chatPanel.Transform, "ChatInput", "Say something", UiBuilder.BottomLeft, new Vector2(10, -14), new Vector2(400, 48), characterLimit: 120);
        Btn(chatPanel.Transform, "SendButton", "Send", UiBuilder.BottomRight, new Vector2(-10, -14), new Vector2(120, 48), chat.Message);
        chat.MessageGO = messageItem;
        chat.inputField = chatInput;
        chat.MessageBox = messages.Transform;
        // Ten less than the message panel's 370, so change the two together. With rows of 30 and
        // gaps of 2, eleven one-row messages take 350 and a twelfth would make 382.
        chat.BoxHeight = 360;

        Btn(lobby.Transform, "ExitLobbyButton", "Leave", UiBuilder.Bottom, new Vector2(0, -30), new Vector2(220, 50), refs.MainMenu.ExitLobby,
            new Color(0.55f, 0.20f, 0.20f));
        // Hides the whole lobby through its root. RoomGO and ChatBox stay active themselves, so
        // showing the root brings both back.
        lobby.GameObject.SetActive(false);

        // One text for both components: whichever of server and room wrote last is what the player
        // reads.
        var debugs = UiBuilder.Text(canvas, "Debugs", ConnectingText, UiBuilder.Top, new Vector2(0, 24), new Vector2(640, 40), fontSize: 26,
            color: new Color(1f, 0.9f, 0.5f));

        // Above the menu, below the loading screen and the sign-in panels.
        int at = refs.LoadingScreen.Transform.GetSiblingIndex();
        list.Transform.SetSiblingIndex(at);
        lobby.Transform.SetSiblingIndex(at + 1);
        debugs.Transform.SetSiblingIndex(at + 2);

        // These fields are still unset while the component is being added, so nothing it does at
        // that moment can count on them.
        server.RandomBattlebtn = battle.GameObject;
        server.Cancelbtn = cancel.GameObject;
        server.Debugs = debugs;
        server.RoomItemTemplate = roomItem;
        server.RoomsPanel = rooms.Transform;
        server.NoRoomsLabel = noRooms.GameObject;

        room.Debugs = debugs;
        room.Waittext = waitText;
        // Mind the names: LobbyGO is the list of open rooms, while Lobby, set below, is the lobby
        // of the joined room. The room object survives scene loads but these widgets belong to
        // this menu, so the references hold only as long as it does.
        room.LobbyGO = list.GameObject;
        room.RoomGO = roomGo.GameObject;
        room.PlayerItemTemplate = playerItem;
        room.StartButton = start.GameObject;
        room.WaitingImage = waiting.GameObject;
        room.PlayersPanel = players.Transform;
        room.RoomSelection = selection.GameObject;
        room.Lobby = lobby.GameObject;
        room.RoomInfoText = roomInfo;

        if (refs.FrontEnd == SignInFrontEnd.PlayGames)
        {
            // That front end switches the controller on once a name exists.
            server.Enabled = false;
            // Set for this front end only; with any other the server stays enabled and this field
            // is not touched here.
            refs.MainMenu._server = server;
        }
    }

    /// <summary>
    /// The button is made directly, without the click sound or any listener. RoomButton holds the
    /// three texts, so a copy is filled through that component.
    /// </summary>
    private static GameObject BuildRoomItem(Transform parent)
    {
        var go = new GameObject("RoomItem", parent);
        var button = go.AddComponent<Button>();
        button.Place(UiBuilder.Top, Vector2.Zero, new Vector2(470, 40));
        button.Color = ItemColor;
        var item = go.AddComponent<RoomButton>();
        item.NameText = UiBuilder.Text(go.Transform, "NameText", "", UiBuilder.Left, new Vector2(12, 0), new Vector2(300, 36), fontSize: 22, alignment: TextAnchor.MiddleLeft);
        item.SizeText = UiBuilder.Text(go.Transform, "SizeText", "", UiBuilder.Right, new Vector2(-12, 0), new Vector2(80, 36), fontSize: 22, alignment: TextAnchor.MiddleRight);
        item.MapText = UiBuilder.Text(go.Transform, "MapText", "", UiBuilder.Right, new Vector2(-100, 0), new Vector2(60, 36), fontSize: 18);
        return go;
    }

    /// <summary>
    /// Unlike the other two templates it has no component holding its texts, so code filling a copy
    /// must find them in the hierarchy; renaming or reordering them can break it. Eight items of 36
    /// take 288 of PlayersPanel's 300, before any spacing.
    /// </summary>
    private static GameObject BuildPlayerItem(Transform parent)
    {
        var item = UiBuilder.Panel(parent, "PlayerItem", UiBuilder.Top, Vector2.Zero, new Vector2(400, 36), new Color(0.25f, 0.32f, 0.45f, 0.9f));
        UiBuilder.Text(item.Transform, "PlayerItemName", "", UiBuilder.Left, new Vector2(12, 0), new Vector2(300, 32), fontSize: 22, alignment: TextAnchor.MiddleLeft);
        UiBuilder.Text(item.Transform, "PlayerItemHost", "", UiBuilder.Right, new Vector2(-12, 0), new Vector2(70, 32), fontSize: 18,
            color: new Color(1f, 0.85f, 0.2f), alignment: TextAnchor.MiddleRight);
        return item.GameObject;
    }

    /// <summary>
    /// InLobbyMessage keeps both texts for whoever fills the copy. The columns' widths, 150 and
    /// 370, leave 20 of the item's 540 for the margins and the gap, so widening one means narrowing
    /// the other.
    /// </summary>
    private static GameObject BuildMessageItem(Transform parent)
    {
        var item = UiBuilder.Panel(parent, "MessageItem", UiBuilder.Top, Vector2.Zero, new Vector2(540, 30));
        var line = item.AddComponent<InLobbyMessage>();
        // Both columns hang from the top, so a message wrapped onto more rows grows downwards beside its sender.
        line.PlayerNameText = UiBuilder.Text(item.Transform, "MessageSender", "", UiBuilder.TopLeft, new Vector2(6, 2), new Vector2(150, 26), fontSize: 20,
            color: new Color(0.6f, 0.85f, 1f), alignment: TextAnchor.UpperLeft);
        line.MessageText = UiBuilder.Text(item.Transform, "MessageText", "", UiBuilder.TopLeft, new Vector2(160, 2), new Vector2(370, 28), fontSize: 20,
            alignment: TextAnchor.UpperLeft);
        return item.GameObject;
    }
}
